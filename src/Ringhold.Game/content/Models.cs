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
    public static SceneObject Zombie(ZombieLook look)
    {
        var f = Figure.Of(look.Figure);
        var model = SceneObject.CreateTemplate("Model");
        model.Transform.LocalScale = new Vector3(look.Scale);
        var skin = C(look.Skin, Color.Green);
        var shirt = C(look.Shirt, Color.Green);
        var trousers = C(look.Trousers, Color.Black);
        var eyes = C(look.Eyes, Color.Red);
        var rest = new Rest();
        // Everything hangs from a rig at the feet, so a fall turns about the feet and the
        // model's own scale and pose stay the game's.
        var rig = Child(model, "Rig");
        var body = rest.Pivot(Child(rig, "Body", new Vector3(0, f.HipY, 0)), "Rig/Body", Deg(f.Lean, 0, 0));
        Part(body, "Torso", PrimitiveShape.Box, f.Torso, new Vector3(0, f.Torso.Y / 2, 0), shirt, skinned: true);
        if (f.Hump)
        {
            Part(body, "Hump", PrimitiveShape.Sphere, new Vector3(f.Torso.X * 0.8f, f.Torso.Y * 0.55f, f.Torso.Z * 0.9f), new Vector3(0, f.Torso.Y * 0.8f, -f.Torso.Z * 0.3f), shirt * 0.85f, skinned: true);
        }
        var head = rest.Pivot(Child(body, "Head", f.HeadAt), "Rig/Body/Head", Deg(f.HeadPitch, 0, 8));
        Part(head, "Skull", PrimitiveShape.Box, new Vector3(f.Head), Vector3.Zero, skin, skinned: true);
        var eye = new Vector3(f.Head * 0.24f, f.Head * 0.16f, 0.06f);
        Part(head, "EyeL", PrimitiveShape.Box, eye, new Vector3(-f.Head * 0.22f, f.Head * 0.08f, f.Head / 2 + 0.02f), eyes, skinned: true).GetComponent<MeshRenderer>()!.Unlit = true;
        Part(head, "EyeR", PrimitiveShape.Box, eye, new Vector3(f.Head * 0.22f, f.Head * 0.08f, f.Head / 2 + 0.02f), eyes, skinned: true).GetComponent<MeshRenderer>()!.Unlit = true;
        // Arms hang from shoulder pivots so that a swing turns them about the shoulder.
        foreach (var (name, side) in new[] { ("ArmL", -1f), ("ArmR", 1f) })
        {
            var arm = rest.Pivot(Child(body, name, new Vector3(side * f.ShoulderX, f.ShoulderY, 0)), "Rig/Body/" + name, Deg(f.ArmRest, 0, side * 6));
            Part(arm, "Sleeve", PrimitiveShape.Box, f.Arm, new Vector3(0, -f.Arm.Y / 2, 0), skin * 0.9f, skinned: true);
            Part(arm, "Hand", PrimitiveShape.Box, f.Hand, new Vector3(0, -f.Arm.Y, 0), skin, skinned: true);
            if (f.Club && side > 0)
            {
                // Held across the fist, so it is raised over the shoulder and swung down ahead.
                var club = Child(arm, "Club", new Vector3(0, -f.Arm.Y, 0));
                club.Transform.LocalRotation = Animator.Euler(Deg(-50, 0, 0));
                Part(club, "Shaft", PrimitiveShape.Cylinder, new Vector3(0.26f, 1.5f, 0.26f), new Vector3(0, -0.75f, 0), C(look.Club, Color.Black), skinned: true);
                Part(club, "Knob", PrimitiveShape.Cylinder, new Vector3(0.62f, 0.8f, 0.62f), new Vector3(0, -1.6f, 0), C(look.Club, Color.Black) * 0.8f, skinned: true);
            }
        }
        foreach (var (name, side) in new[] { ("LegL", -1f), ("LegR", 1f) })
        {
            var leg = rest.Pivot(Child(rig, name, new Vector3(side * f.LegX, f.HipY, 0)), "Rig/" + name, Vector3.Zero);
            Part(leg, "Trouser", PrimitiveShape.Box, f.Leg, new Vector3(0, -f.Leg.Y / 2, 0.04f), trousers, skinned: true);
        }
        // A white shell hidden inside the body that the hit clip pops out for a few frames: the flash.
        var flash = Part(body, "Flash", PrimitiveShape.Box, new Vector3(f.Torso.X + 0.12f, f.HeadAt.Y + f.Head / 2 + 0.06f, MathF.Max(f.Torso.Z, f.Head) + 0.12f), new Vector3(0, (f.HeadAt.Y + f.Head / 2) / 2, 0.04f), Color.White, skinned: true);
        flash.GetComponent<MeshRenderer>()!.Unlit = true;
        flash.Transform.LocalScale = new Vector3(Rest.Hidden);
        rest.Set("Rig/Body/Flash", TrackProperty.LocalScale, new Vector3(Rest.Hidden));
        rest.Set("Rig/Body", TrackProperty.LocalPosition, new Vector3(0, f.HipY, 0));
        model.AddComponent<ZombieCharacter>();
        model.AddComponent(new Animator { Set = ZombieClips(look, f, rest) });
        return model;
    }

    /// <summary>A figure's proportions with its vectors as vectors.</summary>
    private sealed record Figure(
        float HipY, Vector3 Leg, float LegX,
        Vector3 Torso, float Lean,
        float Head, Vector3 HeadAt, float HeadPitch,
        Vector3 Arm, Vector3 Hand, float ShoulderX, float ShoulderY,
        float ArmRest, float ArmSwing, float StrikeArm, float Sway, bool Hump, bool Club)
    {
        public static Figure Of(ZombieFigure f) => new(
            f.HipY, V(f.Leg), f.LegX,
            V(f.Torso), f.Lean,
            f.Head, V(f.HeadAt), f.HeadPitch,
            V(f.Arm), V(f.Hand), f.ShoulderX, f.ShoulderY,
            f.ArmRest, f.ArmSwing, f.StrikeArm, f.Sway, f.Hump, f.Club);
    }

    private static AnimationSet ZombieClips(ZombieLook look, Figure f, Rest rest)
    {
        var lean = f.Lean;
        var armL = Deg(f.ArmRest, 0, -6);
        var armR = Deg(f.ArmRest, 0, 6);
        var headRest = rest.Euler("Rig/Body/Head");

        var stand = Clip("stand", 2f, true,
        [
            Track("Rig/Body", TrackProperty.LocalEuler, (0, Deg(lean, 0, -3)), (1, Deg(lean + 3, 0, 3)), (2, Deg(lean, 0, -3))),
            Track("Rig/Body/Head", TrackProperty.LocalEuler, (0, headRest), (1, headRest + Deg(6, 0, -14)), (2, headRest)),
            Track("Rig/Body/ArmL", TrackProperty.LocalEuler, (0, armL), (1, armL + Deg(8, 0, 0)), (2, armL)),
            Track("Rig/Body/ArmR", TrackProperty.LocalEuler, (0, armR + Deg(6, 0, 0)), (1, armR), (2, armR + Deg(6, 0, 0))),
        ]);

        var w = look.WalkSeconds;
        var bob = new Vector3(0, look.BobHeight, 0);
        var s = look.StrideDegrees;
        var sway = f.Sway;
        var swing = f.ArmSwing;
        var walk = Clip("walk", w, true,
        [
            // Two steps a cycle: down on each foot, up between, the body rolling over the planted leg.
            Track("Rig", TrackProperty.LocalPosition, (0, Vector3.Zero), (w / 4, bob), (w / 2, Vector3.Zero), (3 * w / 4, bob), (w, Vector3.Zero)),
            Track("Rig/Body", TrackProperty.LocalEuler, (0, Deg(lean, -4, sway)), (w / 4, Deg(lean + 4, 0, 0)), (w / 2, Deg(lean, 4, -sway)), (3 * w / 4, Deg(lean + 4, 0, 0)), (w, Deg(lean, -4, sway))),
            Track("Rig/Body/Head", TrackProperty.LocalEuler, (0, headRest + Deg(0, 0, -sway)), (w / 2, headRest + Deg(8, 0, sway * 1.5f)), (w, headRest + Deg(0, 0, -sway))),
            Track("Rig/LegL", TrackProperty.LocalEuler, (0, Deg(s, 0, 0)), (w / 2, Deg(-s, 0, 0)), (w, Deg(s, 0, 0))),
            Track("Rig/LegR", TrackProperty.LocalEuler, (0, Deg(-s, 0, 0)), (w / 2, Deg(s, 0, 0)), (w, Deg(-s, 0, 0))),
            Track("Rig/Body/ArmL", TrackProperty.LocalEuler, (0, armL + Deg(-swing, 0, 0)), (w / 2, armL + Deg(swing, 0, 0)), (w, armL + Deg(-swing, 0, 0))),
            Track("Rig/Body/ArmR", TrackProperty.LocalEuler, (0, armR + Deg(swing, 0, 0)), (w / 2, armR + Deg(-swing, 0, 0)), (w, armR + Deg(swing, 0, 0))),
        ]);

        var a = look.AttackSeconds;
        var strike = a * look.StrikeAt;
        var wind = strike * 0.7f;
        var settle = strike + (a - strike) * 0.35f;
        var raised = Deg(-165, 0, 0);
        var blow = Deg(f.StrikeArm, 0, 0);
        var lunge = new Vector3(0, 0, look.LungeDistance);
        var attack = Clip("attack", a, true,
        [
            // Rear back with the arms up, then throw the body forward and slam them down.
            Track("Rig", TrackProperty.LocalPosition, (0, Vector3.Zero), (wind, new Vector3(0, 0, -look.LungeDistance * 0.3f)), (strike, lunge), (settle, lunge * 0.8f), (a, Vector3.Zero)),
            Track("Rig", TrackProperty.LocalScale, (0, Vector3.One), (wind, new Vector3(0.96f, 1.06f, 0.96f)), (strike, new Vector3(1.08f, 0.92f, 1.08f)), (settle, Vector3.One), (a, Vector3.One)),
            Track("Rig/Body", TrackProperty.LocalEuler, (0, Deg(lean, 0, 0)), (wind, Deg(lean - 18, 0, 0)), (strike, Deg(lean + 28, 0, 0)), (settle, Deg(lean + 22, 0, 0)), (a, Deg(lean, 0, 0))),
            Track("Rig/Body/ArmL", TrackProperty.LocalEuler, (0, armL), (wind, raised + Deg(0, 0, -10)), (strike, blow), (settle, blow), (a, armL)),
            Track("Rig/Body/ArmR", TrackProperty.LocalEuler, (0, armR), (wind, raised + Deg(0, 0, 10)), (strike, blow), (settle, blow), (a, armR)),
            Track("Rig/LegL", TrackProperty.LocalEuler, (0, Vector3.Zero), (strike, Deg(-20, 0, 0)), (a, Vector3.Zero)),
            Track("Rig/LegR", TrackProperty.LocalEuler, (0, Vector3.Zero), (strike, Deg(15, 0, 0)), (a, Vector3.Zero)),
        ], new AnimationEvent(strike, "OnAnimationAttack"));

        var h = look.HitSeconds;
        var shown = Vector3.One;
        var hidden = new Vector3(Rest.Hidden);
        var back = new Vector3(0, 0, -look.KnockBack);
        var hit = Clip("hit", h, false,
        [
            Track("Rig/Body/Flash", TrackProperty.LocalScale, (0, shown), (h * 0.3f, shown), (h * 0.36f, hidden)),
            Track("Rig", TrackProperty.LocalScale, (0, Vector3.One), (h * 0.12f, new Vector3(look.HitPop)), (h * 0.45f, Vector3.One)),
            Track("Rig", TrackProperty.LocalPosition, (0, Vector3.Zero), (h * 0.3f, back), (h * 0.6f, back * 0.8f), (h, Vector3.Zero)),
            Track("Rig/Body", TrackProperty.LocalEuler, (0, Deg(lean, 0, 0)), (h * 0.3f, Deg(lean - 28, 0, 6)), (h, Deg(lean, 0, 0))),
            Track("Rig/Body/Head", TrackProperty.LocalEuler, (0, headRest), (h * 0.35f, headRest + Deg(-25, 0, 0)), (h, headRest)),
        ], new AnimationEvent(h, "OnAnimationEnd"));

        var d = look.DeathSeconds;
        var lying = new Vector3(0, f.Torso.Z * 0.5f, -look.KnockBack * 1.5f);
        var death = Clip("death", d, false,
        [
            Track("Rig/Body/Flash", TrackProperty.LocalScale, (0, shown), (d * 0.08f, shown), (d * 0.11f, hidden)),
            // Stagger, then topple backwards faster and faster, bounce once, lie still and sink.
            Track("Rig", TrackProperty.LocalEuler, (0, Vector3.Zero), (d * 0.12f, Deg(-8, 0, 4)), (d * 0.24f, Deg(-22, 0, 6)), (d * 0.32f, Deg(-50, 0, 8)), (d * 0.38f, Deg(-92, 0, 10)), (d * 0.44f, Deg(-82, 0, 10)), (d * 0.5f, Deg(-90, 0, 10))),
            Track("Rig", TrackProperty.LocalPosition, (0, Vector3.Zero), (d * 0.12f, back * 0.5f), (d * 0.38f, lying), (d * 0.62f, lying), (d, lying - new Vector3(0, look.SinkDepth, 0))),
            Track("Rig", TrackProperty.LocalScale, (0, new Vector3(look.HitPop)), (d * 0.12f, Vector3.One), (d * 0.38f, new Vector3(1.1f, 1, 0.85f)), (d * 0.46f, Vector3.One)),
            Track("Rig/Body", TrackProperty.LocalEuler, (0, Deg(lean, 0, 0)), (d * 0.3f, Deg(lean - 20, 0, 0)), (d * 0.5f, Deg(-10, 0, 0))),
            Track("Rig/Body/Head", TrackProperty.LocalEuler, (0, headRest), (d * 0.38f, Deg(-20, 0, 10)), (d * 0.5f, Deg(-10, 30, 25))),
            Track("Rig/Body/ArmL", TrackProperty.LocalEuler, (0, armL), (d * 0.38f, Deg(-170, 0, -30)), (d * 0.5f, Deg(-160, 0, -40))),
            Track("Rig/Body/ArmR", TrackProperty.LocalEuler, (0, armR), (d * 0.38f, Deg(-170, 0, 30)), (d * 0.5f, Deg(-150, 0, 45))),
            Track("Rig/LegL", TrackProperty.LocalEuler, (0, Vector3.Zero), (d * 0.38f, Deg(-35, 0, -12)), (d * 0.5f, Deg(-25, 0, -15))),
            Track("Rig/LegR", TrackProperty.LocalEuler, (0, Vector3.Zero), (d * 0.38f, Deg(-10, 0, 12)), (d * 0.5f, Deg(-5, 0, 15))),
        ], new AnimationEvent(d, "OnAnimationEnd"));

        var clips = rest.Complete(stand, walk, attack, hit, death);
        return new AnimationSet().Add(0, clips[0]).Add(1, clips[1]).Add(2, clips[2]).Add(3, clips[3]).Add(4, clips[4]);
    }

    /// <summary>The tower model of a level: "TowerBase" and an animated head with its muzzle.</summary>
    public static SceneObject Tower(int level, TowerLook look)
    {
        var root = SceneObject.CreateTemplate("Tower_Level" + level);
        var stone = C(look.Stone, Color.White);
        if (level == 0)
        {
            BuildSite(root, look, stone);
            return root;
        }
        var row = look.Level(level);
        var colour = C(row.Color, new Color(0.8f, 0.55f, 0.3f));
        var iron = C(look.Iron, Color.Black);
        var rest = new Rest();

        // The base's height runs along its local Z (the tower stretches it to the scene's tower height).
        var towerBase = Child(root, "TowerBase");
        towerBase.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        BasePart(towerBase, "Footing", PrimitiveShape.Cylinder, new Vector3(3.4f, 0.6f, 3.4f), new Vector3(0, 0.3f, 0), stone * 0.85f);
        BasePart(towerBase, "Stone", PrimitiveShape.Cylinder, new Vector3(2.6f, 4.1f, 2.6f), new Vector3(0, 2.65f, 0), stone);
        // Metal bands up the shaft.
        for (var t = 0; t < row.Bands; t++)
        {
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
        var turretHeight = 0.9f + 0.08f * level;
        Part(gun, "Turret", PrimitiveShape.Cylinder, new Vector3(2.2f, turretHeight, 2.2f), new Vector3(0, turretHeight / 2, 0), colour);
        Part(gun, "Cap", PrimitiveShape.Cylinder, new Vector3(1.6f, 0.3f, 1.6f), new Vector3(0, turretHeight + 0.15f, 0), colour * 0.8f);
        var barrelY = turretHeight * 0.55f;
        var barrelLength = 1.5f + 0.1f * level;
        foreach (var x in row.Barrels >= 2 ? new[] { -0.38f, 0.38f } : new[] { 0f })
        {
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
                var an = 2 * MathF.PI * (i + 0.5f) / count;
                var spike = Part(gun, "Spike", PrimitiveShape.Cone, new Vector3(0.34f, 0.8f, 0.34f), new Vector3(MathF.Sin(an) * 1.15f, turretHeight * 0.45f, MathF.Cos(an) * 1.15f), iron * 1.4f);
                // Tilted outward, away from the turret's axis.
                spike.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(MathF.Cos(an), 0, -MathF.Sin(an)), 1.0f);
            }
        }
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
            var lower = Part(gem, "Lower", PrimitiveShape.Cone, new Vector3(gemSize, gemSize * 0.8f, gemSize), new Vector3(0, -gemSize * 0.4f, 0), colour);
            lower.GetComponent<MeshRenderer>()!.Unlit = true;
            lower.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            if (row.Halo)
            {
                Part(gem, "Halo", PrimitiveShape.Cylinder, new Vector3(gemSize * 2f, 0.06f, gemSize * 2f), Vector3.Zero, glow.WithAlpha(0.55f)).GetComponent<MeshRenderer>()!.Unlit = true;
            }
            rest.Set("Gun/Gem", TrackProperty.LocalPosition, gem.Transform.LocalPosition);
        }
        var muzzle = Child(gun, "Muzzle", new Vector3(0, barrelY, 0.75f + barrelLength));
        muzzle.AddComponent(new ParticleEffect { Count = 8 + level, Lifetime = 0.2f, Speed = 4, Spread = 0.9f, Size = 0.4f + 0.02f * level, Gravity = 0, Color = new Color(1, 0.95f, 0.6f), EndColor = new Color(1, 0.5f, 0.1f, 0) });
        head.AddComponent(new TowerHead { ButtlePos = muzzle });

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
        var build = Clip("build", b, false,
        [
            Track("Gun", TrackProperty.LocalScale, (0, new Vector3(0.3f)), (b * 0.7f, new Vector3(1.15f)), (b * 0.85f, new Vector3(0.95f)), (b, Vector3.One)),
            Track("Gun", TrackProperty.LocalEuler, (0, Vector3.Zero), (b * 0.7f, Deg(0, 360, 0)), (b, Deg(0, 360, 0))),
        ], new AnimationEvent(b, "OnAnimationEnd"));
        var clips = rest.Complete(idle, attack, build);
        head.AddComponent(new Animator { Set = new AnimationSet().Add(0, clips[0]).Add(1, clips[1]).Add(3, clips[2]) });
        return root;
    }

    /// <summary>
    /// A part of the tower base given in upright, world-sized terms: the base lies with its height
    /// along local Z and the game stretches it by (2, 2, 2.4) at the scene's tower height.
    /// </summary>
    private static void BasePart(SceneObject towerBase, string name, PrimitiveShape shape, Vector3 size, Vector3 centre, Color colour)
    {
        const float across = 2f;
        const float up = 2.4f;
        var part = Child(towerBase, name, new Vector3(centre.X / across, -centre.Z / across, centre.Y / up));
        part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        part.AddComponent(new MeshRenderer { Shape = shape, Size = new Vector3(size.X / across, size.Y / up, size.Z / across), Color = colour });
    }

    /// <summary>The empty slot: a pad with a pulsing marker, and a scaffold that the build raises.</summary>
    private static void BuildSite(SceneObject root, TowerLook look, Color stone)
    {
        var slot = look.EmptySlot;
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
        rest.Set("Scaffold", TrackProperty.LocalScale, hidden);
        scaffold.Transform.LocalScale = hidden;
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
        site.AddComponent(new Animator { Set = new AnimationSet { DefaultState = 2 }.Add(2, clips[0]).Add(3, clips[1]) });
    }

    /// <summary>A porter: the object "Model" with its animator, its relay and the crate "Ammu".</summary>
    public static SceneObject Porter(PorterLook look)
    {
        var model = SceneObject.CreateTemplate("Model");
        model.Transform.LocalScale = new Vector3(look.Scale);
        var body = C(look.Body, Color.Blue);
        var skin = C(look.Skin, Color.White);
        var crateColour = C(look.Crate, Color.Yellow);
        var rest = new Rest();
        var torso = Child(model, "Torso", new Vector3(0, 0.8f, 0));
        rest.Set("Torso", TrackProperty.LocalPosition, torso.Transform.LocalPosition);
        Part(torso, "Coat", PrimitiveShape.Box, new Vector3(0.78f, 0.8f, 0.5f), new Vector3(0, 0.4f, 0), body, skinned: true);
        Part(torso, "Belt", PrimitiveShape.Box, new Vector3(0.82f, 0.14f, 0.54f), new Vector3(0, 0.1f, 0), new Color(0.35f, 0.24f, 0.15f), skinned: true);
        Part(torso, "Head", PrimitiveShape.Box, new Vector3(0.58f, 0.55f, 0.55f), new Vector3(0, 1.1f, 0), skin, skinned: true);
        Part(torso, "Cap", PrimitiveShape.Box, new Vector3(0.64f, 0.2f, 0.62f), new Vector3(0, 1.42f, 0), body * 1.15f, skinned: true);
        Part(torso, "Brim", PrimitiveShape.Box, new Vector3(0.5f, 0.07f, 0.3f), new Vector3(0, 1.34f, 0.4f), body * 1.15f, skinned: true);
        foreach (var (name, x) in new[] { ("ArmL", -0.5f), ("ArmR", 0.5f) })
        {
            var arm = Child(torso, name, new Vector3(x, 0.72f, 0));
            Part(arm, "Sleeve", PrimitiveShape.Box, new Vector3(0.22f, 0.6f, 0.22f), new Vector3(0, -0.28f, 0), body, skinned: true);
            Part(arm, "Hand", PrimitiveShape.Box, new Vector3(0.24f, 0.2f, 0.24f), new Vector3(0, -0.62f, 0), skin, skinned: true);
        }
        foreach (var (name, x) in new[] { ("LegL", -0.18f), ("LegR", 0.18f) })
        {
            var leg = Child(model, name, new Vector3(x, 0.8f, 0));
            Part(leg, "Boot", PrimitiveShape.Box, new Vector3(0.26f, 0.8f, 0.3f), new Vector3(0, -0.4f, 0.02f), body * 0.6f, skinned: true);
        }
        var crate = Part(torso, "Ammu", PrimitiveShape.Box, new Vector3(0.85f, 0.6f, 0.6f), new Vector3(0, 1.95f, 0.05f), crateColour, skinned: true);
        Part(crate, "Strap", PrimitiveShape.Box, new Vector3(0.14f, 0.64f, 0.64f), Vector3.Zero, crateColour * 0.6f, skinned: true);
        Part(crate, "Lid", PrimitiveShape.Box, new Vector3(0.89f, 0.1f, 0.64f), new Vector3(0, 0.3f, 0), crateColour * 1.15f, skinned: true);
        crate.SetActive(false);
        model.AddComponent<PorterCharacter>();
        var w = look.WalkSeconds;
        var up = Deg(-170, 0, 0);
        var stoop = Deg(40, 0, 0);
        var reach = Deg(-60, 0, 0);
        var stand = new Vector3(0, 0.8f, 0);
        var low = new Vector3(0, 0.62f, 0.1f);
        var idle = Clip("idle", 1.6f, true,
        [
            Track("Torso", TrackProperty.LocalEuler, (0, Deg(0, 0, -2)), (0.8f, Deg(2, 0, 2)), (1.6f, Deg(0, 0, -2))),
            Track("Torso", TrackProperty.LocalPosition, (0, stand), (0.8f, stand + new Vector3(0, 0.03f, 0)), (1.6f, stand)),
        ]);
        // Crouch to the load with arms reaching, then straighten up with it.
        var lift = Clip("lift", 0.4f, false,
        [
            Track("Torso", TrackProperty.LocalEuler, (0, stoop), (0.15f, stoop), (0.4f, Vector3.Zero)),
            Track("Torso", TrackProperty.LocalPosition, (0, low), (0.15f, low), (0.4f, stand)),
            Track("Torso/ArmL", TrackProperty.LocalEuler, (0, reach), (0.4f, up)),
            Track("Torso/ArmR", TrackProperty.LocalEuler, (0, reach), (0.4f, up)),
        ], new AnimationEvent(0.4f, "OnAnimationEnd"));
        var walk = Clip("walk", w, true,
        [
            Track("LegL", TrackProperty.LocalEuler, (0, Deg(35, 0, 0)), (w / 2, Deg(-35, 0, 0)), (w, Deg(35, 0, 0))),
            Track("LegR", TrackProperty.LocalEuler, (0, Deg(-35, 0, 0)), (w / 2, Deg(35, 0, 0)), (w, Deg(-35, 0, 0))),
            Track("Torso/ArmL", TrackProperty.LocalEuler, (0, Deg(-35, 0, 0)), (w / 2, Deg(35, 0, 0)), (w, Deg(-35, 0, 0))),
            Track("Torso/ArmR", TrackProperty.LocalEuler, (0, Deg(35, 0, 0)), (w / 2, Deg(-35, 0, 0)), (w, Deg(35, 0, 0))),
            Track("Torso", TrackProperty.LocalPosition, (0, stand), (w / 4, stand + new Vector3(0, 0.1f, 0)), (w / 2, stand), (3 * w / 4, stand + new Vector3(0, 0.1f, 0)), (w, stand)),
            Track("Torso", TrackProperty.LocalEuler, (0, Deg(8, -5, 0)), (w / 2, Deg(8, 5, 0)), (w, Deg(8, -5, 0))),
        ]);
        var put = Clip("put", 0.4f, false,
        [
            Track("Torso", TrackProperty.LocalEuler, (0, Vector3.Zero), (0.3f, stoop), (0.4f, stoop)),
            Track("Torso", TrackProperty.LocalPosition, (0, stand), (0.3f, low), (0.4f, low)),
            Track("Torso/ArmL", TrackProperty.LocalEuler, (0, up), (0.3f, reach)),
            Track("Torso/ArmR", TrackProperty.LocalEuler, (0, up), (0.3f, reach)),
        ], new AnimationEvent(0.4f, "OnAnimationEnd"));
        var clips = rest.Complete(idle, lift, walk, put);
        model.AddComponent(new Animator
        {
            Set = new AnimationSet()
                .Add(0, clips[0]).Add(1, clips[1]).Add(2, clips[2]).Add(3, clips[3])
                .AddOverlay("HandUp", Clip("carry", 1f, true,
                [
                    Track("Torso/ArmL", TrackProperty.LocalEuler, (0, up), (1, up)),
                    Track("Torso/ArmR", TrackProperty.LocalEuler, (0, up), (1, up)),
                ])),
        });
        return model;
    }

    /// <summary>The bullet: a glowing ball with a short tail, a trigger collider and its impact effect.</summary>
    public static SceneObject Bullet(int bulletLayer, SceneObject impact, BulletLook? look = null)
    {
        look ??= new BulletLook();
        var size = look.Size;
        var core = C(look.Core, Color.White);
        var glow = C(look.Glow, Color.Yellow);
        var trail = C(look.Trail, Color.Red);
        var bullet = SceneObject.CreateTemplate("Buttle");
        bullet.Layer = bulletLayer;
        bullet.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(size), Color = core, Unlit = true });
        var halo = Child(bullet, "Glow");
        halo.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(size * 1.7f), Color = glow.WithAlpha(0.45f), Unlit = true });
        // A tapering tail behind the shot (the bullet faces its flight), fading towards its end.
        var tail = Child(bullet, "Tail", new Vector3(0, 0, -size * 1.5f));
        tail.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cone, Size = new Vector3(size * 0.95f, size * 2.6f, size * 0.95f), Color = trail.WithAlpha(0.75f), Unlit = true });
        tail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var wisp = Child(bullet, "Wisp", new Vector3(0, 0, -size * 3.4f));
        wisp.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cone, Size = new Vector3(size * 0.5f, size * 1.6f, size * 0.5f), Color = trail.WithAlpha(0.35f), Unlit = true });
        wisp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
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

    /// <summary>
    /// The rest pose of a model's animated parts. Every clip is completed with the rest value of
    /// each part another clip moves, so a clip cut short (a hit during a strike, a reused body
    /// after a death) never leaves a part where the last clip put it.
    /// </summary>
    private sealed class Rest
    {
        /// <summary>Scale of a part kept out of sight inside another (zero would be singular).</summary>
        public const float Hidden = 0.001f;

        private readonly Dictionary<(string, TrackProperty), Vector3> _values = new();

        public SceneObject Pivot(SceneObject obj, string path, Vector3 euler)
        {
            obj.Transform.LocalRotation = Animator.Euler(euler);
            _values[(path, TrackProperty.LocalEuler)] = euler;
            _values[(path, TrackProperty.LocalPosition)] = obj.Transform.LocalPosition;
            return obj;
        }

        public void Set(string path, TrackProperty property, Vector3 value) => _values[(path, property)] = value;

        public Vector3 Euler(string path) => _values.TryGetValue((path, TrackProperty.LocalEuler), out var v) ? v : Vector3.Zero;

        public Vector3 Position(string path) => _values.TryGetValue((path, TrackProperty.LocalPosition), out var v) ? v : Vector3.Zero;

        private Vector3 Value(string path, TrackProperty property) =>
            _values.TryGetValue((path, property), out var v) ? v : property == TrackProperty.LocalScale ? Vector3.One : Vector3.Zero;

        public AnimationClip[] Complete(params AnimationClip[] clips)
        {
            var moved = clips.SelectMany(c => c.Tracks).Select(t => (t.Path, t.Property)).Distinct().ToList();
            return clips.Select(c =>
            {
                var missing = moved.Where(m => !c.Tracks.Any(t => t.Path == m.Path && t.Property == m.Property))
                    .Select(m => Track(m.Path, m.Property, (0, Value(m.Path, m.Property))));
                return c with { Tracks = c.Tracks.Concat(missing).ToArray() };
            }).ToArray();
        }
    }
}
