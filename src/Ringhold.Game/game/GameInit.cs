using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Initialises the analytics stand-in once at creation.</summary>
public class GameInit : Component
{
    protected override void OnCreate() => Analytics.Initialize();
}
