using System.Text.Json.Serialization;
using Ringhold.Engine;

namespace Ringhold.Game.Content;

/// <summary>The look and clip timings of a zombie figure (a part of its kind in "Scene/Enemies").</summary>
public sealed record ZombieLook
{
    /// <summary>The proportions of the figure: they tell the kinds apart by shape as well as colour.</summary>
    public ZombieFigure Figure { get; init; } = new();

    /// <summary>Uniform scale of the whole figure (about 2.6 units tall at scale 1).</summary>
    public float Scale { get; init; }

    public string Skin { get; init; } = "";

    public string Shirt { get; init; } = "";

    public string Trousers { get; init; } = "";

    public string Eyes { get; init; } = "";

    /// <summary>The wood of the club in the right hand; a figure without this key carries none.</summary>
    [Optional]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Club { get; init; }

    public float WalkSeconds { get; init; }

    /// <summary>Leg swing of the walk, in degrees each way.</summary>
    public float StrideDegrees { get; init; }

    /// <summary>How far the body rises at each step, in model units.</summary>
    public float BobHeight { get; init; }

    public float AttackSeconds { get; init; }

    /// <summary>Where in the attack clip the blow lands (a fraction of it).</summary>
    public float StrikeAt { get; init; }

    /// <summary>How far the strike carries the figure forward, in model units.</summary>
    public float LungeDistance { get; init; }

    public float HitSeconds { get; init; }

    /// <summary>How far a hit pushes the figure back, in model units.</summary>
    public float KnockBack { get; init; }

    /// <summary>Size of the brief swell when hit (1: none).</summary>
    public float HitPop { get; init; }

    public float DeathSeconds { get; init; }

    /// <summary>How deep the fallen body sinks before it is recycled, in model units.</summary>
    public float SinkDepth { get; init; }

    /// <summary>How high the health bar floats over the feet.</summary>
    public float BarHeight { get; init; }

    /// <summary>Below this radius on the screen, in pixels, the figure is drawn with fewer parts (hands and eyes go, each sleeve reaches to the fingertips).</summary>
    public float ReducedBelowPixels { get; init; }

    /// <summary>Below this radius on the screen, in pixels, only the body, the head and the legs are drawn.</summary>
    public float LeastBelowPixels { get; init; }
}

/// <summary>
/// The proportions of a zombie figure, in model units with the feet at 0 (vectors are [x, y, z],
/// angles degrees). One builder makes every figure from these, so a new kind's silhouette is data.
/// </summary>
public sealed record ZombieFigure
{
    /// <summary>Height of the hips, where the body and the legs hang.</summary>
    public float HipY { get; init; }

    public float[] Leg { get; init; } = [];

    /// <summary>How far each leg stands from the middle.</summary>
    public float LegX { get; init; }

    public float[] Torso { get; init; } = [];

    /// <summary>Forward lean of the body at rest.</summary>
    public float Lean { get; init; }

    /// <summary>Side of the cube of the head.</summary>
    public float Head { get; init; }

    /// <summary>Where the head sits on the body.</summary>
    public float[] HeadAt { get; init; } = [];

    /// <summary>Pitch of the head at rest (a hunched figure holds it up against its lean).</summary>
    public float HeadPitch { get; init; }

    public float[] Arm { get; init; } = [];

    public float[] Hand { get; init; } = [];

    public float ShoulderX { get; init; }

    public float ShoulderY { get; init; }

    /// <summary>Pitch of the arms at rest (arms held out in front are near -90).</summary>
    public float ArmRest { get; init; }

    /// <summary>Arm swing of the walk, each way.</summary>
    public float ArmSwing { get; init; }

    /// <summary>Pitch of the arms when the blow lands.</summary>
    public float StrikeArm { get; init; }

    /// <summary>Side-to-side roll of the body in the walk.</summary>
    public float Sway { get; init; }

    /// <summary>A hump on the back.</summary>
    public bool Hump { get; init; }
}
