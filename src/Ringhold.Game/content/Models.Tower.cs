/*
 * Builds the tower for one level out of primitives; level 0 takes a separate path through
 * BuildSite. A built tower has a base, whose parts go through BasePart to cancel the stretch the
 * game applies, and a head, whose moving parts hang from the gun pivot. Heights in the head stack
 * on the turret's, so cap, crown and gem follow when it grows. Resting poses are collected while
 * the parts are made, and the clips come after because they read them. Both paths use state 3 for
 * the build clip.
 */
using System.Numerics;
using Ringhold.Engine;
using static Ringhold.Game.Content.Build;

namespace Ringhold.Game.Content;

public static partial class Models
{
    /// <summary>The tower model of a level: "TowerBase" and an animated head with its muzzle.</summary>
    public static SceneObject Tower(int level, TowerLook look)
    {
        var root = SceneObject.CreateTemplate("Tower_Level" + level);
        var stone = C(look.Stone, Color.White);
        // Has to come before the row is looked up, since Level(0) would index -1 and throw.
        if (level == 0)
        {
            BuildSite(root, look, stone);
            return root;
        }
        // A level above TopLevel throws here, as the list has no row for it.
        var row = look.Level(level);
        var colour = C(row.Color, new Color(0.8f, 0.55f, 0.3f));
        var iron = C(look.Iron, Color.Black);
        var rest = new Rest();

        // The base's height runs along its local Z (the tower stretches it to the scene's tower height).
        var towerBase = Child(root, "TowerBase");
        // Minus 90 degrees about X makes local Z point up and local Y point backwards, which
        // BasePart allows for.
        towerBase.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        BasePart(towerBase, "Footing", PrimitiveShape.Cylinder, new Vector3(3.4f, 0.6f, 3.4f), new Vector3(0, 0.3f, 0), stone * 0.85f);
        // The shaft runs from 0.6, the top of the footing, to 4.7, just inside the rim, whose top
        // at 5.0 carries the head.
        BasePart(towerBase, "Stone", PrimitiveShape.Cylinder, new Vector3(2.6f, 4.1f, 2.6f), new Vector3(0, 2.65f, 0), stone);
        // Metal bands up the shaft.
        for (var t = 0; t < row.Bands; t++)
        {
            // Wider than the 2.6 shaft, so that it shows. Bands sit at 1.3, 2.3, 3.3 and 4.3; a
            // fifth would land at 5.3, above the rim.
            BasePart(towerBase, "Band", PrimitiveShape.Cylinder, new Vector3(2.78f, 0.28f, 2.78f), new Vector3(0, 1.3f + t * 1.0f, 0), colour * 0.9f);
        }
        BasePart(towerBase, "Rim", PrimitiveShape.Cylinder, new Vector3(3.2f, 0.36f, 3.2f), new Vector3(0, 4.82f, 0), colour);
        if (row.Merlons > 0)
        {
            var count = row.Merlons;
            for (var i = 0; i < count; i++)
            {
                var an = 2 * MathF.PI * i / count;
                BasePart(towerBase, "Merlon", PrimitiveShape.Box, new Vector3(0.55f, 0.6f, 0.55f), new Vector3(MathF.Sin(an) * 1.35f, 5.2f, MathF.Cos(an) * 1.35f), stone * 1.05f);
            }
        }

        var head = Child(root, "Head", new Vector3(0, 5, 0));
        // Everything that moves hangs from the gun pivot, so the game's own aim and placement of
        // the head are never overwritten by a clip.
        var gun = Child(head, "Gun");
        // Level 1 gives a turret 0.98 high and a barrel 1.6 long, and the parts placed from these
        // two sizes follow as they grow.
        var turretHeight = 0.9f + 0.08f * level;
        Part(gun, "Turret", PrimitiveShape.Cylinder, new Vector3(2.2f, turretHeight, 2.2f), new Vector3(0, turretHeight / 2, 0), colour);
        Part(gun, "Cap", PrimitiveShape.Cylinder, new Vector3(1.6f, 0.3f, 1.6f), new Vector3(0, turretHeight + 0.15f, 0), colour * 0.8f);
        var barrelY = turretHeight * 0.55f;
        var barrelLength = 1.5f + 0.1f * level;
        foreach (var x in row.Barrels >= 2 ? new[] { -0.38f, 0.38f } : new[] { 0f })
        {
            // The barrel starts 0.5 ahead of the axis, inside the turret's radius of 1.1, and ends
            // at 0.5 + barrelLength, where the tip is centred. For level 1 that is 0.5 to 2.1.
            var barrel = Part(gun, "Barrel", PrimitiveShape.Cylinder, new Vector3(0.42f, barrelLength, 0.42f), new Vector3(x, barrelY, 0.9f + barrelLength / 2 - 0.4f), iron);
            barrel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var tip = Part(gun, "Tip", PrimitiveShape.Cylinder, new Vector3(0.56f, 0.3f, 0.56f), new Vector3(x, barrelY, 0.5f + barrelLength), colour * 0.7f);
            tip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }
        if (row.Spikes > 0)
        {
            var count = row.Spikes;
            for (var i = 0; i < count; i++)
            {
                // The half step keeps spikes off the line straight ahead, where the barrels point:
                // 4 spikes stand at 45, 135, 225 and 315 degrees.
                var an = 2 * MathF.PI * (i + 0.5f) / count;
                var spike = Part(gun, "Spike", PrimitiveShape.Cone, new Vector3(0.34f, 0.8f, 0.34f), new Vector3(MathF.Sin(an) * 1.15f, turretHeight * 0.45f, MathF.Cos(an) * 1.15f), iron * 1.4f);
                // Tilted outward, away from the turret's axis.
                spike.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(MathF.Cos(an), 0, -MathF.Sin(an)), 1.0f);
            }
        }
        // Height of the stack so far: the top of the cap, raised by 0.4 under a crown so that the
        // gem sits higher.
        var top = turretHeight + 0.3f;
        if (row.Crown)
        {
            for (var i = 0; i < 5; i++)
            {
                var an = 2 * MathF.PI * i / 5;
                Part(gun, "Crown", PrimitiveShape.Cone, new Vector3(0.4f, 0.75f, 0.4f), new Vector3(MathF.Sin(an) * 0.6f, top + 0.35f, MathF.Cos(an) * 0.6f), colour * 1.15f);
            }
            top += 0.4f;
        }
        if (row.Gem > 0)
        {
            var gemSize = row.Gem;
            var gem = rest.Pivot(Child(gun, "Gem", new Vector3(0, top + gemSize * 0.6f, 0)), "Gun/Gem", Vector3.Zero);
            var glow = Color.Lerp(colour, Color.White, 0.35f);
            // Two cones tip to tip read as a cut gem; unlit so it glows.
            Part(gem, "Upper", PrimitiveShape.Cone, new Vector3(gemSize, gemSize * 0.55f, gemSize), new Vector3(0, gemSize * 0.27f, 0), glow).GetComponent<MeshRenderer>()!.Unlit = true;
            // Turned upside down, so its base meets the upper cone's base at the gem's origin and
            // its point reaches 0.8 of the gem's size below.
            var lower = Part(gem, "Lower", PrimitiveShape.Cone, new Vector3(gemSize, gemSize * 0.8f, gemSize), new Vector3(0, -gemSize * 0.4f, 0), colour);
            lower.GetComponent<MeshRenderer>()!.Unlit = true;
            lower.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            if (row.Halo)
            {
                Part(gem, "Halo", PrimitiveShape.Cylinder, new Vector3(gemSize * 2f, 0.06f, gemSize * 2f), Vector3.Zero, glow.WithAlpha(0.55f)).GetComponent<MeshRenderer>()!.Unlit = true;
            }
            // Has to be recorded before the clips are made, because idle reads it back as the
            // height to bob from.
            rest.Set("Gun/Gem", TrackProperty.LocalPosition, gem.Transform.LocalPosition);
        }
        // Lies 0.1 in front of the tip's face and on the centre line, so between the barrels of a
        // pair. As a child of the gun it follows recoil and scan.
        var muzzle = Child(gun, "Muzzle", new Vector3(0, barrelY, 0.75f + barrelLength));
        muzzle.AddComponent(new ParticleEffect { Count = 8 + level, Lifetime = 0.2f, Speed = 4, Spread = 0.9f, Size = 0.4f + 0.02f * level, Gravity = 0, Color = new Color(1, 0.95f, 0.6f), EndColor = new Color(1, 0.5f, 0.1f, 0) });
        head.AddComponent(new TowerHead { ButtlePos = muzzle });

