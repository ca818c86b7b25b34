using System.Numerics;
using System.Runtime.CompilerServices;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

// Finding zombies in range, nearest first, and firing at the first living one.
public partial class Tower
{
    /// <summary>
    /// Finds the living zombies in range. They are the target list nearest first; of equally
    /// distant ones the one found later comes first, as a nearest-first selection that lets a tie
    /// replace the best so far gives them. The list is put in that order only when something asks
    /// for all of it: a shot wants just the nearest that still lives, and with a crowd of hundreds
    /// in range a pick costs far less than the sort.
    /// </summary>
    public void SearchEnemy()
    {
        ForgetTargets();
        var here = Transform.Position;
        // The search is told of each zombie as the query finds it, in the order of its results.
        // The towers search one after another with nothing changed between them: what the first
        // read of each zombie (the zombie, whether it lives, where it is) the others take as read.
        var keep = new KeepLiving(this, here);
        // Only the zombies and their keys are kept: the colliders found are of no use after.
        World.Physics.OverlapSphereRemembering<ZombieRead, KeepLiving>(here, m_AttackRange, GameManager.Instance.Enemy, null, ref keep);
        if (m_FoundKeys.Length < keep.Living)
        {
            // Room for twice as many as found, and the search asked again into it: nothing it
            // reads changed, and the grids it asks were built by the first.
            m_FoundKeys = new (float, int)[keep.Living * 2];
            m_FoundZombies = new Zombie[keep.Living * 2];
            keep = new KeepLiving(this, here);
            World.Physics.OverlapSphereRemembering<ZombieRead, KeepLiving>(here, m_AttackRange, GameManager.Instance.Enemy, null, ref keep);
        }
        m_Unsorted = keep.Living;
    }

    /// <summary>Keeps the living zombies of a search with their keys, in the order found.</summary>
    private struct KeepLiving : PhysicsWorld.IRememberingVisitor<ZombieRead>
    {
        private readonly Tower m_Tower;
        private readonly Vector3 m_Here;
        public int Living;

        public KeepLiving(Tower tower, Vector3 here)
        {
            m_Tower = tower;
            m_Here = here;
            Living = 0;
        }

        public readonly bool Learns => true;

        public readonly ZombieRead Learn(Collider c) => ZombieRead.Of(c);

        public readonly void Moved(Transform t, ref ZombieRead read) => read = read.Moved(t);

        public readonly bool Same(in ZombieRead a, in ZombieRead b) => a.Same(b);

        // Asked of every zombie in range of every tower each tick: worth no call.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Found(Collider c, int i, in ZombieRead read)
        {
            if (read.Living is { } z)
            {
                var tower = m_Tower;
                // Past the room there is, the search takes them all again once it has made room.
                if (Living < tower.m_FoundKeys.Length)
                {
                    tower.m_FoundKeys[Living] = (Vector3.Distance(read.Position, m_Here), -i);
                    // Through a span: a store into the array would look at the zombie's type.
                    tower.m_FoundZombies.AsSpan()[Living] = z;
                }
                Living++;
            }
        }
    }

    // The last search's living zombies and their keys (distance, minus the order found), not yet
    // put in order in the target list; m_Unsorted counts them.
    private (float Distance, int Order)[] m_FoundKeys = Array.Empty<(float, int)>();
    private Zombie[] m_FoundZombies = Array.Empty<Zombie>();
    private int[] m_SortOrder = Array.Empty<int>();
    private int m_Unsorted;

    /// <summary>How many targets the list holds.</summary>
    private int TargetCount => m_Unsorted > 0 ? m_Unsorted : m_AttackTarget.Count;

    /// <summary>Puts the last search's targets in the list, nearest first (the keys are unique, so any sort gives one order).</summary>
    private void SortTargets()
    {
        var n = m_Unsorted;
        if (n == 0)
        {
            return;
        }
        m_Unsorted = 0;
        if (m_SortOrder.Length < n)
        {
            m_SortOrder = new int[m_FoundKeys.Length];
        }
        for (var i = 0; i < n; i++)
        {
            m_SortOrder[i] = i;
        }
        Array.Sort(m_FoundKeys, m_SortOrder, 0, n);
        for (var i = 0; i < n; i++)
        {
            m_AttackTarget.Add(m_FoundZombies[m_SortOrder[i]].SceneObject);
        }
        Array.Clear(m_FoundZombies, 0, n);
    }

