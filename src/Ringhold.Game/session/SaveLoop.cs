using Ringhold.Engine;

namespace Ringhold.Game.Content;

/// <summary>Test aid (<see cref="SessionOptions.SaveEveryTick"/>): saves the game's progress on every tick after the first.</summary>
public sealed class SaveLoop : Component
{
    protected override void OnUpdate()
    {
        if (World.Time.FrameCount > 1 && GameManager.Instance is { IsDestroyed: false } gm)
        {
            gm.SaveData();
        }
    }
}
