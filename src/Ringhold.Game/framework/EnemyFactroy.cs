using Ringhold.Engine;

namespace Frame;

/// <summary>
/// The factory of enemies of a world: one prototype per kind and one idle list per kind, used
/// first in, first out. Enemies are never destroyed here; a copy is made only when the idle list
/// of its kind is empty.
/// </summary>
public class EnemyFactroy
{
    private readonly Dictionary<EEnemyType, SceneObject> m_ALlEnemy;

    /// <summary>The idle list of every kind: the three declared kinds from the start, any other kind once it has a prototype.</summary>
    private readonly Dictionary<EEnemyType, List<SceneObject>> m_Idle;

    /// <summary>Idle enemies of kind <see cref="EEnemyType.Zombie"/>.</summary>
    public readonly List<SceneObject> Enemys;

    /// <summary>Idle enemies of kind <see cref="EEnemyType.MiddleZombie"/>.</summary>
    public readonly List<SceneObject> MiddleEnemys;

    /// <summary>Idle enemies of kind <see cref="EEnemyType.BigZombie"/>.</summary>
    public readonly List<SceneObject> BigZombie;

    /// <summary>Enemies ever created by this factory; never decreased.</summary>
    public int AllNum;

    private EnemyFactroy()
    {
        m_ALlEnemy = new Dictionary<EEnemyType, SceneObject>();
        Enemys = new List<SceneObject>();
        MiddleEnemys = new List<SceneObject>();
        BigZombie = new List<SceneObject>();
        m_Idle = new Dictionary<EEnemyType, List<SceneObject>>
        {
            [EEnemyType.Zombie] = Enemys,
            [EEnemyType.MiddleZombie] = MiddleEnemys,
            [EEnemyType.BigZombie] = BigZombie,
        };
    }

    /// <summary>The enemy factory of the world running on this thread, made on first use.</summary>
    public static EnemyFactroy Instance => World.Current!.Services.GetOrAdd(static () => new EnemyFactroy());

    /// <summary>Refuses a kind that has a prototype and an object that is already the prototype of any kind.</summary>
    public bool AddEnemyProtoType(EEnemyType _type, SceneObject? enemy)
    {
        if (enemy == null || m_ALlEnemy.ContainsKey(_type))
        {
            return false;
        }
        foreach (var proto in m_ALlEnemy.Values)
        {
            if (ReferenceEquals(proto, enemy))
            {
                return false;
            }
        }
        m_ALlEnemy.Add(_type, enemy);
        m_Idle.TryAdd(_type, new List<SceneObject>());
        return true;
    }

    /// <summary>
    /// Hands out the enemy of this kind that has been idle longest, after its <c>Reset</c>; makes a
    /// copy of the prototype when none is idle. Null, with a log line, for a kind without a prototype.
    /// </summary>
    public SceneObject? GetObj(EEnemyType _type)
    {
        var idle = IdleList(_type);
        if (idle == null)
        {
            Log.Warning($"EnemyFactroy: no idle list for enemy kind {_type}");
            return null;
        }
        if (idle.Count == 0 && CreateObj(_type) == null)
        {
            return null;
        }
        var enemy = idle[0];
        idle.RemoveAt(0);
        enemy.GetComponent<IEnemy>()?.Reset();
        return enemy;
    }

    /// <summary>Takes an enemy back into the idle list of its kind. An object without an enemy component is left alone.</summary>
    public void Recycle(SceneObject? enemy)
    {
        var zombie = enemy?.GetComponent<IEnemy>();
        if (zombie == null)
        {
            return;
        }
        var idle = IdleList(zombie.Type);
        if (idle == null)
        {
            return;
        }
        zombie.CleanUp();
        // No check for an enemy already idle: every caller recycles an enemy once per life.
        idle.Add(enemy!);
    }

    /// <summary>Empties the idle lists; the objects stay where they are and <see cref="AllNum"/> is kept.</summary>
    public void CleanUp()
    {
        foreach (var idle in m_Idle.Values)
        {
            idle.Clear();
        }
    }

    /// <summary>The idle enemies of a kind; null for a kind that has no list.</summary>
    public IReadOnlyList<SceneObject>? IdleOf(EEnemyType _type) => IdleList(_type);

    private SceneObject? CreateObj(EEnemyType _type)
    {
        if (!m_ALlEnemy.TryGetValue(_type, out var proto))
        {
            Log.Warning($"EnemyFactroy: no prototype registered for enemy kind {_type}");
            return null;
        }
        var world = proto.World ?? World.Current;
        if (world == null)
        {
            Log.Warning($"EnemyFactroy: no world to create enemy kind {_type} in");
            return null;
        }
        var copy = world.Instantiate(proto);
        IdleList(_type)!.Add(copy);
        AllNum++;
        return copy;
    }

    private List<SceneObject>? IdleList(EEnemyType _type) => m_Idle.GetValueOrDefault(_type);
}
