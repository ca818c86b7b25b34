namespace Ringhold.Engine;

/// <summary>
/// Counts the changes of a world that can alter what is read of its colliders and their objects:
/// a transform written or moved to another parent, a pose owed, an object made active or not, a
/// component come, gone, enabled or destroyed, a collider registered, reshaped or taken out, and
/// anything a game counts in (a zombie's health). Every tick counts once as well, for the clocks.
/// While the count reads the same, what was read still holds (the towers' searches, one after
/// another in a tick, share what the first of them read).
/// </summary>
public sealed class SceneChanges
{
    // Counted by the transforms of template objects, which no one asks.
    internal static readonly SceneChanges None = new();

    // A field, not a property: a crowd's transforms count every write.
    internal long Count = 1;

    // By collider id: the moves of the transform that gave the collider its slot (Transform.PhysicsSlot).
    internal int[] Placed = Array.Empty<int>();

    /// <summary>The count now; it only grows.</summary>
    public long Now => Count;

    /// <summary>Counts a change.</summary>
    public void Note() => Count++;
}
