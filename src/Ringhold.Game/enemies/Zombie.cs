using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// An enemy: its attributes, its decision tree over its animation states, its walking, the
/// damage it takes and the coins it pays. Enemies are pooled by the enemy factory, never destroyed.
/// </summary>
public class Zombie : Component, IEnemy
{
    [Setting] protected float m_MoveSpeed;
    [Setting] protected float m_Heaalth;
    [Setting] protected float m_AttackPower;
    [Setting] protected Vector3 m_MoveDir;
    protected Transform? m_Target;
    public float MaxHealth;
    [Setting] private EEnemyType m_Type;
    [Setting] protected Animator? m_Anim;
    public Animator? Anim_2;
    protected BehaviorTree m_BehaviorTree = null!;
    protected ActionMachine m_ActionState = null!;
    [NotCopied] public SceneObject? Wall;
    [Setting] protected SceneObject? m_WallConPoint;
    [NotCopied] public bool _isToAttack;
    [NotCopied] public bool _isToHit;
    public float _Dis;
    private float IdleTime;
    private float MinDistance;

    public float MoveSpeed { get => m_MoveSpeed; set => m_MoveSpeed = value; }

    public float Health
    {
        get => m_Heaalth;
        set
        {
            m_Heaalth = value;
            HealthChanged();
        }
    }

    // The bars over the head sleep while the health stays as it is (MaxHealth is the prototype's);
    // the towers' searches remember who lives while the world counts no change.
    private void HealthChanged()
    {
        if (SceneObject is { } obj)
        {
            obj.World?.Physics.Touched(obj);
            foreach (var c in obj.Components)
            {
                if (c is HealthBar bar)
                {
                    bar.Wake();
                }
            }
        }
    }

    public float AttackPower { get => m_AttackPower; set => m_AttackPower = value; }

    public Vector3 MoveDir { get => m_MoveDir; set => m_MoveDir = value; }

    public Transform? Target { get => m_Target; set => m_Target = value; }

    public EEnemyType Type { get => m_Type; init => m_Type = value; }

    /// <summary>The animator whose "State" selects the animation.</summary>
    public Animator? Anim { get => m_Anim; init => m_Anim = value; }

    public BehaviorTree BehaviorTree => m_BehaviorTree;

    public ActionMachine ActionMachine => m_ActionState;

    public SceneObject? WallConPoint => m_WallConPoint;

    protected override void OnCreate()
    {
        m_ActionState = new ActionMachine(SceneObject, ActionStates);
        AddActionStates();
        BuildTree();
    }

    // The predicates the tree is made with, each made once: the zombie's plan knows them again by
    // reference, without a delegate of its own made to compare (every figure of a crowd has a plan).
    internal Func<bool>? m_AskIdle;
    internal Func<bool>? m_AskPatrol;
    internal Func<bool>? m_AskAttackWall;
    internal Func<bool>? m_AskHit;
    internal Func<bool>? m_AskDead;

    protected Func<bool> AskIdle => m_AskIdle ??= isToIdle;

    protected Func<bool> AskPatrol => m_AskPatrol ??= isToPatrol;

    protected Func<bool> AskAttackWall => m_AskAttackWall ??= isToAttackWall;

    protected Func<bool> AskHit => m_AskHit ??= isToHit;

    protected Func<bool> AskDead => m_AskDead ??= isToDead;

    /// <summary>The decision tree over the action states (the middle zombie has its own).</summary>
    protected virtual void BuildTree()
    {
        var root = new EnemyBeToBase(SceneObject, m_ActionState, BehaviorCondition.EType.And, null, null);
        m_BehaviorTree = new BehaviorTree(SceneObject, m_ActionState, root);
        var idle = new EnemyBeIdle(SceneObject, m_ActionState, BehaviorCondition.EType.And, AskIdle, root);
        var patrol = new EnemyBePatrol(SceneObject, m_ActionState, BehaviorCondition.EType.And, AskPatrol, idle);
        var hit = new EnemyBeHit(SceneObject, m_ActionState, BehaviorCondition.EType.And, AskHit, idle);
        var dead = new EnemyBeDead(SceneObject, m_ActionState, BehaviorCondition.EType.And, AskDead, hit);
        m_BehaviorTree.AddChild(root, idle);
        m_BehaviorTree.AddChild(idle, patrol);
        m_BehaviorTree.AddChild(idle, hit);
        m_BehaviorTree.AddChild(hit, dead);
    }

