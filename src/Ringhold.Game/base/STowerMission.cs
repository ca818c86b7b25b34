/*
 * Holds a tower and two ammunition amounts as an immutable value, so the amounts do not follow the
 * tower later. Equality, hash and operators all rest on the typed Equals.
 */
namespace Ringhold.Game;

/// <summary>One ammunition delivery asked for by a tower. Equal when all three fields are equal.</summary>
public readonly struct STowerMission : IEquatable<STowerMission>
{
    public readonly Tower m_Target;
    public readonly int NowAmmu;
    public readonly int AfterAmmu;

    public STowerMission(Tower m_tower, int nowAmmu, int afterAmmu)
    {
        m_Target = m_tower;
        NowAmmu = nowAmmu;
        AfterAmmu = afterAmmu;
    }

    public Tower Target => m_Target;

    /// <summary>
    /// Towers match by identity: for one tower, (5, 20) equals (5, 20) but not (6, 20).
    /// </summary>
    public bool Equals(STowerMission other) => ReferenceEquals(m_Target, other.m_Target) && NowAmmu == other.NowAmmu && AfterAmmu == other.AfterAmmu;

    public override bool Equals(object? obj) => obj is STowerMission other && Equals(other);

    /// <summary>
    /// The identity hash agrees with ReferenceEquals even if Tower overrides GetHashCode, and
    /// accepts the null target of a default value.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m_Target), NowAmmu, AfterAmmu);

    public static bool operator ==(STowerMission a, STowerMission b) => a.Equals(b);

    public static bool operator !=(STowerMission a, STowerMission b) => !a.Equals(b);
}
