/*
 * Runs one porter's delivery round from a behaviour tree and an action machine, both built in
 * OnStart. Base calls AddMission, which stores the tower and marks the porter busy; the tree's
 * conditions then lead it through lifting, walking to the tower, putting the load in and walking
 * back. Those conditions read the target, the distances and isOverLiftAnim, and two of them also
 * show or hide the carried load. Speed and volume come from Base, so they are shared by the
 * porters.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// A worker under the base: takes one delivery mission at a time, lifts a load, walks to the
/// tower, puts the load in and walks back. A behaviour tree decides, an action machine animates.
/// </summary>
public class Porter : Component
{
    [Setting] private float m_MaxVolume;
    private Vector3 m_MoveDir;
    private SceneObject? m_Target;
    private bool m_IsWork;
    public Animator? Anim_2;
    [Setting] private Animator? m_Anim;
    [Setting] private NavAgent? m_Agent;
    public SceneObject? Ammu;
    private BehaviorTree? m_BehaviorTree;
    private ActionMachine? m_ActionMachine;
    /// <summary>
    /// The condition for leaving with the load reads this; nothing in this class sets it.
    /// </summary>
    public bool isOverLiftAnim;

    public float MaxVolume { get => m_MaxVolume; set => m_MaxVolume = value; }

    public Vector3 MoveDir { get => m_MoveDir; set => m_MoveDir = value; }

    /// <summary>The tower being served; a destroyed object counts as none.</summary>
    public SceneObject? Target
    {
        get => m_Target is { IsDestroyed: false } ? m_Target : null;
        set => m_Target = value;
    }

    public bool IsWork { get => m_IsWork; set => m_IsWork = value; }

    public Animator? Anim { get => m_Anim; init => m_Anim = value; }

    public NavAgent? Agent { get => m_Agent; init => m_Agent = value; }

    public BehaviorTree? BehaviorTree => m_BehaviorTree;

    public ActionMachine? ActionMachine => m_ActionMachine;

    /// <summary>
    /// Read from the base on each use, so a bought upgrade reaches working porters without being
    /// passed to them.
    /// </summary>
    public float MoveSpeed => Base.Instance.PoeterSpeed;

    public float Curvolume => Base.Instance.PorterVolume;

    protected override void OnStart()
    {
        var machine = new ActionMachine(SceneObject);
        m_ActionMachine = machine;
        machine.AddAction(new PorterIdle(EActionType.Standard, machine, SceneObject, null, null, null));
        machine.AddAction(new PorterLiftAmmo(EActionType.LiftAmmo, machine, SceneObject, null, null, null));
        machine.AddAction(new PorterPutAmmo(EActionType.PutAmmo, machine, SceneObject, null, null, null));
        machine.AddAction(new PortersMove(EActionType.Walk, machine, SceneObject, null, null, null));

        // The nodes form one chain in the order of a round: idle near the base, lift once there is
        // a target, walk once the lift animation is over, put within 2 units of the tower, go back
        // once there is no target.
        var root = new PorterBeIdle(SceneObject, machine, BehaviorCondition.EType.And, null, null);
        var tree = new BehaviorTree(SceneObject, machine, root);
        m_BehaviorTree = tree;
        var lift = new PorterBeLiftAmmo(SceneObject, machine, BehaviorCondition.EType.And, IsToLiftAmmo, root);
        var toTower = new PorterBeMoveAmmoToTower(SceneObject, machine, BehaviorCondition.EType.And, isToMoveToBase, lift);
        var put = new PorterBePutAmmo(SceneObject, machine, BehaviorCondition.EType.And, IsToPutAmmo, toTower);
        var back = new PorterBackBase(SceneObject, machine, BehaviorCondition.EType.And, isToBackTower, put);
        root.AddSub(isToIdle);
        tree.AddChild(root, lift);
        tree.AddChild(lift, toTower);
        tree.AddChild(toTower, put);
        tree.AddChild(put, back);
    }

    protected override void OnUpdate()
    {
        // The tree decides before the machine runs, so the machine works with this tick's
        // decision; the animator copy comes last to pick up what both have set.
        m_BehaviorTree?.Update();
        m_ActionMachine?.Update();
        syncAnim();
    }

    /// <summary>
    /// Keeps only the tower, not the mission's ammunition figures. IsWork is what stops Base from
    /// handing this porter another mission.
    /// </summary>
    public void AddMission(STowerMission Target)
    {
        m_Target = Target.m_Target.SceneObject;
        m_IsWork = true;
    }

    /// <summary>
    /// Not a pure test: when it holds, it also makes the load visible, so calling it just to ask
    /// would change the scene.
    /// </summary>
    public bool IsToLiftAmmo()
    {
        if (Target == null)
        {
            return false;
        }
        Ammu?.SetActive(true);
        return true;
    }

    /// <summary>
    /// Despite its name, this opens the walk to the tower, as OnStart wires it to that node.
    /// </summary>
    public bool isToMoveToBase() => isOverLiftAnim;

    public bool IsToPutAmmo()
    {
        var target = Target;
        // The distance is measured in three dimensions and must be under 2: 1.9 passes, 2.0 does
        // not. Passing also hides the load, the counterpart of IsToLiftAmmo.
        if (target == null || Vector3.Distance(Transform.Position, target.Transform.Position) >= 2.0f)
        {
            return false;
        }
        Ammu?.SetActive(false);
        return true;
    }

    /// <summary>
    /// A tower destroyed on the way counts as no target, so this holds then too.
    /// </summary>
    public bool isToBackTower() => Target == null;

    public bool isToIdle() => Vector3.Distance(Transform.Position, Base.Instance.Transform.Position) < 2.0f;

    /// <summary>
    /// Makes the second animator follow the first by copying its State and HandUp; without both
    /// animators nothing is copied.
    /// </summary>
    public void syncAnim()
    {
        if (m_Anim == null || Anim_2 == null)
        {
            return;
        }
        Anim_2.SetInteger("State", m_Anim.GetInteger("State"));
        Anim_2.SetBool("HandUp", m_Anim.GetBool("HandUp"));
    }

    /// <summary>
    /// Animation events are passed to the action machine; one that comes before OnStart has built
    /// it is dropped.
    /// </summary>
    public void OnAnimationStart() => m_ActionMachine?.OnAnimationStart();

    public void OnAnimationEnd() => m_ActionMachine?.OnAnimationEnd();

    public void OnAnimationMiddle()
    {
    }

    protected override void OnCollisionEnter(Collision collision) => m_ActionMachine?.OnCollisionEnter(collision);

    protected override void OnCollisionStay(Collision collision) => m_ActionMachine?.OnCollisionStay(collision);

    protected override void OnCollisionExit(Collision collision) => m_ActionMachine?.OnCollisionExit(collision);

    /// <summary>What this porter adds to the game's state hash.</summary>
    public void HashState(StateHash hash)
    {
        hash.Add(SceneObject.Name).Add(SceneObject.ActiveSelf).Add(Transform.Position).Add(Transform.Rotation);
        // The target is read through the property, so a destroyed tower goes into the hash as no
        // name.
        hash.Add(m_MaxVolume).Add(m_MoveDir).Add(Target?.Name).Add(m_IsWork).Add(isOverLiftAnim);
        hash.Add(m_ActionMachine?.mCurrent?.Name).Add(m_BehaviorTree?.Current?.Name);
        if (m_Agent != null)
        {
            hash.Add(m_Agent.IsOn).Add(m_Agent.Destination).Add(m_Agent.Speed);
        }
        GameStateHash.AddAnimator(hash, m_Anim);
    }
}