    /// <summary>The nearest of the last search's targets that still lives, taking out the nearer dead ones.</summary>
    private SceneObject? NearestLivingUnsorted()
    {
        var n = m_Unsorted;
        while (n > 0)
        {
            var best = 0;
            for (var i = 1; i < n; i++)
            {
                if (m_FoundKeys[i].CompareTo(m_FoundKeys[best]) < 0)
                {
                    best = i;
                }
            }
            var z = m_FoundZombies[best];
            var target = z.SceneObject;
            if (!(z.IsDestroyed || target.IsDestroyed || z.Health <= 0))
            {
                return target;
            }
            // The dead one goes behind the ones still to be asked; the targets stay the same set.
            n--;
            (m_FoundKeys[best], m_FoundKeys[n]) = (m_FoundKeys[n], m_FoundKeys[best]);
            (m_FoundZombies[best], m_FoundZombies[n]) = (m_FoundZombies[n], m_FoundZombies[best]);
        }
        return null;
    }

    private void ForgetTargets()
    {
        ForgetUnsorted();
        m_AttackTarget.Clear();
    }

    private void ForgetUnsorted()
    {
        Array.Clear(m_FoundZombies, 0, m_Unsorted);
        m_Unsorted = 0;
    }

    public bool JudgeDiatance(Vector3 Ver_1, Vector3 Ver_2)
    {
        var here = Transform.Position;
        return Vector3.Distance(Ver_1, here) < Vector3.Distance(Ver_2, here);
    }

    public void Idle()
    {
        if (GameManager.Instance.GameState != EGameState.War)
        {
            return;
        }
        SearchEnemy();
        if (TargetCount >= 1 && m_AmmunitionQuantity > 0)
        {
            m_ActionMachine.ChangeAction(EActionType.Attack);
        }
    }

    public void Attack()
    {
        if (GameManager.Instance.GameState == EGameState.War)
        {
            if (TargetCount <= 2)
            {
                SearchEnemy();
                if (TargetCount == 0)
                {
                    m_ActionMachine.ChangeAction(EActionType.Standard);
                }
            }
            if (m_AmmunitionQuantity <= 0)
            {
                m_ActionMachine.ChangeAction(EActionType.Standard);
            }
        }
        else
        {
            m_ActionMachine.ChangeAction(EActionType.Standard);
        }
    }

    public void AttackEnemy()
    {
        var target = m_Unsorted > 0 ? NearestLivingUnsorted() : FirstLiving();
        if (target != null)
        {
            var bullet = ObjectPool<Bullet>.GetObj();
            var head = SceneObject.GetComponentInChildren<TowerHead>();
            var muzzle = head?.ButtlePos?.Transform.Position ?? Transform.Position;
            var d = Vector3.Normalize(target.Transform.Position - muzzle);
            d.Y = 0;
            if (m_Anim != null)
            {
                m_Anim.Transform.Forward = d;
            }
            var data = GameManager.Instance.ButtleData;
            bullet.Init(target, muzzle,
                data.ButtleRangeStandrad + data.ButtleRangeUpRange * m_TowerLevel,
                m_HitRate, m_CriticalHitRate, m_AttackPower, 70,
                (int)(data.ButtleRangeStandrad + data.ButtleRangeUpRange * (m_TowerLevel - 1)),
                d);
            bullet.Source = this;
            m_AmmunitionQuantity -= 1;
            GameManager.Instance.Stats.Shots++;
            LevelLog.Instance.Shot(this);
            World.Cues.Sound(Sounds.Shot, muzzle, 1f, m_TowerLevel);
        }
        ForgetTargets();
        PulishAmmoMission(target != null ? 1 : 0);
    }

    private SceneObject? FirstLiving()
    {
        foreach (var target in m_AttackTarget)
        {
            var zombie = target.GetComponent<Zombie>();
            if (!(zombie == null || target.IsDestroyed || zombie.Health <= 0))
            {
                return target;
            }
        }
        return null;
    }
}
