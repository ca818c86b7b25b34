using Ringhold.Engine;

namespace Ringhold.Game.Sandbox;

/// <summary>One cell of the sandbox grid; the controller sets its position when it lays the grid.</summary>
public sealed class Cube : Component
{
    /// <summary>Not read: the controller's map says whether a cell is a barrier.</summary>
    public bool isCouldPass;

    public int x;

    public int y;
}
