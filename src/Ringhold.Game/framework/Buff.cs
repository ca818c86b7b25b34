using Ringhold.Engine;

namespace Frame;

/// <summary>The record the pool test component takes from <see cref="ObjectPool{T}"/>.</summary>
public class Buff : IObject
{
    public int id;

    public SceneObject? go;

    /// <summary>Seconds of game time after which the buff is handed back.</summary>
    public float endTime;

    public void Reset()
    {
        Log.Info("buff重置");
        Clear();
    }

    public void CleanUp()
    {
        Log.Info("buff清理--并且抛出一条消息");
        go?.World?.Destroy(go);
        Clear();
    }

    /// <summary>Like <see cref="CleanUp"/>, but leaves the object alone.</summary>
    public void Cleanup()
    {
        Log.Info("buff清理--并且抛出一条消息");
        Clear();
    }

    private void Clear()
    {
        go = null;
        id = 0;
        endTime = 0;
    }
}
