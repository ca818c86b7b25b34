using System.Numerics;

namespace Ringhold.Engine;

/// <summary>
/// Walks its object over the open ground towards <see cref="Destination"/> in a straight line at
/// <see cref="Speed"/> units per second, turning to face the way it goes. Switched off, it stands.
/// </summary>
public sealed class NavAgent : Component
{
    private Vector3 _destination;

    public Vector3 Destination
    {
        get => _destination;
        set
        {
            _destination = value;
            HasPath = true;
        }
    }

    public float Speed { get; set; } = 3.5f;

    /// <summary>How near counts as arrived.</summary>
    public float StoppingDistance { get; set; } = 0.05f;

    /// <summary>The agent moves only while on.</summary>
    public bool IsOn { get; set; } = true;

    public bool HasPath { get; private set; }

    public float RemainingDistance
    {
        get
        {
            var d = _destination - Transform.Position;
            d.Y = 0;
            return HasPath ? d.Length() : 0;
        }
    }

    protected internal override void OnUpdate()
    {
        if (!IsOn || !HasPath)
        {
            return;
        }
        var pos = Transform.Position;
        var to = _destination - pos;
        to.Y = 0;
        var dist = to.Length();
        if (dist <= StoppingDistance)
        {
            return;
        }
        var step = Speed * World.Time.DeltaTime;
        var dir = to / dist;
        Transform.Position = pos + dir * MathF.Min(step, dist);
        Transform.Forward = dir;
    }
}