    // The states AddActionStates registers.
    private const int ActionStates = 5;

    private void AddActionStates()
    {
        m_ActionState.AddAction(new EnemyIdle(EActionType.Standard, m_ActionState, SceneObject, null, null, null));
        m_ActionState.AddAction(new EnemyWalk(EActionType.Walk, m_ActionState, SceneObject, null, null, null));
        m_ActionState.AddAction(new EnemyAttack(EActionType.Attack, m_ActionState, SceneObject, null, null, null));
        m_ActionState.AddAction(new EnemyHit(EActionType.Hit, m_ActionState, SceneObject, null, null, null));
        m_ActionState.AddAction(new EnemyDead(EActionType.Dead, m_ActionState, SceneObject, null, null, null));
    }

    protected override void OnStart() => FirstFrame();

    protected virtual void FirstFrame()
    {
        GetFirstPatrolPoint();
        _Dis = World.Random.Range(30, 45);
        m_Anim = SceneObject.GetComponentInChildren<Animator>();
    }

    protected override void OnUpdate() => Step();

    protected virtual void Step()
    {
        m_Stepping = true;
        m_StepBaseRead = false;
        m_StepWalls = null;
        bool away;
        try
        {
            if (!StepByPlan())
            {
                m_BehaviorTree.Update();
                m_ActionState.Update();
            }
            ForWord();
            away = FartherThan(Trf.Position, BaseNow, 200);
        }
        finally
        {
            m_Stepping = false;
        }
        if (away)
        {
            EnemyFactroy.Instance.Recycle(SceneObject);
        }
    }

    protected static Vector3 BasePosition => Base.Instance.Transform.Position;

    // Nothing a zombie's step does moves the base or changes the ring of check points, so a step
    // reads them once (at their first use, as the step did before), not at each of up to three uses.
    private bool m_Stepping;
    private bool m_StepBaseRead;
    private Vector3 m_StepBase;
    private WallManager? m_StepWalls;

    /// <summary><see cref="BasePosition"/>, read once a step.</summary>
    protected Vector3 BaseNow
    {
        get
        {
            if (!m_Stepping)
            {
                return BasePosition;
            }
            if (!m_StepBaseRead)
            {
                m_StepBase = BasePosition;
                m_StepBaseRead = true;
            }
            return m_StepBase;
        }
    }

    // The tree's shape as numbers (shared by the zombies of one shape), the tree's nodes in the
    // plan's order, the plan's index of the tree's current node (-1: one the plan does not hold),
    // and the count of watched shape changes the plan was made at (-1 before the first).
    private ZombiePlan? m_Plan;
    private BehaviorState[] m_PlanNodes = [];
    private int m_PlanAt = -1;
    private int m_PlanMadeAt = -1;
    private bool m_PlanRefused;
    private BehaviorTree? m_PlanTree;
    private ActionMachine? m_PlanMachine;

    /// <summary>
    /// The tree's and the machine's update, stepped from the zombie's own fields and the shared plan:
    /// the same node updates and the same predicates in the same order as the tree's, without
    /// reaching into the tree's node, condition and delegate objects, nor the machine, whose states
    /// have no update. False when there is no plan for the tree as it stands: the caller updates both.
    /// </summary>
    private bool StepByPlan()
    {
        var plan = m_Plan;
        if (plan == null || m_PlanMadeAt != BehaviorTree.WatchedShapeChanges
            || !ReferenceEquals(m_PlanTree, m_BehaviorTree) || !ReferenceEquals(m_PlanMachine, m_ActionState))
        {
            plan = MakePlan();
            if (plan == null)
            {
                return false;
            }
        }
        var at = m_PlanAt;
        if (at < 0)
        {
            return false;
        }
        var node = plan.Nodes[at];
        switch (node.Act)
        {
            case ZombiePlan.Act.ToBase:
                ToBase();
                break;
            case ZombiePlan.Act.Patrol:
                Patrol();
                break;
            case ZombiePlan.Act.Idle:
                Idle();
                break;
        }
        if (m_PlanAt != at)
        {
            // The update moved the tree (none of these does): the tree goes on from where it is.
            m_BehaviorTree.Descend();
            m_ActionState.Update();
            return true;
        }
        var children = plan.Children;
        for (var i = node.First; i < node.First + node.Count; i++)
        {
            var child = children[i];
            if (Holds(child.Ask))
            {
                m_BehaviorTree.EnterChild(m_PlanNodes[child.Node]);
                break;
            }
        }
        // A shape changed while the tree stepped: the machine may now have a state that updates.
        if (m_PlanMadeAt != BehaviorTree.WatchedShapeChanges)
        {
            m_ActionState.Update();
        }
        return true;
    }

