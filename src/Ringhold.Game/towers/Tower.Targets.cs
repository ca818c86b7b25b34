using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

// Finding zombies in range, nearest first, and firing at the first living one.
public partial class Tower
{
    public void SearchEnemy()
    {
        m_AttackTarget.Clear();
        var here = Transform.Position;
        World.Physics.OverlapSphere(here, m_AttackRange, GameManager.Instance.Enemy, m_Found);
        SortNearestFirst(here);
        foreach (var c in m_Found)
        {
            if (c.SceneObject.GetComponentInParent<Zombie>() is { Health: > 0 } z)
            {
                m_AttackTarget.Add(z.SceneObject);
            }
        }
    }

    private (float Distance, int Order)[] m_SortKeys = Array.Empty<(float, int)>();
    private Collider[] m_SortItems = Array.Empty<Collider>();

    /// <summary>
    /// Nearest first; of equally distant colliders the one found later comes first, as a
    /// nearest-first selection that lets a tie replace the best so far gives them. A sort rather
    /// than the selection keeps a crowd of thousands in range affordable every frame.
    /// </summary>
    private void SortNearestFirst(Vector3 here)
    {
        var n = m_Found.Count;
        if (n < 2)
        {
            return;
        }
        if (m_SortKeys.Length < n)
        {
            m_SortKeys = new (float, int)[n * 2];
            m_SortItems = new Collider[n * 2];
        }
        for (var i = 0; i < n; i++)
        {
            m_SortKeys[i] = (Vector3.Distance(m_Found[i].Transform.Position, here), -i);
            m_SortItems[i] = m_Found[i];
        }
        Array.Sort(m_SortKeys, m_SortItems, 0, n);
        for (var i = 0; i < n; i++)
        {
            m_Found[i] = m_SortItems[i];
            m_SortItems[i] = null!;
        }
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
        if (m_AttackTarget.Count >= 1 && m_AmmunitionQuantity > 0)
        {
            m_ActionMachine.ChangeAction(EActionType.Attack);
        }
    }

    public void Attack()
    {
        if (GameManager.Instance.GameState == EGameState.War)
        {
            if (m_AttackTarget.Count <= 2)
            {
                SearchEnemy();
                if (m_AttackTarget.Count == 0)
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
        var fired = false;
        foreach (var target in m_AttackTarget)
        {
            var zombie = target.GetComponent<Zombie>();
            if (zombie == null || target.IsDestroyed || zombie.Health <= 0)
            {
                continue;
            }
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
            fired = true;
            break;
        }
        m_AttackTarget.Clear();
        PulishAmmoMission(fired ? 1 : 0);
    }
}
