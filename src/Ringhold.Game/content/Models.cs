using System.Numerics;
using Frame;
using Ringhold.Engine;
using static Ringhold.Game.Content.Build;

namespace Ringhold.Game.Content;

/// <summary>
/// The game's models as templates of lit primitives, each with its animation set. The clips'
/// events are the game's: a zombie's strike and the end of its hit and death, a tower's shot and
/// the end of its build, a porter's lift and put.
/// </summary>
public static class Models
{
    /// <summary>A zombie figure: the object "Model" with its animator and the relay of its events.</summary>
    public static SceneObject Zombie(ZombieLook look, bool heavy)
    {
        var model = SceneObject.CreateTemplate("Model");
        model.Transform.LocalScale = new Vector3(look.Scale);
        var skin = C(look.Skin, Color.Green);
        var shirt = C(look.Shirt, Color.Green);
        var trousers = C(look.Trousers, Color.Black);
        var body = Child(model, "Body", new Vector3(0, 1.1f, 0));
        Part(body, "Torso", PrimitiveShape.Box, new Vector3(heavy ? 1.3f : 1f, 1.1f, 0.6f), new Vector3(0, 0.5f, 0), shirt, skinned: true);
        Part(body, "Head", PrimitiveShape.Box, new Vector3(0.7f, 0.7f, 0.7f), new Vector3(0, 1.45f, 0.05f), skin, skinned: true);
        Part(body, "EyeL", PrimitiveShape.Box, new Vector3(0.14f, 0.1f, 0.05f), new Vector3(-0.16f, 1.52f, 0.41f), new Color(0.95f, 0.2f, 0.15f), skinned: true);
        Part(body, "EyeR", PrimitiveShape.Box, new Vector3(0.14f, 0.1f, 0.05f), new Vector3(0.16f, 1.52f, 0.41f), new Color(0.95f, 0.2f, 0.15f), skinned: true);
        // Arms hang from shoulder pivots so that a swing turns them about the shoulder.
        foreach (var (name, x) in new[] { ("ArmL", -0.65f), ("ArmR", 0.65f) })
        {
            var arm = Child(body, name, new Vector3(heavy ? x * 1.2f : x, 1f, 0));
            Part(arm, "Sleeve", PrimitiveShape.Box, new Vector3(0.3f, 0.95f, 0.3f), new Vector3(0, -0.45f, 0), skin, skinned: true);
        }
        foreach (var (name, x) in new[] { ("LegL", -0.25f), ("LegR", 0.25f) })
        {
            var leg = Child(model, name, new Vector3(x, 1.1f, 0));
            Part(leg, "Trouser", PrimitiveShape.Box, new Vector3(0.38f, 1.1f, 0.4f), new Vector3(0, -0.55f, 0), trousers, skinned: true);
        }
        model.AddComponent<ZombieCharacter>();
        model.AddComponent(new Animator { Set = ZombieClips(look) });
        return model;
    }

