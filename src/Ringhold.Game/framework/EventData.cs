using System.Numerics;

namespace Frame;

/// <summary>The payload handed to a listener; all zero unless the producer fills it.</summary>
public struct EventData
{
    public Vector3 Position;

    public int AttackType;
}