    private bool Holds(ZombiePlan.Ask ask) => ask switch
    {
        ZombiePlan.Ask.Idle => isToIdle(),
        ZombiePlan.Ask.IdleMiddle => ((ZombieMiddle)this).isToIdle(),
        ZombiePlan.Ask.Patrol => isToPatrol(),
        ZombiePlan.Ask.AttackWall => isToAttackWall(),
        ZombiePlan.Ask.Hit => isToHit(),
        _ => isToDead(),
    };

    private ZombiePlan? MakePlan()
    {
        m_Plan = null;
        m_PlanAt = -1;
        m_PlanStayUnheard = false;
        if (m_PlanRefused && m_PlanMadeAt == BehaviorTree.WatchedShapeChanges
            && ReferenceEquals(m_PlanTree, m_BehaviorTree) && ReferenceEquals(m_PlanMachine, m_ActionState))
        {
            return null;
        }
        m_PlanTree = m_BehaviorTree;
        m_PlanMachine = m_ActionState;
        m_BehaviorTree.Moved = TreeMoved;
        // Read before making: a change while the plan is made is one it may have missed.
        m_PlanMadeAt = BehaviorTree.WatchedShapeChanges;
        m_Plan = ZombiePlan.Make(this, m_BehaviorTree, m_ActionState, out m_PlanNodes);
        m_PlanRefused = m_Plan == null;
        m_PlanStayUnheard = m_Plan != null && !m_ActionState.AnyStateHearsStay();
        TreeMoved();
        return m_Plan;
    }

    // Told by the tree after its current node changed.
    private void TreeMoved()
    {
        var current = m_BehaviorTree.Current;
        var nodes = m_PlanNodes;
        for (var i = 0; i < nodes.Length; i++)
        {
            if (ReferenceEquals(nodes[i], current))
            {
                m_PlanAt = i;
                return;
            }
        }
        m_PlanAt = -1;
    }

    /// <summary>
    /// The zombie on <paramref name="master"/> (its only one), kept in <paramref name="held"/>
    /// while it lives there: its tree's nodes and animation states ask for it every tick.
    /// </summary>
    internal static Zombie Of(SceneObject master, ref Zombie? held)
    {
        if (held is { IsDestroyed: false } zombie && ReferenceEquals(zombie.SceneObject, master))
        {
            return zombie;
        }
        return held = master.GetComponent<Zombie>()!;
    }

    protected float Dt => Wld.Time.DeltaTime;

    // The zombie's transform and world, held for the object they were read from: a step asks for
    // them a dozen times, and each ask through the object reaches one more object of each zombie.
    private SceneObject? m_HeldFor;
    private Transform m_HeldTransform = null!;
    private World? m_HeldWorld;

