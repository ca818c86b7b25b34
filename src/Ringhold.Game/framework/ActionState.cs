using Ringhold.Engine;

namespace Frame;

/// <summary>
/// The base of every action state. Every operation is empty here; a concrete state overrides what
/// it needs and ends its override by calling the base operation.
/// </summary>
public class ActionState
{
    protected ActionState? mParent;

    protected ActionState? mChild;

    protected EActionType mType;

    protected SceneObject mMaster;

    protected Animator? mAt;

    protected Body? mRb;

    protected Transform? m_trf;

    protected ActionMachine mAm;

    protected object? m_charCon;

    public ActionState(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
    {
        mType = type;
        mAm = am;
        mMaster = master;
        mParent = pnt;
        mChild = cld;
        mRb = master?.GetComponent<Body>();
        mAt = master?.GetComponent<Animator>();
        m_charCon = heroCon;
    }

    public ActionState? Parent
    {
        get => mParent;
        set => mParent = value;
    }

    public ActionState? Child
    {
        get => mChild;
        set => mChild = value;
    }

    /// <summary>The key the state is registered under.</summary>
    public EActionType Type
    {
        get => mType;
        set => mType = value;
    }

    public Transform? M_Transform
    {
        set => m_trf = value;
    }

    /// <summary>The class name: owners test an actor's state by comparing it with a literal.</summary>
    public virtual string Name => ClassNames.Of(GetType());

    public virtual void Enter() { }

    public virtual void Update() { }

    public virtual void Exit() { }

    public virtual void OnAnimationStart() { }

    public virtual void OnAnimationHit(int i) { }

    public virtual void OnAnimationAttack() { }

    public virtual void OnAnimationEnd() { }

    public virtual void OnCollisionEnter(Collision collision) { }

    public virtual void OnCollisionStay(Collision collision) { }

    public virtual void OnCollisionExit(Collision collision) { }

    public virtual void OnTriggerEnter(Collider colider) { }

    public virtual void OnTriggerStay(Collider colider) { }

    public virtual void OnTriggerExit(Collider colider) { }
}
