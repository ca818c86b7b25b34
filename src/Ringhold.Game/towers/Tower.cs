using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// One tower slot under the base. Level 0 is an empty slot. A built tower derives its attributes
/// from its level, keeps a stock of ammunition, finds living zombies in range nearest first, fires
/// one bullet at each attack event of its model, and asks the base for deliveries. Here are its
/// fields, its machine and the steps its states call; the rest is one file a concern:
/// <c>Tower.Stats.cs</c>, <c>Tower.Ammunition.cs</c>, <c>Tower.Targets.cs</c>, <c>Tower.Model.cs</c>,
/// <c>Tower.Labels.cs</c>, <c>Tower.Merge.cs</c> (dragging, swapping and merging) and
/// <c>Tower.BackUp.cs</c> (the saved record and the war's back-up).
/// </summary>
public partial class Tower : Component
{
    protected float m_AttackInterval;
    protected float m_AttackPower;
    [Setting] protected int m_TowerLevel;
    private int m_MaxAmmunitionQuantity;
    [Setting] protected int m_AmmunitionQuantity;
    protected float m_AttackRange;
    protected float m_HitRate;
    protected float m_CriticalHitRate;
    protected float m_Health;
    private int m_ShotTime;
    protected Vector3 m_TowerPos;
    protected TowerConfig TowerData = new();
    protected Animator? m_Anim;
    [Setting] protected SceneObject? m_ButtlePrefab;
    protected List<SceneObject> m_AttackTarget;
    protected SceneObject? m_MergeTower;
    protected SceneObject? TowerObj;
    public SceneObject? MergeParticlesSysteml;
    public UiImage? AmmuImage;
    public WorldText? LevelText;
    public UiImage? levelImage;
    protected ActionMachine m_ActionMachine = null!;
    protected int m_LastAmmo;
    public int TowerLevelBackUp;
    public int AmmuBackUp;
    public bool isUnBuilding;
    public bool Gizoms;
    private float _Lasttime;

    /// <summary>The highest level, the last row of the towers' table: towers of it swap but never merge.</summary>
    public int TopLevel;

    public Tower()
    {
        m_AttackTarget = new List<SceneObject>();
        isUnBuilding = true;
    }

    public float AttackInterval
    {
        set => m_AttackInterval = value;
    }

    public float AttackPower { get => m_AttackPower; set => m_AttackPower = value; }

    public int TowerLevel { get => m_TowerLevel; set => m_TowerLevel = value; }

    public int MaxAmmunitionQuantity => m_MaxAmmunitionQuantity;

    public int AmmunitionQuantity { get => m_AmmunitionQuantity; set => m_AmmunitionQuantity = value; }

    public float AttackRange { get => m_AttackRange; set => m_AttackRange = value; }

    public float HitRate { get => m_HitRate; set => m_HitRate = value; }

    public float CriticalHitRate { get => m_CriticalHitRate; set => m_CriticalHitRate = value; }

    public float Health { get => m_Health; set => m_Health = value; }

    public int ShotTime => m_ShotTime;

    public Vector3 TowerPos { get => m_TowerPos; set => m_TowerPos = value; }

    public Animator? Anim => m_Anim;

    public SceneObject? ButtlePrefab => m_ButtlePrefab;

    /// <summary>The targets of the last search, nearest first.</summary>
    public List<SceneObject> AttackTarget
    {
        get
        {
            SortTargets();
            return m_AttackTarget;
        }
        set
        {
            ForgetUnsorted();
            m_AttackTarget = value;
        }
    }

    public SceneObject? MergeTower { get => m_MergeTower; set => m_MergeTower = value; }

    public ActionMachine ActionMachine => m_ActionMachine;

    public int LastAmmo => m_LastAmmo;

    /// <summary>The current model (the report and the renderer read it).</summary>
    public SceneObject? Model => TowerObj;

    protected override void OnCreate() => Init();

