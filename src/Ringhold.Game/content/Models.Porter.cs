/*
 * Builds the porter from boxes hung on joints, then the four clips and one overlay that move those
 * joints. Arms, head and crate hang from the torso, so a stoop carries the load along, while the
 * legs hang from the model and stay upright. Tracks find a joint by its path below the model, such
 * as "Torso/ArmL", so a renamed or moved joint needs its tracks changed too. Lift and put share
 * their key poses with the carrying overlay and report their end through an event.
 */
using System.Numerics;
using Ringhold.Engine;
using static Ringhold.Game.Content.Build;

namespace Ringhold.Game.Content;

public static partial class Models
{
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
        // The torso does not rest at the origin, so its place is recorded with the rest poses that
        // Complete works from.
        rest.Set("Torso", TrackProperty.LocalPosition, torso.Transform.LocalPosition);
        Part(torso, "Coat", PrimitiveShape.Box, new Vector3(0.78f, 0.8f, 0.5f), new Vector3(0, 0.4f, 0), body, skinned: true);
        Part(torso, "Belt", PrimitiveShape.Box, new Vector3(0.82f, 0.14f, 0.54f), new Vector3(0, 0.1f, 0), new Color(0.35f, 0.24f, 0.15f), skinned: true);
        Part(torso, "Head", PrimitiveShape.Box, new Vector3(0.58f, 0.55f, 0.55f), new Vector3(0, 1.1f, 0), skin, skinned: true);
        Part(torso, "Cap", PrimitiveShape.Box, new Vector3(0.64f, 0.2f, 0.62f), new Vector3(0, 1.42f, 0), body * 1.15f, skinned: true);
        Part(torso, "Brim", PrimitiveShape.Box, new Vector3(0.5f, 0.07f, 0.3f), new Vector3(0, 1.34f, 0.4f), body * 1.15f, skinned: true);
        foreach (var (name, x) in new[] { ("ArmL", -0.5f), ("ArmR", 0.5f) })
        {
            // The pivot is the shoulder, with sleeve and hand below it, so turning the arm swings
            // it from there.
            var arm = Child(torso, name, new Vector3(x, 0.72f, 0));
            Part(arm, "Sleeve", PrimitiveShape.Box, new Vector3(0.22f, 0.6f, 0.22f), new Vector3(0, -0.28f, 0), body, skinned: true);
            Part(arm, "Hand", PrimitiveShape.Box, new Vector3(0.24f, 0.2f, 0.24f), new Vector3(0, -0.62f, 0), skin, skinned: true);
        }
        foreach (var (name, x) in new[] { ("LegL", -0.18f), ("LegR", 0.18f) })
        {
            // The pivot is at hip height 0.8 and the boot, 0.8 long, is centred 0.4 below it,
            // which puts the sole at height 0.
            var leg = Child(model, name, new Vector3(x, 0.8f, 0));
            Part(leg, "Boot", PrimitiveShape.Box, new Vector3(0.26f, 0.8f, 0.3f), new Vector3(0, -0.4f, 0.02f), body * 0.6f, skinned: true);
        }
        var crate = Part(torso, "Ammu", PrimitiveShape.Box, new Vector3(0.85f, 0.6f, 0.6f), new Vector3(0, 1.95f, 0.05f), crateColour, skinned: true);
        Part(crate, "Strap", PrimitiveShape.Box, new Vector3(0.14f, 0.64f, 0.64f), Vector3.Zero, crateColour * 0.6f, skinned: true);
        Part(crate, "Lid", PrimitiveShape.Box, new Vector3(0.89f, 0.1f, 0.64f), new Vector3(0, 0.3f, 0), crateColour * 1.15f, skinned: true);
        // The crate starts hidden, and no clip here shows it: other code has to switch it on.
        crate.SetActive(false);
        model.AddComponent<PorterCharacter>();
        var w = look.WalkSeconds;
        // An arm at zero hangs down; -170 about X swings it forward and almost overhead, and -60
        // holds it out in front. The stoop is positive because that tips the top of the torso
        // forward.
        var up = Deg(-170, 0, 0);
        var stoop = Deg(40, 0, 0);
        var reach = Deg(-60, 0, 0);
        // Must equal the position the torso is built at, or the figure would jump when a clip
        // starts.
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
        // Key times are fractions of w, so WalkSeconds changes the pace and not the shape. Each
        // arm swings against the leg on its side, the torso rises twice a cycle, and the last keys
        // repeat the first so that the loop closes.
        var walk = Clip("walk", w, true,
        [
            Track("LegL", TrackProperty.LocalEuler, (0, Deg(35, 0, 0)), (w / 2, Deg(-35, 0, 0)), (w, Deg(35, 0, 0))),
            Track("LegR", TrackProperty.LocalEuler, (0, Deg(-35, 0, 0)), (w / 2, Deg(35, 0, 0)), (w, Deg(-35, 0, 0))),
            Track("Torso/ArmL", TrackProperty.LocalEuler, (0, Deg(-35, 0, 0)), (w / 2, Deg(35, 0, 0)), (w, Deg(-35, 0, 0))),
            Track("Torso/ArmR", TrackProperty.LocalEuler, (0, Deg(35, 0, 0)), (w / 2, Deg(-35, 0, 0)), (w, Deg(35, 0, 0))),
            Track("Torso", TrackProperty.LocalPosition, (0, stand), (w / 4, stand + new Vector3(0, 0.1f, 0)), (w / 2, stand), (3 * w / 4, stand + new Vector3(0, 0.1f, 0)), (w, stand)),
            Track("Torso", TrackProperty.LocalEuler, (0, Deg(8, -5, 0)), (w / 2, Deg(8, 5, 0)), (w, Deg(8, -5, 0))),
        ]);
        // Lift in reverse: torso and arms arrive at 0.3, and the torso holds its stoop until the
        // event at 0.4.
        var put = Clip("put", 0.4f, false,
        [
            Track("Torso", TrackProperty.LocalEuler, (0, Vector3.Zero), (0.3f, stoop), (0.4f, stoop)),
            Track("Torso", TrackProperty.LocalPosition, (0, stand), (0.3f, low), (0.4f, low)),
            Track("Torso/ArmL", TrackProperty.LocalEuler, (0, up), (0.3f, reach)),
            Track("Torso/ArmR", TrackProperty.LocalEuler, (0, up), (0.3f, reach)),
        ], new AnimationEvent(0.4f, "OnAnimationEnd"));
        // Clips are picked by the order given here and become states 0 idle, 1 lift, 2 walk and 3
        // put. The overlay holds the arms where lift ends and put begins.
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
}
