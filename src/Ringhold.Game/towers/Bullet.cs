/*
 * Flies one shot from launch to its last hit. Reset makes the scene object and Init then places it
 * and lays the arc, so Init has to come after Reset. Each Update checks the target, looks for
 * another if it is gone, and moves the object along the arc or straight at the target. ShotEnemy
 * deals the damage of a contact and either picks the next target or recycles the record; CleanUp
 * destroys the object but keeps the arc's array for the next shot.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// A shot: a pooled record that drives a bullet object made for each shot. It flies an arc to
/// where its target stood at launch, then homes in, hurts on contact and may bounce on.
/// </summary>
public class Bullet : IObject
{
    protected float m_MoveSpeed;
    protected float m_AttackRange;
    protected float m_HitRate;
    protected float m_CriticalHitRate;
    protected float m_AttackPower;
    /// <summary>
    /// How many times the shot may go on after a hit: with 2 it can hit three times.
    /// </summary>
    protected int AttackNum;
    protected SceneObject? m_AttackTarget;
    public SceneObject? ThisObject;

    /// <summary>The tower that fired this shot (the level's record credits its hits to it).</summary>
    public Tower? Source;
    public Vector3 Dir;
    private bool isRush;
    public bool isAlive;
    /// <summary>
    /// Seconds the shot may still wait without a target; finding one does not fill it up again.
    /// </summary>
    public float time;
#pragma warning disable CS0169 // held, never used
    private readonly object? DeadParticle;
#pragma warning restore CS0169
    /// <summary>The enemies found near the shot by its last search (filled anew by each).</summary>
    public readonly List<Collider> Enemys = new();
    public bool isFirstShot;
    /// <summary>
    /// Bounces already used, counted up to AttackNum.
    /// </summary>
    private int EnemyIndex;
    /// <summary>
    /// False while the shot follows its arc, true once it homes in on the target.
    /// </summary>
    private bool isGetFirstEnemy;
    private readonly float HeightSpeed;
    private Vector3[] MovePos = Array.Empty<Vector3>();
    /// <summary>
    /// Index in MovePos of the arc point the shot is flying to.
    /// </summary>
    private int i;

    public Bullet()
    {
        time = 2;
        isFirstShot = true;
        HeightSpeed = 10;
    }

    public float MoveSpeed { get => m_MoveSpeed; set => m_MoveSpeed = value; }

    public float AttackRange { get => m_AttackRange; set => m_AttackRange = value; }

    public float HitRate { get => m_HitRate; set => m_HitRate = value; }

    public float CriticalHitRate { get => m_CriticalHitRate; set => m_CriticalHitRate = value; }

    public float AttackPower { get => m_AttackPower; set => m_AttackPower = value; }

    public SceneObject? AttackTarget { get => m_AttackTarget; set => m_AttackTarget = value; }

    /// <summary>The climb speed the record is made with; the flight does not use it.</summary>
    public float ClimbSpeed => HeightSpeed;

    public void Reset()
    {
        isRush = true;
        isAlive = true;
        isFirstShot = true;
        time = 1;
        EnemyIndex = 0;
        InstanceObj();
        if (ThisObject != null)
        {
            ThisObject.SetActive(true);
            var father = ThisObject.World!.FindOnce("ButtlesFather");
            if (father != null)
            {
                ThisObject.Transform.SetParent(father.Transform);
            }
        }
    }

    public void CleanUp()
    {
        isRush = false;
        isAlive = false;
        EnemyIndex = 0;
        isFirstShot = true;
        // Dropped so that the pooled record does not hold on to the zombie of a finished shot.
        m_TargetZombie = null;
        if (ThisObject != null)
        {
            DesObj();
        }
    }

    public void Init(SceneObject Target, Vector3 pos, float Range, float HitRate, float CriticalHitRate, float AttackPower, float MoveSpeed, int AttackNum, Vector3 dir)
    {
        m_AttackTarget = Target;
        isGetFirstEnemy = false;
        i = 0;
        EnemyIndex = 0;
        if (ThisObject != null)
        {
            ThisObject.Transform.Position = pos;
        }
        m_HitRate = HitRate;
        m_CriticalHitRate = CriticalHitRate;
        m_MoveSpeed = MoveSpeed;
        m_AttackRange = Range;
        Dir = dir;
        this.AttackNum = AttackNum;
        m_AttackPower = AttackPower;
        isRush = true;
        isAlive = true;
        var s = pos;
        var e = Target.Transform.Position;
        // The control point lies halfway in X and Z, and its height is three times the sum of both
        // heights. From height 1 to height 0 it stands at 3, and the middle of the arc at 0.25 * 1
        // + 0.5 * 3 = 1.75.
        var c = new Vector3((s.X + e.X) * 0.5f, (s.Y + e.Y) * 3, (s.Z + e.Z) * 0.5f);
        // The arc is fixed here, from where the target stands now; a target that walks on is
        // caught up with only by homing.
        MovePos = BezierUtils.FillCubicBeizerList(MovePos, s, c, e, 30);
    }

    public void Update()
    {
        if (isAlive && isRush)
        {
            RushToTarget();
        }
    }

    // The target's zombie, kept while it lives on the target: the flight asks every frame.
    private Zombie? m_TargetZombie;

    private bool IsLiving(SceneObject? target) =>
        target != null && !target.IsDestroyed && Zombie.Of(target, ref m_TargetZombie) is { Health: > 0 };

    /// <summary>
    /// One step of the flight. A new target taken during the arc does not change the arc: the shot
    /// finishes it and then homes in on the new one.
    /// </summary>
    public void RushToTarget()
    {
        if (!IsLiving(m_AttackTarget))
        {
            Query();
            if (Enemys.Count == 0)
            {
                time -= World.Current?.Time.DeltaTime ?? 0;
                if (time <= 0)
                {
                    ObjectPool<Bullet>.Recycle(this);
                }
                // The shot stays where it is while it waits, and a record just recycled must not
                // be moved.
                return;
            }
            // Each one found in turn would replace the target: the last one found is it.
            m_AttackTarget = Enemys[^1].SceneObject;
        }
        Move();
    }

    /// <summary>
    /// Fills Enemys with the colliders within the attack range of the shot itself, not of its
    /// tower. Without a scene object the list stays empty.
    /// </summary>
    private void Query()
    {
        Enemys.Clear();
        var here = ThisObject?.Transform.Position ?? Vector3.Zero;
        // The towers' records of the crowd serve: a shot asks for the colliders only.
        var only = new CollidersOnly();
        ThisObject?.World?.Physics.OverlapSphereRemembering<ZombieRead, CollidersOnly>(here, m_AttackRange, GameManager.Instance.Enemy, Enemys, ref only);
    }

    /// <summary>
    /// A visitor that learns nothing and does nothing for what is found, as the search's result is
    /// read from Enemys.
    /// </summary>
    private struct CollidersOnly : PhysicsWorld.IRememberingVisitor<ZombieRead>
    {
        public readonly bool Learns => false;

        public readonly ZombieRead Learn(Collider collider) => default;

        public readonly void Moved(Transform transform, ref ZombieRead facts)
        {
        }

        public readonly bool Same(in ZombieRead a, in ZombieRead b) => true;

        public readonly void Found(Collider collider, int index, in ZombieRead facts)
        {
        }
    }

    /// <summary>
    /// Needs the arc from Init, since MovePos is read by index until homing starts.
    /// </summary>
    public void Move()
    {
        if (ThisObject == null || m_AttackTarget == null)
        {
            return;
        }
        var t = ThisObject.Transform;
        var dt = ThisObject.World!.Time.DeltaTime;
        if (isGetFirstEnemy)
        {
            Home(t, dt);
            return;
        }
        var p = MovePos[i];
        var dist = Vector3.Distance(t.Position, p);
        var step = m_MoveSpeed * dt;
        // Lands on the point when it is within this frame's step, so the shot cannot pass it.
        // Otherwise dist is greater than step, which also keeps the division away from zero.
        t.Position = dist <= step ? p : t.Position + (p - t.Position) / dist * step;
        var last = MovePos.Length - 1;
        // dist was measured before the move, so the frame that lands on a point does not advance;
        // the next frame finds the distance near 0 and does.
        if (dist < 0.01f && i < last)
        {
            i++;
            return;
        }
        if (i < last)
        {
            return;
        }
        // Homing starts as soon as the last point is the one aimed at, without waiting for
        // arrival; this frame makes both moves.
        Home(t, dt);
        isGetFirstEnemy = true;
    }

    private void Home(Transform t, float dt)
    {
        var d = m_AttackTarget!.Transform.Position - t.Position;
        // Normalizing a zero vector would give NaN and spoil the position for good, so a distance
        // up to a millionth is left as it is.
        if (d.LengthSquared() > 1e-12f)
        {
            d = Vector3.Normalize(d);
        }
        t.Forward = d;
        t.Position += d * m_MoveSpeed * dt;
    }

    public void ShotEnemy(SceneObject obj)
    {
        // A contact during the arc ends it, so a bounce flies straight to its next target.
        isGetFirstEnemy = true;
        if (obj.GetComponent<Zombie>() is { } zombie)
        {
            var before = zombie.Health;
            zombie.GetHit(ComputeHurt());
            if (before > 0)
            {
                // Credits only the health really lost: a zombie at 10 brought to -15 counts as 10.
                // One already dead before the hit is not credited at all.
                LevelLog.Instance.Hit(Source, before - MathF.Max(0, zombie.Health), zombie.Health <= 0);
            }
        }
        // Bounces are spent only when the search finds something; with none left, or nobody in
        // range, the shot ends below.
        if (EnemyIndex < AttackNum)
        {
            Query();
            if (Enemys.Count > 0)
            {
                // Each one found in turn but the one hit would replace the target: the last such is it.
                for (var k = Enemys.Count - 1; k >= 0; k--)
                {
                    if (Enemys[k].SceneObject != obj)
                    {
                        m_AttackTarget = Enemys[k].SceneObject;
                        break;
                    }
                }
                EnemyIndex++;
                Sounds.At(obj, Sounds.Bounce);
                return;
            }
        }
        Sounds.At(obj, Sounds.Impact);
        ObjectPool<Bullet>.Recycle(this);
    }

    /// <summary>
    /// Rolls for a hit, then for a critical one that doubles the power: 10 becomes 20. The second
    /// number is drawn only after a hit, so changing the rolls shifts the random numbers that
    /// follow.
    /// </summary>
    public float ComputeHurt()
    {
        var random = World.Current!.Random;
        if (!(m_HitRate > random.Value))
        {
            return 0;
        }
        return m_CriticalHitRate > random.Value ? m_AttackPower * 2 : m_AttackPower;
    }

    public void InstanceObj()
    {
        var world = World.Current;
        var template = world?.Resources.Load<SceneObject>("Prefabs/Buttles/Buttle");
        if (world == null || template == null)
        {
            // Without a world or template the record carries on with no object, and the other
            // methods check for that.
            ThisObject = null;
            return;
        }
        ThisObject = world.Instantiate(template);
        var script = ThisObject.GetComponent<BulletScript>();
        if (script != null)
        {
            // Links the object's script back to this record.
            script.m_Bullet = this;
        }
    }

    public void DesObj()
    {
        ThisObject?.World?.Destroy(ThisObject);
        // Cleared so that a second call does nothing and no destroyed object is kept.
        ThisObject = null;
    }

    /// <summary>What this shot adds to the game's state hash.</summary>
    public void HashState(StateHash hash)
    {
        // A missing object or target still adds a default value, so the number of values added
        // stays the same.
        hash.Add(ThisObject?.Transform.Position ?? default).Add(m_AttackTarget?.Name).Add(m_AttackTarget?.Transform.Position ?? default);
        hash.Add(m_MoveSpeed).Add(m_AttackRange).Add(m_HitRate).Add(m_CriticalHitRate).Add(m_AttackPower).Add(AttackNum);
        hash.Add(Dir).Add(isRush).Add(isAlive).Add(time).Add(isFirstShot).Add(EnemyIndex).Add(isGetFirstEnemy).Add(i).Add(MovePos.Length);
    }
}