    public void Init()
    {
        GetTowerObj(m_TowerLevel);
        m_ActionMachine = new ActionMachine(SceneObject);
        var idle = new TowerIdle(EActionType.Standard, m_ActionMachine, SceneObject, null, null, null);
        var attack = new TowerAttack(EActionType.Attack, m_ActionMachine, SceneObject, null, null, null);
        var move = new TowerMove(EActionType.Walk, m_ActionMachine, SceneObject, null, null, null);
        var building = new TowerBuliding(EActionType.Building, m_ActionMachine, SceneObject, null, null, null);
        var synthesis = new TowerSynthesis(EActionType.Synthesis, m_ActionMachine, SceneObject, null, null, null);
        var unbuilding = new TowerUnBuilding(EActionType.UnBuilding, m_ActionMachine, SceneObject, null, null, null);
        m_ActionMachine.AddAction(unbuilding);
        m_ActionMachine.AddAction(idle);
        m_ActionMachine.AddAction(attack);
        m_ActionMachine.AddAction(move);
        m_ActionMachine.AddAction(building);
        m_ActionMachine.AddAction(synthesis);
        m_TowerPos = Transform.Position;
        TowerData = World.Resources.Require<TowerConfig>("ScriptObject/Data/TowerConfigs");
    }

    protected override void OnStart()
    {
        if (!GameManager.Instance.isAmmouDeplete && AmmuImage != null)
        {
            AmmuImage.Color = new Color(0, 0, 0, 0);
            if (AmmuImage.SceneObject.Transform.Parent?.Owner.GetComponent<UiImage>() is { } background)
            {
                background.Color = new Color(0, 0, 0, 0);
            }
        }
    }

    protected override void OnUpdate()
    {
        m_ActionMachine.Update();
        AmmuUI();
        UpdataLateAmmo();
        LevelUI();
    }

    /// <summary>The name of the current state of the machine.</summary>
    public string StateName => m_ActionMachine.mCurrent?.Name ?? "";

    // ------------------------------------------------------------ the steps of the states

    public void Synthesis() => m_ActionMachine.ChangeAction(EActionType.Standard);

    public void Building() => isUnBuilding = false;

    public void Move()
    {
    }

    public void Unbuilding()
    {
    }

    // ------------------------------------------------------------ events and contacts

    public void OnAnimationStart() => m_ActionMachine.mCurrent?.OnAnimationStart();

    public void OnAnimationEnd() => m_ActionMachine.mCurrent?.OnAnimationEnd();

    public void OnAnimationAttack() => m_ActionMachine.mCurrent?.OnAnimationAttack();

    protected override void OnCollisionEnter(Collision collision) => m_ActionMachine.mCurrent?.OnCollisionEnter(collision);

    protected override void OnCollisionExit(Collision collision) => m_ActionMachine.mCurrent?.OnCollisionExit(collision);

    protected override void OnTriggerEnter(Collider other) => m_ActionMachine.mCurrent?.OnTriggerEnter(other);

    protected override void OnTriggerStay(Collider other) => m_ActionMachine.mCurrent?.OnTriggerStay(other);

    protected override void OnTriggerExit(Collider other) => m_ActionMachine.mCurrent?.OnTriggerExit(other);

    /// <summary>What this tower adds to the game's state hash.</summary>
    public void HashState(StateHash hash)
    {
        hash.Add(SceneObject.Name).Add(Transform.Position).Add(m_TowerLevel).Add(m_AmmunitionQuantity).Add(m_MaxAmmunitionQuantity);
        hash.Add(m_AttackInterval).Add(m_AttackPower).Add(m_AttackRange).Add(m_HitRate).Add(m_CriticalHitRate).Add(m_Health);
        hash.Add(m_ShotTime).Add(m_TowerPos).Add(m_LastAmmo).Add(TowerLevelBackUp).Add(AmmuBackUp).Add(isUnBuilding).Add(_Lasttime);
        SortTargets();
        hash.Add(m_MergeTower?.Name).Add(m_AttackTarget.Count);
        foreach (var target in m_AttackTarget)
        {
            hash.Add(target.Name);
        }
        hash.Add(StateName);
        GameStateHash.AddAnimator(hash, m_Anim);
    }
}
