/*
 * Builds a zombie from one look: its proportions become a Figure, parts hang from joints under a
 * rig, and ZombieClips turns the same numbers into five clips. Rest collects resting poses while
 * the joints are made, so the clips have to be built last. Tracks address joints by path from the
 * model, such as "Rig/Body/ArmL", and must match the names used when building. Near limits smaller
 * parts to the closer detail levels, and a group on the model holds the bounds and pixel limits
 * for switching. Attack, hit and death report through events.
 */
using System.Numerics;
using Ringhold.Engine;
using static Ringhold.Game.Content.Build;

namespace Ringhold.Game.Content;

public static partial class Models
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
        // The body pivots at the hip and the torso rises from there, so a lean bends the figure at
        // the waist. Body keys in the clips set whole angles, which is why they include the lean
        // again.
        var body = rest.Pivot(Child(rig, "Body", new Vector3(0, f.HipY, 0)), "Rig/Body", Deg(f.Lean, 0, 0));
        Part(body, "Torso", PrimitiveShape.Box, f.Torso, new Vector3(0, f.Torso.Y / 2, 0), shirt, skinned: true);
        if (f.Hump)
        {
            Near(Part(body, "Hump", PrimitiveShape.Sphere, new Vector3(f.Torso.X * 0.8f, f.Torso.Y * 0.55f, f.Torso.Z * 0.9f), new Vector3(0, f.Torso.Y * 0.8f, -f.Torso.Z * 0.3f), shirt * 0.85f, skinned: true), DetailLevels.Full | DetailLevels.Reduced);
        }
        var head = rest.Pivot(Child(body, "Head", f.HeadAt), "Rig/Body/Head", Deg(f.HeadPitch, 0, 8));
        Part(head, "Skull", PrimitiveShape.Box, new Vector3(f.Head), Vector3.Zero, skin, skinned: true);
        // Thin boxes that stand 0.05 proud of the face, drawn at full detail only.
        var eye = new Vector3(f.Head * 0.24f, f.Head * 0.16f, 0.06f);
        Near(Part(head, "EyeL", PrimitiveShape.Box, eye, new Vector3(-f.Head * 0.22f, f.Head * 0.08f, f.Head / 2 + 0.02f), eyes, skinned: true), DetailLevels.Full).Unlit = true;
        Near(Part(head, "EyeR", PrimitiveShape.Box, eye, new Vector3(f.Head * 0.22f, f.Head * 0.08f, f.Head / 2 + 0.02f), eyes, skinned: true), DetailLevels.Full).Unlit = true;
        // Arms hang from shoulder pivots so that a swing turns them about the shoulder.
        foreach (var (name, side) in new[] { ("ArmL", -1f), ("ArmR", 1f) })
        {
            // The 6 degrees outward are repeated in armL and armR in ZombieClips; change both
            // together, or the clips no longer match this pose.
            var arm = rest.Pivot(Child(body, name, new Vector3(side * f.ShoulderX, f.ShoulderY, 0)), "Rig/Body/" + name, Deg(f.ArmRest, 0, side * 6));
            var sleeve = Near(Part(arm, "Sleeve", PrimitiveShape.Box, f.Arm, new Vector3(0, -f.Arm.Y / 2, 0), skin * 0.9f, skinned: true), DetailLevels.Full | DetailLevels.Reduced);
            // Further off, the sleeve reaches down to the fingertips in place of the hand.
            var reach = f.Arm.Y + f.Hand.Y / 2;
            // With an arm of 0.7 and a hand of 0.2 the far sleeve is 0.8 long and centred at -0.4,
            // so its top stays at the shoulder.
            sleeve.FarSize = new Vector3(f.Arm.X, reach, f.Arm.Z);
            sleeve.FarOffset = new Vector3(0, -reach / 2, 0);
            Near(Part(arm, "Hand", PrimitiveShape.Box, f.Hand, new Vector3(0, -f.Arm.Y, 0), skin, skinned: true), DetailLevels.Full);
            // A null club colour means no club; otherwise it goes to ArmR only. It has no track of
            // its own and moves with the arm.
            if (look.Club != null && side > 0)
            {
                // Held across the fist, so it is raised over the shoulder and swung down ahead.
                var club = Child(arm, "Club", new Vector3(0, -f.Arm.Y, 0));
                club.Transform.LocalRotation = Animator.Euler(Deg(-50, 0, 0));
                Near(Part(club, "Shaft", PrimitiveShape.Cylinder, new Vector3(0.26f, 1.5f, 0.26f), new Vector3(0, -0.75f, 0), C(look.Club, Color.Black), skinned: true), DetailLevels.Full | DetailLevels.Reduced);
                Near(Part(club, "Knob", PrimitiveShape.Cylinder, new Vector3(0.62f, 0.8f, 0.62f), new Vector3(0, -1.6f, 0), C(look.Club, Color.Black) * 0.8f, skinned: true), DetailLevels.Full | DetailLevels.Reduced);
            }
        }
        foreach (var (name, side) in new[] { ("LegL", -1f), ("LegR", 1f) })
        {
            // The leg ends at HipY minus Leg.Y, so the feet meet the ground when the two are
            // equal.
            var leg = rest.Pivot(Child(rig, name, new Vector3(side * f.LegX, f.HipY, 0)), "Rig/" + name, Vector3.Zero);
            Part(leg, "Trouser", PrimitiveShape.Box, f.Leg, new Vector3(0, -f.Leg.Y / 2, 0.04f), trousers, skinned: true);
        }
        // A white shell hidden inside the body that the hit clip pops out for a few frames: the flash.
        var flash = Part(body, "Flash", PrimitiveShape.Box, new Vector3(f.Torso.X + 0.12f, f.HeadAt.Y + f.Head / 2 + 0.06f, MathF.Max(f.Torso.Z, f.Head) + 0.12f), new Vector3(0, (f.HeadAt.Y + f.Head / 2) / 2, 0.04f), Color.White, skinned: true);
        flash.GetComponent<MeshRenderer>()!.Unlit = true;
        flash.Transform.LocalScale = new Vector3(Rest.Hidden);
        // Stand, walk and attack have no track for the shell, so its hidden scale is recorded for
        // Complete to work from.
        rest.Set("Rig/Body/Flash", TrackProperty.LocalScale, new Vector3(Rest.Hidden));
        rest.Set("Rig/Body", TrackProperty.LocalPosition, new Vector3(0, f.HipY, 0));
        // The whole figure in every pose: feet to the top of the head, arms (and a club) held out.
        var top = f.HipY + f.HeadAt.Y + f.Head / 2;
        // The 2.3 covers the club, whose knob ends 2.0 below the hand's centre.
        var armsOut = f.Arm.Y + f.Hand.Y + (look.Club != null ? 2.3f : 0);
        // The sphere sits at half height, and its radius reaches a point level with the head's top
        // and a full arm's length out. With top 2 and armsOut 1.5 it is the square root of 1 +
        // 2.25, about 1.8.
        model.AddComponent(new DetailGroup
        {
            Center = new Vector3(0, top / 2, 0),
            Radius = MathF.Sqrt(top * top / 4 + armsOut * armsOut),
            ReducedBelowPixels = look.ReducedBelowPixels,
            LeastBelowPixels = look.LeastBelowPixels,
        });
        model.AddComponent<ZombieCharacter>();
        model.AddComponent(new Animator { Set = ZombieClips(look, f, rest) });
        return model;
    }

    /// <summary>The levels of detail a part of the figure is drawn at.</summary>
    private static MeshRenderer Near(SceneObject part, DetailLevels shownAt)
    {
        // The part must carry its own MeshRenderer. Returning it lets callers set Unlit or the far
        // size on the same part.
        var renderer = part.GetComponent<MeshRenderer>()!;
        renderer.ShownAt = shownAt;
        return renderer;
    }

    /// <summary>A figure's proportions with its vectors as vectors.</summary>
    private sealed record Figure(
        float HipY, Vector3 Leg, float LegX,
        Vector3 Torso, float Lean,
        float Head, Vector3 HeadAt, float HeadPitch,
        Vector3 Arm, Vector3 Hand, float ShoulderX, float ShoulderY,
        float ArmRest, float ArmSwing, float StrikeArm, float Sway, bool Hump)
    {
        /// <summary>
        /// Arguments go by position and many neighbours are plain floats, so a swapped pair would
        /// compile and show only in the figure.
        /// </summary>
        public static Figure Of(ZombieFigure f) => new(
            f.HipY, V(f.Leg), f.LegX,
            V(f.Torso), f.Lean,
            f.Head, V(f.HeadAt), f.HeadPitch,
            V(f.Arm), V(f.Hand), f.ShoulderX, f.ShoulderY,
            f.ArmRest, f.ArmSwing, f.StrikeArm, f.Sway, f.Hump);
    }

    private static AnimationSet ZombieClips(ZombieLook look, Figure f, Rest rest)
    {
        var lean = f.Lean;
        var armL = Deg(f.ArmRest, 0, -6);
        var armR = Deg(f.ArmRest, 0, 6);
        // Reads back the angle recorded when the head joint was made, so the head's tilt is
        // written in one place.
        var headRest = rest.Euler("Rig/Body/Head");

        var stand = Clip("stand", 2f, true,
        [
            Track("Rig/Body", TrackProperty.LocalEuler, (0, Deg(lean, 0, -3)), (1, Deg(lean + 3, 0, 3)), (2, Deg(lean, 0, -3))),
            Track("Rig/Body/Head", TrackProperty.LocalEuler, (0, headRest), (1, headRest + Deg(6, 0, -14)), (2, headRest)),
            Track("Rig/Body/ArmL", TrackProperty.LocalEuler, (0, armL), (1, armL + Deg(8, 0, 0)), (2, armL)),
            Track("Rig/Body/ArmR", TrackProperty.LocalEuler, (0, armR + Deg(6, 0, 0)), (1, armR), (2, armR + Deg(6, 0, 0))),
        ]);

        // Each leg swings from s to -s and back while the arm on its side goes the other way. The
        // rig is lowest at 0 and w / 2, where the legs are widest apart, and highest as they pass.
        // With w at 1.2 the peaks come at 0.3 and 0.9.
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
        // StrikeAt is the fraction of the cycle at which the blow lands; wind-up ends at 70% of
        // that time, and settling takes 35% of what remains. With 1 second and 0.5 the keys fall
        // at 0.35, 0.5 and 0.675. They stay in order only while StrikeAt is between 0 and 1.
        var strike = a * look.StrikeAt;
        var wind = strike * 0.7f;
        var settle = strike + (a - strike) * 0.35f;
        var raised = Deg(-165, 0, 0);
        var blow = Deg(f.StrikeArm, 0, 0);
        var lunge = new Vector3(0, 0, look.LungeDistance);
        // The event shares its time with the strike key, so whatever it triggers coincides with
        // the arms coming down. The last keys return to the first pose for the loop.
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
        // Starts at full flash with no lead-in, so the blow shows at once. Over 0.5 seconds the
        // flash goes between 0.15 and 0.18, the swelling is gone by 0.225, and the figure is back
        // in place when the event fires.
        var hit = Clip("hit", h, false,
        [
            Track("Rig/Body/Flash", TrackProperty.LocalScale, (0, shown), (h * 0.3f, shown), (h * 0.36f, hidden)),
            Track("Rig", TrackProperty.LocalScale, (0, Vector3.One), (h * 0.12f, new Vector3(look.HitPop)), (h * 0.45f, Vector3.One)),
            Track("Rig", TrackProperty.LocalPosition, (0, Vector3.Zero), (h * 0.3f, back), (h * 0.6f, back * 0.8f), (h, Vector3.Zero)),
            Track("Rig/Body", TrackProperty.LocalEuler, (0, Deg(lean, 0, 0)), (h * 0.3f, Deg(lean - 28, 0, 6)), (h, Deg(lean, 0, 0))),
            Track("Rig/Body/Head", TrackProperty.LocalEuler, (0, headRest), (h * 0.35f, headRest + Deg(-25, 0, 0)), (h, headRest)),
        ], new AnimationEvent(h, "OnAnimationEnd"));

        var d = look.DeathSeconds;
        // The rig turns about the feet, so a figure flat on its back would have half its torso's
        // depth below ground; raising it by that half rests it on top.
        var lying = new Vector3(0, f.Torso.Z * 0.5f, -look.KnockBack * 1.5f);
        // The fall overshoots to -92 degrees, rebounds to -82 and settles at half time; sinking
        // starts at 0.62 of d and ends with the event. Over 2 seconds it is down at 0.76, still at
        // 1.0, and sinks from 1.24 to 2.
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

        // The place in this list is the state number: 0 stand, 1 walk, 2 attack, 3 hit, 4 death. A
        // clip moved here changes state unless the indexes below are changed with it.
        var clips = rest.Complete(stand, walk, attack, hit, death);
        return new AnimationSet().Add(0, clips[0]).Add(1, clips[1]).Add(2, clips[2]).Add(3, clips[3]).Add(4, clips[4]);
    }
}