        // Above zero for looks read from JSON, since TowerLook refuses other values. The attack's
        // key times are fractions of it: with 2 seconds the event comes at 0.1, full recoil at
        // 0.24, and the gun is home at 1.4. The clip loops, so there is one event a cycle.
        var a = row.AttackSeconds;
        var back = new Vector3(0, 0, -look.RecoilDistance);
        var scan = look.ScanDegrees;
        var gemAt = rest.Position("Gun/Gem");
        var idle = Clip("idle", 4f, true,
        [
            Track("Gun", TrackProperty.LocalEuler, (0, Vector3.Zero), (1, Deg(0, scan, 0)), (3, Deg(0, -scan, 0)), (4, Vector3.Zero)),
            Track("Gun/Gem", TrackProperty.LocalEuler, (0, Vector3.Zero), (2, Deg(0, 180, 0)), (4, Deg(0, 360, 0))),
            Track("Gun/Gem", TrackProperty.LocalPosition, (0, gemAt), (2, gemAt + new Vector3(0, 0.25f, 0)), (4, gemAt)),
        ]);
        // The kick lands with the shot; the gun creeps back before the next one.
        var attack = Clip("attack", a, true,
        [
            Track("Gun", TrackProperty.LocalPosition, (0, Vector3.Zero), (a * 0.05f, Vector3.Zero), (a * 0.12f, back), (a * 0.2f, back * 0.85f), (a * 0.7f, Vector3.Zero)),
            Track("Gun", TrackProperty.LocalEuler, (0, Vector3.Zero), (a * 0.05f, Vector3.Zero), (a * 0.12f, Deg(-8, 0, 0)), (a * 0.5f, Vector3.Zero)),
            Track("Gun", TrackProperty.LocalScale, (0, Vector3.One), (a * 0.05f, Vector3.One), (a * 0.12f, new Vector3(1.06f, 0.94f, 1.06f)), (a * 0.35f, Vector3.One)),
            Track("Gun/Gem", TrackProperty.LocalEuler, (0, Vector3.Zero), (a, Deg(0, 120, 0))),
        ], new AnimationEvent(a * 0.05f, "OnAnimationAttack"));
        var b = look.BuildSeconds;
        // The gun springs up past full size to 1.15, dips to 0.95 and settles at 1, and the event
        // marks that last moment.
        var build = Clip("build", b, false,
        [
            Track("Gun", TrackProperty.LocalScale, (0, new Vector3(0.3f)), (b * 0.7f, new Vector3(1.15f)), (b * 0.85f, new Vector3(0.95f)), (b, Vector3.One)),
            Track("Gun", TrackProperty.LocalEuler, (0, Vector3.Zero), (b * 0.7f, Deg(0, 360, 0)), (b, Deg(0, 360, 0))),
        ], new AnimationEvent(b, "OnAnimationEnd"));
        var clips = rest.Complete(idle, attack, build);
        // Indexes follow the order given to Complete, not the state numbers: the third clip is
        // state 3, and state 2 belongs to the empty slot.
        head.AddComponent(new Animator { Set = new AnimationSet().Add(0, clips[0]).Add(1, clips[1]).Add(3, clips[2]) });
        return root;
    }

    /// <summary>
    /// A part of the tower base given in upright, world-sized terms: the base lies with its height
    /// along local Z and the game stretches it by (2, 2, 2.4) at the scene's tower height.
    /// </summary>
    private static void BasePart(SceneObject towerBase, string name, PrimitiveShape shape, Vector3 size, Vector3 centre, Color colour)
    {
        // These must equal the stretch the game applies to TowerBase, or the base no longer meets
        // the head at height 5.
        const float across = 2f;
        const float up = 2.4f;
        // Height goes to local Z and depth to minus local Y, to match the base's turn. The rim's
        // centre at 4.82 becomes about 2.008, and the stretch of 2.4 brings it back.
        var part = Child(towerBase, name, new Vector3(centre.X / across, -centre.Z / across, centre.Y / up));
        // Undoes the base's turn, so the shape's own height points up again; that is why size.Y is
        // divided by the upward stretch.
        part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        part.AddComponent(new MeshRenderer { Shape = shape, Size = new Vector3(size.X / across, size.Y / up, size.Z / across), Color = colour });
    }

    /// <summary>The empty slot: a pad with a pulsing marker, and a scaffold that the build raises.</summary>
    private static void BuildSite(SceneObject root, TowerLook look, Color stone)
    {
        var slot = look.EmptySlot;
        // Pad and mark hang from the root, outside the animated site, so the clips leave them
        // alone. The mark's top is 0.03 above the pad's, which keeps it visible.
        Part(root, "Pad", PrimitiveShape.Cylinder, new Vector3(3.4f, 0.3f, 3.4f), new Vector3(0, 0.15f, 0), C(slot.Pad, Color.White));
        Part(root, "Mark", PrimitiveShape.Cylinder, new Vector3(2.2f, 0.32f, 2.2f), new Vector3(0, 0.17f, 0), C(slot.Mark, Color.White));
        var timber = C(slot.Timber, Color.Black);
        var site = Child(root, "Site");
        var marker = Child(site, "Marker", new Vector3(0, 0.34f, 0));
        Part(marker, "Ring", PrimitiveShape.Cylinder, new Vector3(1.5f, 0.06f, 1.5f), Vector3.Zero, new Color(1, 1, 0.85f, 0.6f)).GetComponent<MeshRenderer>()!.Unlit = true;
        Part(marker, "BarX", PrimitiveShape.Box, new Vector3(0.9f, 0.08f, 0.22f), new Vector3(0, 0.02f, 0), new Color(1, 1, 0.9f)).GetComponent<MeshRenderer>()!.Unlit = true;
        Part(marker, "BarZ", PrimitiveShape.Box, new Vector3(0.22f, 0.08f, 0.9f), new Vector3(0, 0.02f, 0), new Color(1, 1, 0.9f)).GetComponent<MeshRenderer>()!.Unlit = true;
        var scaffold = Child(site, "Scaffold");
        Part(scaffold, "Stump", PrimitiveShape.Cylinder, new Vector3(2.4f, 1.6f, 2.4f), new Vector3(0, 0.8f, 0), stone);
        Part(scaffold, "Course", PrimitiveShape.Cylinder, new Vector3(2.2f, 0.8f, 2.2f), new Vector3(0, 2.0f, 0), stone * 0.92f);
        for (var i = 0; i < 4; i++)
        {
            var an = MathF.PI / 4 + MathF.PI / 2 * i;
            Part(scaffold, "Pole", PrimitiveShape.Box, new Vector3(0.18f, 3.2f, 0.18f), new Vector3(MathF.Sin(an) * 1.4f, 1.6f, MathF.Cos(an) * 1.4f), timber);
        }
        Part(scaffold, "Plank", PrimitiveShape.Box, new Vector3(2.9f, 0.14f, 0.4f), new Vector3(0, 2.6f, -1.1f), timber * 1.1f);
        Part(scaffold, "Plank", PrimitiveShape.Box, new Vector3(0.4f, 0.14f, 2.9f), new Vector3(1.1f, 1.8f, 0), timber * 1.1f);
        site.AddComponent<TowerHead>();
        var b = look.BuildSeconds;
        var hidden = new Vector3(Rest.Hidden);
        var rest = new Rest();
        // The hidden scale is both recorded and applied: the scaffold is unseen before a clip
        // plays, and the empty clip, which has no track for it, has a rest pose to be completed
        // from.
        rest.Set("Scaffold", TrackProperty.LocalScale, hidden);
        scaffold.Transform.LocalScale = hidden;
        // The marker is a cross of equal bars, so after 90 degrees it looks the same and the loop
        // shows no jump.
        var empty = Clip("empty", 1.6f, true,
        [
            Track("Marker", TrackProperty.LocalScale, (0, Vector3.One), (0.8f, new Vector3(1.18f, 1, 1.18f)), (1.6f, Vector3.One)),
            Track("Marker", TrackProperty.LocalEuler, (0, Vector3.Zero), (1.6f, Deg(0, 90, 0))),
        ]);
        // Stone rises course by course inside the scaffold, with a settle at the end.
        var build = Clip("build", b, false,
        [
            Track("Marker", TrackProperty.LocalScale, (0, Vector3.One), (b * 0.1f, hidden)),
            Track("Scaffold", TrackProperty.LocalScale, (0, new Vector3(1, 0.05f, 1)), (b * 0.25f, new Vector3(1, 0.45f, 1)), (b * 0.35f, new Vector3(1, 0.4f, 1)), (b * 0.6f, new Vector3(1, 0.85f, 1)), (b * 0.7f, new Vector3(1, 0.8f, 1)), (b * 0.9f, new Vector3(1.08f, 1.12f, 1.08f)), (b, Vector3.One)),
            Track("Scaffold", TrackProperty.LocalEuler, (0, Vector3.Zero), (b * 0.3f, Deg(0, 0, 3)), (b * 0.6f, Deg(0, 0, -3)), (b, Vector3.Zero)),
        ], new AnimationEvent(b, "OnAnimationEnd"));
        var clips = rest.Complete(empty, build);
        // A new slot starts in state 2, the waiting marker; state 3 raises the scaffold over the
        // same BuildSeconds that a built level's gun takes.
        site.AddComponent(new Animator { Set = new AnimationSet { DefaultState = 2 }.Add(2, clips[0]).Add(3, clips[1]) });
    }
}
