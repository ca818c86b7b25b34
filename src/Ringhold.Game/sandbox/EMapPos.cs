namespace Ringhold.Game.Sandbox;

/// <summary>
/// A position on the grid. The search links each position to the one it was reached from, so a
/// found path is read back through <see cref="Father"/>. Two positions are the same cell when
/// their <see cref="x"/> and <see cref="y"/> agree; identity never matters.
/// </summary>
public sealed class EMapPos
{
    /// <summary>Column of the grid.</summary>
    public int x;

    /// <summary>Row of the grid.</summary>
    public int y;

    /// <summary>The position the search came from; none for the start.</summary>
    public EMapPos? Father;

    /// <summary>Kept for the record's shape; nothing reads it.</summary>
    public EMapPos? Child;

    public EMapPos()
    {
    }

    public EMapPos(int x, int y, EMapPos? father = null)
    {
        this.x = x;
        this.y = y;
        Father = father;
    }

    public bool SameCell(EMapPos other) => x == other.x && y == other.y;

    public override string ToString() => $"({x}, {y})";
}
