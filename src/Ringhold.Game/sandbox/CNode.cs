namespace Ringhold.Game.Sandbox;

/// <summary>A grid node record that no search uses; kept with the sandbox's other types.</summary>
public sealed class CNode
{
    public int x;

    public int y;

    public CNode? Parent;

    public bool isArrive;
}
