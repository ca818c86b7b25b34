using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Collects the wall check points (objects named "Check…") in ring order at its creation.</summary>
public class WallManager : Component
{
    /// <summary>The wallmanager of the world running on this thread.</summary>
    public static WallManager Instance => World.Current?.Services.Find<WallManager>()!;

    [Setting] private readonly List<SceneObject> m_CheckPoints = new();

    public List<SceneObject> CheckPoints => m_CheckPoints;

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