    /// <summary>The zombie's transform (<see cref="Component.Transform"/>), held.</summary>
    protected Transform Trf
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => ReferenceEquals(m_HeldFor, SceneObject) ? m_HeldTransform : Hold().Transform;
    }

    /// <summary>The zombie's world (<see cref="Component.World"/>), held.</summary>
    protected World Wld => ReferenceEquals(m_HeldFor, SceneObject) && m_HeldWorld != null ? m_HeldWorld : Hold().World;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private Component Hold()
    {
        m_HeldFor = SceneObject;
        m_HeldTransform = SceneObject.Transform;
        m_HeldWorld = SceneObject.World;
        return this;
    }

    /// <summary>The ring of check points, read once a step.</summary>
    protected List<SceneObject> CheckPoints => Walls.CheckPoints;

    /// <summary>The wall manager, read once a step.</summary>
    protected WallManager Walls => m_Stepping ? m_StepWalls ??= WallManager.Instance : WallManager.Instance;

    public void SetPos(Vector3 pos)
    {
        Transform.Position = pos;
        Transform.Position = new Vector3(pos.X, 0, pos.Z);
    }

    public void GetFirstPatrolPoint()
    {
        var here = Transform.Position;
        var best = float.PositiveInfinity;
        foreach (var point in CheckPoints)
        {
            var d = Vector3.Distance(here, point.Transform.Position);
            if (d < best)
            {
                best = d;
                m_WallConPoint = point;
            }
        }
    }

    protected int NextIndex() => NextIndex(CheckPoints);

    /// <summary>The index after the recorded check point's in <paramref name="points"/> (0 after the last, and without one).</summary>
    protected int NextIndex(List<SceneObject> points)
    {
        var i = m_WallConPoint == null ? -1 : IndexOfWallConPoint(points);
        return i + 1 < points.Count ? i + 1 : 0;
    }

    // Where the recorded check point was found last: the ring keeps its order, so the search is
    // needed only when the point changes (twice a tick otherwise, for every walking zombie).
    private int m_WallConIndex = -1;

    private int IndexOfWallConPoint(List<SceneObject> points)
    {
        var at = m_WallConIndex;
        // The cached index is always the first occurrence the search found, so a hit is what the search would say.
        if ((uint)at < (uint)points.Count && ReferenceEquals(points[at], m_WallConPoint))
        {
            return at;
        }
        return m_WallConIndex = points.IndexOf(m_WallConPoint!);
    }

    public void GetHit(float damage)
    {
        if (m_Heaalth <= 0)
        {
            return;
        }
        m_Heaalth -= damage;
        HealthChanged();
        World.Services.Find<DamageNumbers>()?.Show(Transform.Position, damage);
        if (m_Heaalth <= 0)
        {
            Sounds.At(SceneObject, Sounds.Death(m_Type));
            m_BehaviorTree.ChangeState("EnemyBeDead");
            CoinCreate();
        }
        else
        {
            Sounds.At(SceneObject, Sounds.ZombieHit);
            m_BehaviorTree.ChangeState("EnemyBeHit");
        }
    }

    public void Idle()
    {
        IdleTime -= Dt;
        if (IdleTime < 0)
        {
            IdleTime = Wld.Random.Range(2, 5);
            m_MoveDir = -m_MoveDir;
        }
        Trf.Translate(m_MoveDir * m_MoveSpeed * Dt);
        m_Anim?.SetInteger("State", 1);
    }

    public void Patrol()
    {
        if (GetType() == typeof(Zombie))
        {
            PatrolHere();
            return;
        }
        PatrolPointCompute();
        PatrolDirCompute();
        Trf.Translate(m_MoveDir * m_MoveSpeed * Dt);
    }

    /// <summary>
    /// <see cref="Patrol"/> of a zombie whose <see cref="PatrolPointCompute"/> is this class's, in one:
    /// each place it needs is read once. Nothing in the step moves the zombie before it walks nor
    /// any check point, so the place read to pick the point is the one the walk starts from, the
    /// point ahead is the way's end when it stays, and the way's start when it is passed.
    /// </summary>
    private void PatrolHere()
    {
        var t = Trf;
        var points = CheckPoints;
        var here = default(Vector3);
        var read = false;
        var next = default(Vector3);
        var passed = false;
        if (points.Count != 0)
        {
            var centre = BaseNow;
            here = t.Position;
            read = true;
            passed = PickPoint(points, centre, here, out next);
        }
        if (points.Count != 0 && m_WallConPoint != null)
        {
            var from = passed ? next : m_WallConPoint.Transform.Position;
            var n = NextIndex(points);
            var to = passed ? points[n].Transform.Position : next;
            m_MoveDir = Walls.Way(WallManager.ToPoint(n), from, to);
        }
        var step = m_MoveDir * m_MoveSpeed * Dt;
        // Transform.Translate: the place plus the step.
        t.Position = (read ? here : t.Position) + step;
    }

    public void ToBase()
    {
        var t = Trf;
        var centre = BaseNow;
        var here = t.Position;
        m_MoveDir = WayToBase(centre - here);
        // Transform.Translate, from the place just read: nothing moved the zombie since.
        t.Position = here + m_MoveDir * m_MoveSpeed * Dt;
    }

    /// <summary>
    /// <see cref="WayToBaseWorkedOut"/>, told without working it out where the answer is plain: a
    /// unit step along the axis on which <paramref name="to"/> is clearly the longer. There the
    /// worked-out way is that step bit for bit: dividing both parts by the same length keeps a
    /// difference of a millionth, and a part divided by the root of its own square is exactly ±1.
    /// Every walking zombie asks this every tick.
    /// </summary>
    protected internal static Vector3 WayToBase(Vector3 to)
    {
        var ax = MathF.Abs(to.X);
        var az = MathF.Abs(to.Z);
        var most = MathF.Max(ax, az);
        // Far from zero and overflow, and not so steep that the flat part's share could vanish.
        if (most >= 1e-12f && most <= 1e12f && MathF.Abs(to.Y) <= most * 1e6f)
        {
            if (ax > az * 1.000001f)
            {
                return new Vector3(to.X > 0 ? 1 : -1, 0, 0);
            }
            if (az > ax * 1.000001f)
            {
                return new Vector3(0, 0, to.Z > 0 ? 1 : -1);
            }
        }
        return WayToBaseWorkedOut(to);
    }

    /// <summary>The way a zombie walks to the base from <paramref name="to"/>, the base's offset from it.</summary>
    protected internal static Vector3 WayToBaseWorkedOut(Vector3 to)
    {
        var dir = to.LengthSquared() > 0 ? Vector3.Normalize(to) : Vector3.Zero;
        // Walk along the axis on which the base is farther, so that zombies of every side keep approaching.
        if (MathF.Abs(dir.X) > MathF.Abs(dir.Z))
        {
            dir.Z = 0;
        }
        else
        {
            dir.X = 0;
        }
        dir.Y = 0;
        return dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.Zero;
    }

    public void Hit()
    {
    }

    public void Dead()
    {
    }

    public void AttackWall()
    {
    }

    public bool isToIdle()
    {
        var r = Wld.Random.Range(30, 40);
        return NearerThan(Trf.Position, BaseNow, r);
    }

    public bool isToPatrol() => GameManager.Instance.GameState == EGameState.War;

    public bool isToAttackWall() => _isToAttack;

    public bool isToHit() => _isToHit;

    public bool isToDead() => m_Heaalth <= 0;

    public virtual void PatrolPointCompute()
    {
        var points = CheckPoints;
        if (points.Count == 0)
        {
            return;
        }
        // Each place is read once: nothing moves between the reads.
        var centre = BaseNow;
        PickPoint(points, centre, Trf.Position, out _);
    }

    /// <summary>
    /// Takes the check point ahead as the one to walk from once the zombie is past it or at its
    /// way from the centre; <paramref name="next"/> is where that point is.
    /// </summary>
    private bool PickPoint(List<SceneObject> points, Vector3 centre, Vector3 here, out Vector3 next)
    {
        var n = NextIndex(points);
        next = points[n].Transform.Position;
        var b = Walls.Way(WallManager.FromBase(n), centre, next);
        var d = Vector3.Distance(next, here);
        var closing = MinDistance > d;
        if (closing)
        {
            MinDistance = d;
        }
        // The direction from the centre matters only while closing.
        if (!closing || WithinThreeDegreesFrom(centre, here, b))
        {
            m_WallConPoint = points[n];
            MinDistance = float.PositiveInfinity;
            return true;
        }
        return false;
    }

    // Vector3.Distance(a, b) compared with a limit, with the square root (Distance is the root of
    // DistanceSquared) only where the squared distance lies within a hundredth of a percent of the
    // limit's square: beyond that band the root is over or under the limit by far more than any
    // rounding, so the answer is the same. Every zombie asks one or two of these every tick.
    protected internal static bool FartherThan(Vector3 a, Vector3 b, float limit)
    {
        if (!(limit > 0))
        {
            return Vector3.Distance(a, b) > limit;
        }
        var d2 = Vector3.DistanceSquared(a, b);
        var l2 = limit * limit;
        if (d2 > l2 * 1.0001f)
        {
            return true;
        }
        if (d2 < l2 * 0.9999f)
        {
            return false;
        }
        return MathF.Sqrt(d2) > limit;
    }

    protected internal static bool NearerThan(Vector3 a, Vector3 b, float limit)
    {
        if (!(limit > 0))
        {
            return Vector3.Distance(a, b) < limit;
        }
        var d2 = Vector3.DistanceSquared(a, b);
        var l2 = limit * limit;
        if (d2 < l2 * 0.9999f)
        {
            return true;
        }
        if (d2 > l2 * 1.0001f)
        {
            return false;
        }
        return MathF.Sqrt(d2) < limit;
    }

    protected internal static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var v = to - from;
        return v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;
    }

    protected static float AngleDegrees(Vector3 a, Vector3 b)
    {
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        return MathF.Acos(dot) * 180f / MathF.PI;
    }

    /// <summary>
    /// <c>AngleDegrees(a, b) &lt; 3</c>, with the arc cosine only where the dot product is near cos 3°
    /// (0.998630): below 0.9985 the angle is over 3.13° and above 0.99875 under 2.87°, far beyond
    /// any rounding, so the answer is the same; a walking zombie asks this every tick.
    /// </summary>
    protected internal static bool WithinThreeDegrees(Vector3 a, Vector3 b)
    {
        var dot = Vector3.Dot(a, b);
        if (dot < 0.9985f)
        {
            return false;
        }
        if (dot > 0.99875f)
        {
            return true;
        }
        return AngleDegrees(a, b) < 3;
    }

    /// <summary>
    /// <c>WithinThreeDegrees(Direction(from, to), way)</c>, without the root and the division of the
    /// direction where the answer is plainly no: where the offset's product with the way is under
    /// 0.998 of the offset's length (compared squared), the worked-out cosine is under 0.9985 by
    /// far more than any rounding. Only for lengths far from zero and overflow and a way no longer
    /// than a unit, else worked out. A patrolling zombie asks this every tick while it closes in.
    /// </summary>
    protected internal static bool WithinThreeDegreesFrom(Vector3 from, Vector3 to, Vector3 way)
    {
        var v = to - from;
        var q = v.LengthSquared();
        var p = Vector3.Dot(v, way);
        if (q >= 1e-30f && q <= 1e30f && way.LengthSquared() <= 1.0001f && (p <= 0 || p * p < 0.996f * q))
        {
            return false;
        }
        return WithinThreeDegrees(Direction(from, to), way);
    }

    public void PatrolDirCompute()
    {
        var points = CheckPoints;
        if (points.Count == 0 || m_WallConPoint == null)
        {
            return;
        }
        var from = m_WallConPoint.Transform.Position;
        var n = NextIndex(points);
        m_MoveDir = Walls.Way(WallManager.ToPoint(n), from, points[n].Transform.Position);
    }

    public void ForWord()
    {
        var t = Trf;
        var parent = t.Parent;
        var parentRotation = parent?.Rotation ?? default;
        if (m_Faced.Fits(t, parent, m_MoveDir, parentRotation) && t.Turns == m_FacedTurns)
        {
            return;
        }
        // Transform.Forward, with the local rotation it writes kept: near a diagonal the way flips
        // between two directions from tick to tick, and the one before is turned to again as it was.
        var dir = m_MoveDir;
        Quaternion local;
        var turned = true;
        if (m_FacedBefore.Turned && m_FacedBefore.Fits(t, parent, dir, parentRotation))
        {
            local = m_FacedBefore.Local;
        }
        else if (dir.LengthSquared() > 1e-12f)
        {
            var look = Transform.LookRotation(dir, Vector3.UnitY);
            local = parent == null ? look : Quaternion.Inverse(parentRotation) * look;
        }
        else
        {
            // A zero way keeps the facing it had.
            local = default;
            turned = false;
        }
        if (turned)
        {
            t.LocalRotation = local;
        }
        m_FacedBefore = m_Faced;
        m_Faced = new Turn { Kept = true, On = t, Under = parent, Dir = dir, ParentRotation = parentRotation, Local = local, Turned = turned };
        m_FacedTurns = t.Turns;
    }

    /// <summary>What a ForWord was worked out from, and the local rotation it wrote (if it turned).</summary>
    private struct Turn
    {
        public bool Kept;
        public bool Turned;
        public Transform? On;
        public Transform? Under;
        public Vector3 Dir;
        public Quaternion ParentRotation;
        public Quaternion Local;

        public readonly bool Fits(Transform on, Transform? under, Vector3 dir, Quaternion parentRotation) =>
            Kept && ReferenceEquals(under, Under) && SameBits(dir, Dir) && SameBits(parentRotation, ParentRotation) && ReferenceEquals(on, On);
    }

    // The last turn and the count of the rotation's writes it left: a zombie walks one way for many
    // ticks, and the same direction under the same parent turns it to the same rotation, bit for
    // bit, so while nothing of it changed and nothing else has written the rotation since, the turn
    // is not worked out again. The turn before it is kept for the way flipping back.
    private Turn m_Faced;
    private int m_FacedTurns;
    private Turn m_FacedBefore;

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        SameBits(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z))
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public void CoinCreate()
    {
        var gm = GameManager.Instance;
        gm.addUI("Prefabs/UIs/Image_coins", true);
        var popup = gm.GetTopUI();
        var cam = World.MainCamera;
        if (popup != null && cam != null && popup.GetComponent<UiRect>() is { } rect)
        {
            var screen = cam.WorldToScreenPoint(Transform.Position);
            rect.PlaceAtScreenPoint(new Vector2(screen.X, screen.Y));
        }
        // "Zombie", "MIddle" and "Giant" pay NormalEnemy, MiddleEnemy and BigEnemy: entries of the kinds' catalogue.
        var coins = (int)gm.EnemyKinds.Reward(SceneObject.Name, gm.BaseData);
        gm.Playerdata.Coins += coins;
        gm.Stats.Kills++;
        gm.Stats.CoinsEarned += coins;
        gm.Stats.KillsByKind[m_Type] = gm.Stats.KillsByKind.GetValueOrDefault(m_Type) + 1;
        LevelLog.Instance.Killed(this, coins);
        popup?.GetComponent<Image_Coins>()?.Init(coins);
        Sounds.At(SceneObject, Sounds.Coin);
    }

    public void Reset()
    {
        m_Heaalth = MaxHealth;
        HealthChanged();
        m_BehaviorTree.ChangeToRoot();
        MinDistance = float.PositiveInfinity;
        m_Target = null;
        _isToAttack = false;
        var inPlay = World.FindOnce("UseEnemy");
        if (inPlay != null)
        {
            Transform.SetParent(inPlay.Transform);
        }
        SceneObject.SetActive(true);
        var character = SceneObject.GetComponentInChildren<ZombieCharacter>();
        if (character != null)
        {
            character.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    public void CleanUp()
    {
        m_BehaviorTree.ChangeToRoot();
        m_Target = null;
        _isToAttack = false;
        _isToHit = false;
        Transform.Position = new Vector3(500, 500, 500);
        var idle = World.FindOnce("NusedEnemy");
        if (idle != null)
        {
            Transform.SetParent(idle.Transform);
        }
        SceneObject.SetActive(false);
    }

    public void OnAnimationStart() => m_ActionState.mCurrent?.OnAnimationStart();

    public void OnAnimationEnd() => m_ActionState.mCurrent?.OnAnimationEnd();

    public void OnAnimationAttack() => m_ActionState.mCurrent?.OnAnimationAttack();

    protected override void OnCollisionEnter(Collision collision) => m_ActionState.OnCollisionEnter(collision);

    protected override void OnCollisionStay(Collision collision)
    {
        if (StayUnheard)
        {
            return;
        }
        m_ActionState.OnCollisionStay(collision);
    }

    // A zombie pressing on a wall or a neighbour hears this every tick, and the states that
    // stand while the plan does do nothing with it: the machine and its state are not reached,
    // and the physics does not work out the collision.
    private bool StayUnheard => m_PlanStayUnheard && m_PlanMadeAt == BehaviorTree.WatchedShapeChanges && ReferenceEquals(m_PlanMachine, m_ActionState);

    protected override bool HearsCollisionStay => !StayUnheard;

    // Made with the plan: no state of the plain machine, the current one among them, has a lasting
    // contact's handler of its own. A change of the machine's states changes the watched count.
    private bool m_PlanStayUnheard;

    protected override void OnCollisionExit(Collision collision) => m_ActionState.OnCollisionExit(collision);

    /// <summary>What this zombie adds to the game's state hash.</summary>
    public virtual void HashState(StateHash hash)
    {
        hash.Add(SceneObject.Name).Add(SceneObject.ActiveSelf).Add(Transform.Position).Add(Transform.Rotation);
        hash.Add(m_MoveSpeed).Add(m_Heaalth).Add(MaxHealth).Add(m_AttackPower).Add(m_MoveDir).Add((int)m_Type);
        hash.Add(m_Target?.Owner.Name).Add(m_WallConPoint?.Name).Add(Wall?.Name).Add(_isToAttack).Add(_isToHit);
        hash.Add(_Dis).Add(IdleTime).Add(MinDistance);
        hash.Add(m_ActionState.mCurrent?.Name).Add(m_BehaviorTree.Current?.Name);
        GameStateHash.AddAnimator(hash, m_Anim);
    }
}
