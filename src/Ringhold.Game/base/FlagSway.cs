using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Swings the keep's flag about its pole with game time, so a paused game holds still.</summary>
public sealed class FlagSway : Component
{
    public float AmplitudeDegrees { get; set; }

    public float SwingsPerSecond { get; set; }

    protected override void OnUpdate()
    {
        var phase = 2 * MathF.PI * SwingsPerSecond * World.Time.Time;
        var angle = AmplitudeDegrees * MathF.PI / 180f * MathF.Sin(phase);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
    }
}