    private static AnimationSet ZombieClips(ZombieLook look)
    {
        var w = look.WalkSeconds;
        var arms = Deg(-80, 0, 0);
        var stand = Clip("stand", 2f, true,
        [
            Track("Body", TrackProperty.LocalEuler, (0, Deg(4, 0, -3)), (1, Deg(6, 0, 3)), (2, Deg(4, 0, -3))),
            Track("Body/ArmL", TrackProperty.LocalEuler, (0, arms), (1, arms + Deg(8, 0, 0)), (2, arms)),
            Track("Body/ArmR", TrackProperty.LocalEuler, (0, arms + Deg(6, 0, 0)), (1, arms), (2, arms + Deg(6, 0, 0))),
        ]);
        var walk = Clip("walk", w, true,
        [
            Track("Body", TrackProperty.LocalPosition, (0, new Vector3(0, 1.1f, 0)), (w / 4, new Vector3(0, 1.22f, 0)), (w / 2, new Vector3(0, 1.1f, 0)), (3 * w / 4, new Vector3(0, 1.22f, 0)), (w, new Vector3(0, 1.1f, 0))),
            Track("LegL", TrackProperty.LocalEuler, (0, Deg(30, 0, 0)), (w / 2, Deg(-30, 0, 0)), (w, Deg(30, 0, 0))),
            Track("LegR", TrackProperty.LocalEuler, (0, Deg(-30, 0, 0)), (w / 2, Deg(30, 0, 0)), (w, Deg(-30, 0, 0))),
            Track("Body/ArmL", TrackProperty.LocalEuler, (0, arms + Deg(-12, 0, 0)), (w / 2, arms + Deg(12, 0, 0)), (w, arms + Deg(-12, 0, 0))),
            Track("Body/ArmR", TrackProperty.LocalEuler, (0, arms + Deg(12, 0, 0)), (w / 2, arms + Deg(-12, 0, 0)), (w, arms + Deg(12, 0, 0))),
        ]);
        var a = look.AttackSeconds;
        var strike = a * look.StrikeAt;
        var attack = Clip("attack", a, true,
        [
            Track("Body", TrackProperty.LocalEuler, (0, Deg(-10, 0, 0)), (strike, Deg(25, 0, 0)), (a, Deg(-10, 0, 0))),
            Track("Body/ArmL", TrackProperty.LocalEuler, (0, Deg(-160, 0, 0)), (strike, Deg(-40, 0, 0)), (a, Deg(-160, 0, 0))),
            Track("Body/ArmR", TrackProperty.LocalEuler, (0, Deg(-160, 0, 0)), (strike, Deg(-40, 0, 0)), (a, Deg(-160, 0, 0))),
        ], new AnimationEvent(strike, "OnAnimationAttack"));
        var h = look.HitSeconds;
        var hit = Clip("hit", h, false,
        [
            Track("Body", TrackProperty.LocalEuler, (0, Deg(0, 0, 0)), (h * 0.3f, Deg(-25, 0, 0)), (h, Deg(0, 0, 0))),
            Track("", TrackProperty.LocalPosition, (0, Vector3.Zero), (h * 0.3f, new Vector3(0, 0, -0.3f)), (h, Vector3.Zero)),
        ], new AnimationEvent(h, "OnAnimationEnd"));
        var d = look.DeathSeconds;
        var death = Clip("death", d, false,
        [
            Track("", TrackProperty.LocalEuler, (0, Deg(0, 0, 0)), (d * 0.45f, Deg(-90, 0, 0)), (d, Deg(-90, 0, 0))),
            Track("", TrackProperty.LocalPosition, (0, Vector3.Zero), (d * 0.45f, new Vector3(0, 0.3f, 0)), (d, new Vector3(0, -1.2f, 0))),
        ], new AnimationEvent(d, "OnAnimationEnd"));
        return new AnimationSet().Add(0, stand).Add(1, walk).Add(2, attack).Add(3, hit).Add(4, death);
    }

