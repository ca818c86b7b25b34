/*
 * Builds the playable battlefield into a world when GameSession loads the scene, taking its
 * measures from four data resources. Build is the only entry: it registers templates, sets the
 * collision rules, then creates objects in an order where each step uses what earlier ones made.
 * BuildWalls returns the walls and their hit effects, which BuildBase hands to the Base; the enemy
 * prototypes go to the GameManager, and the shadow step then finds all of these in the finished
 * world. Walls, check points, tower slots and porters share one ring convention: a position is
 * (sin a, 0, cos a) times a radius, so angle 0 lies on +Z and 90° on +X.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;
using static Ringhold.Game.Content.Build;

namespace Ringhold.Game.Content;

/// <summary>
/// The game scene, laid out from "Scene/Game", the models of "Scene/Models", the kinds of
/// "Scene/Enemies" and the sides of "Scene/Sides": the containers, the interface root, the walls
/// with their check points, the base with its tower slots and porters, one enemy prototype a kind,
/// then the game manager, in the order their creation needs.
/// </summary>
public static class GameScene
{
    public const string SceneName = "Game";
    public const string DataPath = "Scene/Game";
    public const string ModelsPath = "Scene/Models";
    public const string EnemiesPath = "Scene/Enemies";
    public const string SidesPath = "Scene/Sides";

    /// <summary>
    /// Passed to World.LoadScene as the scene's builder. The steps depend on each other, so moving
    /// one means checking what it reads: walls come before the base, the base and manager before
    /// the shadow patches.
    /// </summary>
    public static void Build(World world)
    {
        var data = world.Resources.Require<GameSceneData>(DataPath);
        var looks = world.Resources.Require<ModelLooks>(ModelsPath);
        var kinds = world.Resources.Require<EnemyCatalogue>(EnemiesPath);
        var sides = world.Resources.Require<SideCatalogue>(SidesPath);
        // Holds plain layer numbers, used as they are for objects and collision pairs; the manager
        // below gets masks made from them instead.
        var layers = data.Layers;
        RegisterTemplates(world, looks, layers, data.Effects);

        // Pairs are switched off by number, so the roles need distinct numbers in the data. If
        // Wall and Ground were both 3, ignoring Enemy with Ground would also stop enemies from
        // meeting walls. Enemy with Wall and Enemy with Bullet are not ignored here, which is what
        // lets enemies be held by walls and hit by bullets.
        world.Physics.IgnoreLayerCollision(layers.Enemy, layers.Enemy);
        world.Physics.IgnoreLayerCollision(layers.Enemy, layers.Ground);
        world.Physics.IgnoreLayerCollision(layers.Enemy, layers.Tower);
        world.Physics.IgnoreLayerCollision(layers.Bullet, layers.Ground);
        world.Physics.IgnoreLayerCollision(layers.Bullet, layers.Wall);
        world.Physics.IgnoreLayerCollision(layers.Bullet, layers.Tower);
        world.Physics.IgnoreLayerCollision(layers.Bullet, layers.Bullet);
        world.Physics.IgnoreLayerCollision(layers.Tower, layers.Ground);
        world.Physics.IgnoreLayerCollision(layers.Tower, layers.Base);
        world.Physics.IgnoreLayerCollision(layers.Bullet, layers.Base);
        world.Physics.IgnoreLayerCollision(layers.Enemy, layers.Base);

        Scenery.Sun(world, data.Light);
        var camera = Scenery.Camera(world, data.Camera);
        // One layout, computed from the wall apothem, the spawn distance and the sides, serves
        // both the ground and the choice of prop spots, so the two agree on where things stand.
        var layout = Battlefield.Layout.Of(data.Walls.Apothem, data.Spawn.Distance, sides.Sides);
        Scenery.Ground(world, data.Ground, layout, layers.Ground);
        Battlefield.BuildProps(world, data.Props, Battlefield.PropSpots(data.Props, data.Ground.Seed, layout));
        // Containers are found by exact name: the run report counts the children of "UseEnemy" and
        // "ButtlesFather", and a renamed container would make it report 0 without an error. Keep
        // the spelling as it is.
        world.CreateObject("UseEnemy");
        world.CreateObject("NusedEnemy");
        world.CreateObject("ButtlesFather");
        var particles = world.CreateObject("Particles");
        particles.AddComponent(new BattleEffects
        {
            DeathChunks = Child(particles, "DeathChunks").AddComponent(data.Effects.DeathChunks.Effect()),
            DeathPuff = Child(particles, "DeathPuff").AddComponent(data.Effects.DeathPuff.Effect()),
            DeathHeight = data.Effects.DeathHeight,
        });
        var uiRoot = world.CreateObject("UIRoot");
        uiRoot.AddComponent<Canvas>();

        // The two lists run in parallel: the effect at index k belongs to the wall at index k. The
        // Base receives both, so neither may be sorted or filtered alone.
        var (walls, wallEffects) = BuildWalls(world, data, layers);
        BuildBase(world, data, looks, layers, walls, wallEffects, sides);

        world.CreateObject("GameInit").AddComponent<GameInit>();
        var m = data.Manager;
        var prototypes = new List<SceneObject>();
        foreach (var kind in kinds)
        {
            // Added in the catalogue's order, so the prototype at index i is of the kind at index
            // i in EnemyKinds.
            prototypes.Add(Prototype(kind, layers));
        }
        world.CreateObject("GameManager").AddComponent(new GameManager
        {
            EnemyKinds = kinds,
            EnemyPrototypes = prototypes,
            Camera = camera,
            BeforeEnemySwitchNum = m.BeforeEnemySwitchNum,
            LevelTotalCount = m.LevelTotalCount,
            LevelNum = m.LevelNum,
            MinLevel = m.MinLevel,
            UpGradeBtnShowWave = m.UpGradeBtnShowWave,
            isAmmouDeplete = m.isAmmouDeplete,
            Enemy = Layers.Mask(layers.Enemy),
            Wall = Layers.Mask(layers.Wall),
            Tower = Layers.Mask(layers.Tower),
            BaseLayMask = Layers.Mask(layers.Base),
            Ground = Layers.Mask(layers.Ground),
            TowerHeight = m.TowerHeight,
            CharacterScolemultiple = m.CharacterScolemultiple,
        });
        // Has to follow both BuildBase and the manager's creation, because it looks up the base,
        // towers, porters and manager in the world and passes over whatever it does not find.
        AddShadowPatches(world, data.ShadowPatches);
        world.CreateObject("Soundtrack").AddComponent<Soundtrack>();
        var o = data.Operation;
        var input = world.CreateObject("Operation");
        input.AddComponent(new Operation { scaleSpeed = o.scaleSpeed, CameraSpeed = o.CameraSpeed, min = o.min, max = o.max, WheelStep = o.WheelStep });
        input.AddComponent<TowerRangeDisplay>();
        input.AddComponent(new CameraControl { PanSpeed = o.PanSpeed, PanLimit = o.PanLimit, EdgeBand = o.EdgeBand });
        input.AddComponent<PlayKeys>();
        WaveArrow(world);
    }

    /// <summary>The arrow on the ground that tells from which side the next wave comes.</summary>
    private static void WaveArrow(World world)
    {
        // The component sits on the outer object while only the inner "Shape" is switched off, so
        // the arrow starts hidden and can be shown or hidden without deactivating the object that
        // controls it.
        var arrow = world.CreateObject("WaveArrow");
        var shape = Child(arrow, "Shape");
        var colour = new Color(0.9f, 0.22f, 0.18f, 0.85f);
        Part(shape, "Shaft", PrimitiveShape.Box, new Vector3(1.6f, 0.12f, 5f), new Vector3(0, 0.12f, -2.2f), colour).GetComponent<MeshRenderer>()!.Unlit = true;
        var head = Part(shape, "Head", PrimitiveShape.Cone, new Vector3(4f, 3.2f, 0.3f), new Vector3(0, 0.15f, 1.4f), colour);
        head.GetComponent<MeshRenderer>()!.Unlit = true;
        // A quarter turn about X carries the cone's Y axis onto +Z, so its 3.2 height lies along
        // the ground as the head's length and its 0.3 depth becomes the thickness.
        head.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        shape.SetActive(false);
        arrow.AddComponent(new SideArrow { Shape = shape });
    }

    /// <summary>Patches under the keep, the towers, the porters and the enemy prototypes (their copies inherit them).</summary>
    private static void AddShadowPatches(World world, ShadowPatchLook look)
    {
        world.Find("Base")?.AddComponent(new BlobShadow { Radius = look.Keep });
        var towers = new List<Tower>();
        world.GetAll(towers);
        foreach (var tower in towers)
        {
            tower.SceneObject.AddComponent(new BlobShadow { Radius = look.Tower });
        }
        var porters = new List<Porter>();
        world.GetAll(porters);
        foreach (var porter in porters)
        {
            // The patch hangs on the porter itself, not on its scaled model, so the model's scale
            // is multiplied in: a look radius of 0.5 with a model scale of 1.4 gives 0.7.
            porter.SceneObject.AddComponent(new BlobShadow { Radius = look.Porter * ModelScale(porter.SceneObject) });
        }
        if (world.Services.Find<GameManager>() is { } gm)
        {
            // The prototypes are reached through the manager's own list, so a patch added here is
            // there before the first enemy is copied in play.
            foreach (var prototype in gm.EnemyPrototypes)
            {
                prototype.AddComponent(new BlobShadow { Radius = look.Zombie * ModelScale(prototype) });
            }
        }
    }

    /// <summary>
    /// Reads X alone, so it expects a model scaled evenly on its axes. A figure without a child
    /// named "Model" counts as scale 1.
    /// </summary>
    private static float ModelScale(SceneObject figure) => figure.FindChild("Model")?.Transform.LocalScale.X ?? 1;

    private static void RegisterTemplates(World world, ModelLooks looks, LayerNumbers layers, EffectLooks effects)
    {
        var r = world.Resources;
        // Runs from 0, the empty slot, up to and including TopLevel: a top level of 10 registers
        // 11 towers and 11 badges.
        for (var level = 0; level <= looks.Tower.TopLevel; level++)
        {
            // A for loop has one variable shared by all its lambdas, so a factory run after the
            // loop would see TopLevel + 1. The copy pins each factory to its own level.
            var l = level;
            r.Register("Prefabs/TowerObj/Tower_Level" + l, () => Models.Tower(l, looks.Tower));
            // An empty slot's badge is blank; a built tower's shows its level on its level's colour.
            var colour = l == 0 ? Color.Clear : C(looks.Tower.Level(l).Color, Color.White);
            r.Register("Sprites/" + l, new Sprite("Sprites/" + l, colour, l == 0 ? "" : l.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        // Built once and captured by the bullet factory, so every bullet template refers to this
        // same effect; its flash child is attached before the factory is registered.
        var impact = Models.Effect("Impact", effects.Impact.Effect());
        Child(impact, "Flash").AddComponent(effects.ImpactFlash.Effect());
        r.Register("Prefabs/Buttles/Buttle", () => Models.Bullet(layers.Bullet, impact, looks.Bullet));
        Panels.Register(r);
    }

    private static (List<SceneObject> Walls, List<ParticleEffect> Effects) BuildWalls(World world, GameSceneData data, LayerNumbers layers)
    {
        var look = data.Walls;
        var manager = world.CreateObject("Walls");
        // Half the angle one wall covers, from which the polygon follows. With 8 walls and an
        // apothem of 10, half is 22.5°, each wall is 2 × 10 × tan 22.5° ≈ 8.28 long and the
        // corners lie at 10 / cos 22.5° ≈ 10.82. The ring needs at least 3 walls, since at 2 the
        // half angle is 90° and the tangent has no usable value.
        var half = MathF.PI / look.Count;
        var length = 2 * look.Apothem * MathF.Tan(half);
        var cornerRadius = look.Apothem / MathF.Cos(half);
        var walls = new List<SceneObject>();
        var effects = new List<ParticleEffect>();
        for (var k = 0; k < look.Count; k++)
        {
            var angle = 2 * half * k;
            var wall = world.CreateObject($"Wall{k}", manager.Transform);
            wall.Tag = "Wall";
            wall.Layer = layers.Wall;
            wall.Transform.LocalPosition = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * look.Apothem;
            // Turns the wall's local +Z outward and its X along the ring, which the collider size
            // and the hit effect's offset below rely on.
            wall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            Scenery.WallPiece(wall, look, length);
            wall.AddComponent(new BoxCollider { Size = new Vector3(length, look.Height, look.Thickness), Center = new Vector3(0, look.Height / 2, 0) });
            wall.AddComponent<Wall>();
            // One full thickness out from the wall's middle plane, so the effect starts half a
            // thickness clear of the outer face.
            var hit = Child(wall, "HitEffect", new Vector3(0, look.Height * 0.8f, look.Thickness));
            effects.Add(hit.AddComponent(data.Effects.WallHit.Effect()));
            walls.Add(wall);
            // The corner between this wall and the next lies half a step further round. One post
            // per wall therefore closes the ring with no corner doubled.
            Scenery.Post(manager, look, new Vector3(MathF.Sin(angle + half), 0, MathF.Cos(angle + half)) * cornerRadius);
        }
        // Check points in ring order, just outside the walls.
        var checks = data.Checks;
        for (var i = 0; i < checks.Count; i++)
        {
            var a = 2 * MathF.PI * i / checks.Count;
            var point = world.CreateObject($"Check{i}", manager.Transform);
            point.Transform.LocalPosition = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * checks.Radius;
        }
        // Added after the loops, when the walls and check points are already children of this
        // object.
        manager.AddComponent<WallManager>();
        manager.AddComponent<WallWear>();
        return (walls, effects);
    }

    private static void BuildBase(World world, GameSceneData data, ModelLooks looks, LayerNumbers layers, List<SceneObject> walls, List<ParticleEffect> effects, SideCatalogue sides)
    {
        var baseObject = world.CreateObject("Base");
        baseObject.Tag = "Base";
        baseObject.Layer = layers.Base;
        var keep = Scenery.Keep(baseObject, data.Keep);
        // V gives a zero vector unless the array has exactly three numbers, so a malformed size
        // adds no height here instead of failing. A plinth 1 high under a body 4 high gives a keep
        // height of 5 and a collider centred at 2.5.
        var plinth = V(data.Keep.PlinthSize);
        var keepHeight = plinth.Y + V(data.Keep.BodySize).Y;
        // A press on the keep is a press on the base (it does nothing), not on the ground behind it.
        var body = V(data.Keep.BodySize);
        baseObject.AddComponent(new BoxCollider { Size = new Vector3(body.X, keepHeight, body.Z), Center = new Vector3(0, keepHeight / 2, 0), IsTrigger = true });
        // A single merge effect that all the towers below refer to, unlike the ammo bar, badge and
        // label, which each slot gets for itself.
        var merge = Models.Effect("Merge", new ParticleEffect { Count = 30, Lifetime = 0.9f, Speed = 7, Spread = 1, Size = 0.5f, Gravity = 4, Color = new Color(1, 0.95f, 0.6f), EndColor = new Color(0.6f, 0.8f, 1f, 0) });

        var slots = data.Slots;
        for (var k = 0; k < slots.Count; k++)
        {
            // Worked in degrees, then turned to radians; 360f keeps the division in floating
            // point. With an offset of 30 and 6 slots, slot 2 stands at 30 + 120 = 150°.
            var angle = (slots.AngleOffset + 360f * k / slots.Count) * MathF.PI / 180f;
            var slot = world.CreateObject($"Tower{k}", baseObject.Transform);
            slot.Tag = "Tower";
            slot.Layer = layers.Tower;
            slot.Transform.LocalPosition = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * slots.Radius;
            var canvas = Child(slot, "Bar");
            canvas.AddComponent(new WorldCanvas { Offset = new Vector3(0, data.Manager.TowerHeight + 3.2f, 0), Size = new Vector2(150, 60) });
            var back = Panels.Element(canvas, "AmmuBack", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(22, 0), new Vector2(-48, 18));
            Panels.Image(back, HexColor.Parse("#000000AA"), 9, blocks: false);
            var fill = Panels.Fill(back, "AmmuImage");
            var ammo = Panels.Image(fill, HexColor.Parse("#F0B429"), 9, blocks: false);
            var badge = Panels.Element(canvas, "Badge", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(56, 56));
            var badgeImage = Panels.Image(badge, Color.White, 28, blocks: false);
            // The badge shows the level; the label is kept for the level's text but not drawn twice.
            var label = slot.AddComponent(new WorldText { Offset = new Vector3(0, data.Manager.TowerHeight + 4.6f, 0), FontSize = 44, Enabled = false });
            slot.AddComponent(new Body { IsKinematic = true });
            // The trigger covers the whole tower, so a press on its head picks it up; at rest, towers do not touch.
            var height = data.Manager.TowerHeight + 1;
            // A square box with sides of twice TriggerRadius. Slots are not rotated, so two boxes
            // stay apart only while their centres differ by more than that side in X or Z; check
            // this when changing the slot count, ring radius or trigger size.
            slot.AddComponent(new BoxCollider { Size = new Vector3(slots.TriggerRadius * 2, height, slots.TriggerRadius * 2), IsTrigger = true, Center = new Vector3(0, height / 2, 0) });
            slot.AddComponent(new RingMarker());
            slot.AddComponent(new Tower { TopLevel = looks.Tower.TopLevel, MergeParticlesSysteml = merge, AmmuImage = ammo, LevelText = label, levelImage = badgeImage });
        }

        for (var i = 0; i < data.Porters.InScene; i++)
        {
            var a = 2 * MathF.PI * i / Math.Max(1, data.Porters.InScene);
            var porter = world.CreateObject("Porter", baseObject.Transform);
            porter.Transform.LocalPosition = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * data.Porters.StartRadius;
            var model = world.Instantiate(Models.Porter(looks.Porter), porter.Transform);
            // ModelScale looks for this very name; under another one the porter's shadow patch
            // would ignore the model's scale.
            model.Name = "Model";
            var agent = porter.AddComponent(new NavAgent());
            porter.AddComponent(new Porter { Anim = model.GetComponent<Animator>(), Agent = agent, Ammu = model.FindChild("Ammu") });
        }

        // Comes last, when the slots and porters are already children. PorterNum equals the number
        // just laid out, so the base starts with its count matched.
        baseObject.AddComponent(new Base
        {
            Distance = data.Spawn.Distance,
            Length = data.Spawn.Length,
            Weigth = data.Spawn.Weigth,
            Sides = sides,
            Walls = walls,
            WallParticles = effects,
            CenterBase = keep,
            PorterNum = data.Porters.InScene,
        });
    }

    /// <summary>An enemy prototype of a kind: a template the enemy factory copies, never in play itself.</summary>
    private static SceneObject Prototype(EnemyKind kind, LayerNumbers layers)
    {
        var look = kind.Look;
        var root = SceneObject.CreateTemplate(kind.Name);
        root.Tag = "Enemy";
        root.Layer = layers.Enemy;
        var model = Models.Zombie(look);
        model.Transform.SetParent(root.Transform);
        root.AddComponent(new Body());
        // Raised by its own radius so the sphere rests on the ground: a radius of 0.6 spans
        // heights 0 to 1.2.
        root.AddComponent(new SphereCollider { Radius = kind.ColliderRadius, Center = new Vector3(0, kind.ColliderRadius, 0) });
        var animator = model.GetComponent<Animator>();
        // Only ZombieMiddle has a class of its own here; any other component value falls back to
        // the plain Zombie. The shared stats are set once afterwards, so a new subclass needs just
        // another case.
        Zombie zombie = kind.Component == EnemyComponent.ZombieMiddle
            ? new ZombieMiddle { Type = kind.Type, Anim = animator }
            : new Zombie { Type = kind.Type, Anim = animator };
        zombie.MoveSpeed = kind.MoveSpeed;
        // Health and MaxHealth both come from the kind's health, so each copy starts with a full
        // bar.
        zombie.Health = kind.Health;
        zombie.MaxHealth = kind.Health;
        zombie.AttackPower = kind.AttackPower;
        root.AddComponent(zombie);
        // BarHeight is measured on the unscaled model, hence the product: 2 at scale 1.5 puts the
        // bar 3 units up.
        root.AddComponent(new WorldBar { Offset = new Vector3(0, look.BarHeight * look.Scale, 0), Width = kind.BarWidth, Height = 8, HideWhenFull = false });
        root.AddComponent<HealthBar>();
        return root;
    }
}
