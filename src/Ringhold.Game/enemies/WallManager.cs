using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Collects the wall check points (objects named "Check…") in ring order at its creation.</summary>
public class WallManager : Component
{
    /// <summary>The wallmanager of the world running on this thread.</summary>
    public static WallManager Instance => World.Current?.Services.Find<WallManager>()!;

    [Setting] private readonly List<SceneObject> m_CheckPoints = new();

    public List<SceneObject> CheckPoints => m_CheckPoints;

    // The ways between fixed places of the ring (from the base to a check point, from a check point
    // to the next), kept with the places they were worked out from: every patrolling zombie asks for
    // two of them every tick, and the same places give the same way, bit for bit.
    private (Vector3 From, Vector3 To, Vector3 Way, bool Known)[] m_Ways = [];

    /// <summary>The way from <paramref name="from"/> to <paramref name="to"/>, kept in <paramref name="slot"/> while both places stay the same.</summary>
    internal Vector3 Way(int slot, Vector3 from, Vector3 to)
    {
        if (slot >= m_Ways.Length)
        {
            Array.Resize(ref m_Ways, Math.Max(slot + 1, m_Ways.Length * 2));
        }
        ref var kept = ref m_Ways[slot];
        if (!kept.Known || !SameBits(kept.From, from) || !SameBits(kept.To, to))
        {
            kept = (from, to, Zombie.Direction(from, to), true);
        }
        return kept.Way;
    }

    /// <summary>The slot of the way from the base to check point <paramref name="index"/>.</summary>
    internal static int FromBase(int index) => 2 * index;

    /// <summary>The slot of the way from the check point before <paramref name="index"/> to it.</summary>
    internal static int ToPoint(int index) => 2 * index + 1;

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    protected override void OnCreate()
    {
        World.Services.Set(this);
        Collect(SceneObject);
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        if (obj.Name.StartsWith("Check", StringComparison.Ordinal))
        {
            m_CheckPoints.Add(obj);
        }
        foreach (var child in obj.Transform.Children)
        {
            Collect(child.Owner);
        }
    }
}