    /// <summary>The tower model of a level: "TowerBase" and an animated head with its muzzle.</summary>
    public static SceneObject Tower(int level, TowerLook look)
    {
        var root = SceneObject.CreateTemplate("Tower_Level" + level);
        var colour = C(look.LevelColors.ElementAtOrDefault(level), new Color(0.8f, 0.55f, 0.3f));
        if (level == 0)
        {
            Part(root, "Pad", PrimitiveShape.Cylinder, new Vector3(3.4f, 0.3f, 3.4f), new Vector3(0, 0.15f, 0), C(look.Pad, Color.White));
            Part(root, "Mark", PrimitiveShape.Cylinder, new Vector3(2.2f, 0.32f, 2.2f), new Vector3(0, 0.17f, 0), colour);
            var site = Child(root, "Site");
            Part(site, "Scaffold", PrimitiveShape.Box, new Vector3(1.6f, 1.6f, 1.6f), new Vector3(0, 0.8f, 0), C(look.Stone, Color.White));
            site.Transform.LocalScale = Vector3.Zero;
            site.AddComponent<TowerHead>();
            var b = look.BuildSeconds;
            site.AddComponent(new Animator
            {
                Set = new AnimationSet { DefaultState = 2 }
                    .Add(2, Clip("empty", 1f, true, [Track("", TrackProperty.LocalScale, (0, Vector3.Zero), (1, Vector3.Zero))]))
                    .Add(3, Clip("build", b, false,
                        [Track("", TrackProperty.LocalScale, (0, new Vector3(0.2f)), (b * 0.8f, new Vector3(1.1f)), (b, Vector3.One)),
                         Track("", TrackProperty.LocalEuler, (0, Deg(0, 0, 0)), (b, Deg(0, 360, 0)))],
                        new AnimationEvent(b, "OnAnimationEnd"))),
            });
            return root;
        }
        // The base's height runs along its local Z (the tower stretches it to the scene's tower height).
        var towerBase = Child(root, "TowerBase");
        towerBase.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var stone = Child(towerBase, "Stone", new Vector3(0, 0, 1.05f));
        stone.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        stone.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Size = new Vector3(1.5f, 2.1f, 1.5f), Color = C(look.Stone, Color.White) });
        var rim = Child(towerBase, "Rim", new Vector3(0, 0, 2.05f));
        rim.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        rim.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Size = new Vector3(1.8f, 0.2f, 1.8f), Color = colour });

        var head = Child(root, "Head", new Vector3(0, 5, 0));
        var turret = Part(head, "Turret", PrimitiveShape.Cylinder, new Vector3(1.6f, 0.9f, 1.6f), new Vector3(0, 0.45f, 0), colour);
        var barrel = Part(head, "Barrel", PrimitiveShape.Box, new Vector3(0.4f, 0.4f, 1.4f + 0.05f * level), new Vector3(0, 0.6f, 0.8f), colour * 0.8f);
        _ = turret;
        _ = barrel;
        if (level >= 4)
        {
            Part(head, "Crown", PrimitiveShape.Cone, new Vector3(1.1f, 0.9f, 1.1f), new Vector3(0, 1.35f, 0), colour);
        }
        if (level >= 7)
        {
            Part(head, "Gem", PrimitiveShape.Sphere, new Vector3(0.5f), new Vector3(0, 2.0f, 0), Color.White);
        }
        var muzzle = Child(head, "Muzzle", new Vector3(0, 0.6f, 1.6f));
        muzzle.AddComponent(new ParticleEffect { Count = 6, Lifetime = 0.18f, Speed = 3, Spread = 0.8f, Size = 0.3f, Gravity = 0, Color = new Color(1, 0.9f, 0.5f), EndColor = new Color(1, 0.5f, 0.1f, 0) });
        head.AddComponent(new TowerHead { ButtlePos = muzzle });
        var a = look.AttackSeconds.ElementAtOrDefault(level) is > 0 and var s ? s : 1f;
        head.AddComponent(new Animator
        {
            Set = new AnimationSet()
                .Add(0, Clip("idle", 2f, true, [Track("", TrackProperty.LocalScale, (0, Vector3.One), (1, new Vector3(1.03f)), (2, Vector3.One))]))
                .Add(1, Clip("attack", a, true,
                    [Track("Barrel", TrackProperty.LocalPosition, (0, new Vector3(0, 0.6f, 0.8f)), (a * 0.1f, new Vector3(0, 0.6f, 0.45f)), (a * 0.6f, new Vector3(0, 0.6f, 0.8f)))],
                    new AnimationEvent(a * 0.05f, "OnAnimationAttack")))
                .Add(3, Clip("build", look.BuildSeconds, false, [], new AnimationEvent(look.BuildSeconds, "OnAnimationEnd"))),
        });
        return root;
    }

    /// <summary>A porter: the object "Model" with its animator, its relay and the crate "Ammu".</summary>
    public static SceneObject Porter(PorterLook look)
    {
        var model = SceneObject.CreateTemplate("Model");
        var body = C(look.Body, Color.Blue);
        var skin = C(look.Skin, Color.White);
        var torso = Child(model, "Torso", new Vector3(0, 0.8f, 0));
        Part(torso, "Coat", PrimitiveShape.Box, new Vector3(0.7f, 0.8f, 0.45f), new Vector3(0, 0.4f, 0), body, skinned: true);
        Part(torso, "Head", PrimitiveShape.Sphere, new Vector3(0.55f), new Vector3(0, 1.1f, 0), skin, skinned: true);
        Part(torso, "Cap", PrimitiveShape.Cylinder, new Vector3(0.58f, 0.15f, 0.58f), new Vector3(0, 1.35f, 0), body, skinned: true);
        foreach (var (name, x) in new[] { ("ArmL", -0.45f), ("ArmR", 0.45f) })
        {
            var arm = Child(torso, name, new Vector3(x, 0.75f, 0));
            Part(arm, "Sleeve", PrimitiveShape.Box, new Vector3(0.2f, 0.65f, 0.2f), new Vector3(0, -0.3f, 0), body, skinned: true);
        }
        foreach (var (name, x) in new[] { ("LegL", -0.17f), ("LegR", 0.17f) })
        {
            var leg = Child(model, name, new Vector3(x, 0.8f, 0));
            Part(leg, "Boot", PrimitiveShape.Box, new Vector3(0.24f, 0.8f, 0.28f), new Vector3(0, -0.4f, 0), body * 0.7f, skinned: true);
        }
        var crate = Part(torso, "Ammu", PrimitiveShape.Box, new Vector3(0.7f, 0.5f, 0.5f), new Vector3(0, 1.75f, 0.1f), C(look.Crate, Color.Yellow), skinned: true);
        crate.SetActive(false);
        model.AddComponent<PorterCharacter>();
        var w = look.WalkSeconds;
        var up = Deg(-170, 0, 0);
        model.AddComponent(new Animator
        {
            Set = new AnimationSet()
                .Add(0, Clip("idle", 1.6f, true, [Track("Torso", TrackProperty.LocalEuler, (0, Deg(0, 0, -2)), (0.8f, Deg(0, 0, 2)), (1.6f, Deg(0, 0, -2)))]))
                .Add(1, Clip("lift", 0.4f, false, [Track("Torso", TrackProperty.LocalEuler, (0, Deg(30, 0, 0)), (0.4f, Deg(0, 0, 0)))], new AnimationEvent(0.4f, "OnAnimationEnd")))
                .Add(2, Clip("walk", w, true,
                [
                    Track("LegL", TrackProperty.LocalEuler, (0, Deg(35, 0, 0)), (w / 2, Deg(-35, 0, 0)), (w, Deg(35, 0, 0))),
                    Track("LegR", TrackProperty.LocalEuler, (0, Deg(-35, 0, 0)), (w / 2, Deg(35, 0, 0)), (w, Deg(-35, 0, 0))),
                    Track("Torso/ArmL", TrackProperty.LocalEuler, (0, Deg(-30, 0, 0)), (w / 2, Deg(30, 0, 0)), (w, Deg(-30, 0, 0))),
                    Track("Torso/ArmR", TrackProperty.LocalEuler, (0, Deg(30, 0, 0)), (w / 2, Deg(-30, 0, 0)), (w, Deg(30, 0, 0))),
                    Track("Torso", TrackProperty.LocalPosition, (0, new Vector3(0, 0.8f, 0)), (w / 4, new Vector3(0, 0.88f, 0)), (w / 2, new Vector3(0, 0.8f, 0)), (3 * w / 4, new Vector3(0, 0.88f, 0)), (w, new Vector3(0, 0.8f, 0))),
                ]))
                .Add(3, Clip("put", 0.4f, false, [Track("Torso", TrackProperty.LocalEuler, (0, Deg(0, 0, 0)), (0.4f, Deg(35, 0, 0)))], new AnimationEvent(0.4f, "OnAnimationEnd")))
                .AddOverlay("HandUp", Clip("carry", 1f, true,
                [
                    Track("Torso/ArmL", TrackProperty.LocalEuler, (0, up), (1, up)),
                    Track("Torso/ArmR", TrackProperty.LocalEuler, (0, up), (1, up)),
                ])),
        });
        return model;
    }

    /// <summary>The bullet: a glowing ball with a short tail, a trigger collider and its impact effect.</summary>
    public static SceneObject Bullet(int bulletLayer, SceneObject impact)
    {
        var bullet = SceneObject.CreateTemplate("Buttle");
        bullet.Layer = bulletLayer;
        bullet.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(0.55f), Color = new Color(1f, 0.85f, 0.35f), Unlit = true });
        var tail = Child(bullet, "Tail", new Vector3(0, 0, -0.45f));
        tail.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cone, Size = new Vector3(0.35f, 0.8f, 0.35f), Color = new Color(1f, 0.6f, 0.2f, 0.8f), Unlit = true });
        tail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        bullet.AddComponent(new Body { IsKinematic = true });
        bullet.AddComponent(new SphereCollider { Radius = 0.6f, IsTrigger = true });
        bullet.AddComponent(new BulletScript { DeadParticles = impact });
        return bullet;
    }

    /// <summary>A burst effect as a template (impact, merge, wall hit).</summary>
    public static SceneObject Effect(string name, ParticleEffect settings)
    {
        var fx = SceneObject.CreateTemplate(name);
        fx.AddComponent(settings);
        return fx;
    }
}
