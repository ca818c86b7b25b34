using Ringhold.Engine;

namespace Frame;

/// <summary>
/// Exercises the pool: every click takes a <see cref="Buff"/> carrying a copy of this object, and
/// each buff goes back to the pool once its time has run out.
/// </summary>
public class ObjectPoolText : Component
{
    /// <summary>The buffs in use. Not copied: a copy of this object must not hand back this one's buffs.</summary>
    [NotCopied]
    public List<Buff> buffList = new();

    protected override void OnStart()
    {
        ObjectPool<Buff>.maxCount = 20;
    }

    protected override void OnUpdate()
    {
        var world = World;
        if (world.Input.GetMouseButtonDown(0))
        {
            var buff = ObjectPool<Buff>.GetObj();
            buff.id = world.Random.Range(0, 100);
            buff.go = world.Instantiate(SceneObject);
            buff.endTime = world.Time.Time + world.Random.Range(1f, 10f);
            buffList.Add(buff);
        }

        // From the end, so that removing one does not skip the next.
        for (var i = buffList.Count - 1; i >= 0; i--)
        {
            if (world.Time.Time - buffList[i].endTime > 0)
            {
                ObjectPool<Buff>.Recycle(buffList[i]);
                buffList.RemoveAt(i);
            }
        }
    }
}
