using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// One tower slot under the base. Level 0 is an empty slot. A built tower derives its attributes
/// from its level, keeps a stock of ammunition, finds living zombies in range nearest first, fires
/// one bullet at each attack event of its model, and asks the base for deliveries.
/// </summary>
public class Tower : Component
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
    private readonly List<Collider> m_Found = new();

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

    public List<SceneObject> AttackTarget { get => m_AttackTarget; set => m_AttackTarget = value; }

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

    public void AmmuUI()
    {
        if (AmmuImage == null)
        {
            return;
        }
        var state = StateName;
        var shown = state is "TowerIdle" or "TowerAttack" or "TowerSynthesis";
        if (AmmuImage.SceneObject.Transform.Parent?.Owner.GetComponent<UiImage>() is { } background)
        {
            background.Enabled = shown;
        }
        AmmuImage.Enabled = shown;
        var f = AmmuImage.FillAmount;
        var r = m_MaxAmmunitionQuantity == 0 ? 0f : m_AmmunitionQuantity / (float)m_MaxAmmunitionQuantity;
        if (MathF.Abs(f - r) > 0.01f)
        {
            AmmuImage.FillAmount = f < r ? f + 0.001f : f - 0.001f;
        }
    }

    public void UpdataLateAmmo()
    {
        _Lasttime += World.Time.DeltaTime;
        if (_Lasttime > 1.0f)
        {
            _Lasttime = 0;
            m_LastAmmo = m_AmmunitionQuantity;
        }
    }

    // The label and the badge's path are asked for every frame: the texts of the usual levels are made once.
    private static readonly string[] LevelNames = Enumerable.Range(0, 11).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] BadgePaths = LevelNames.Select(n => "Sprites/" + n).ToArray();

    public void LevelUI()
    {
        var known = m_TowerLevel is >= 0 and <= 10;
        var level = known ? LevelNames[m_TowerLevel] : m_TowerLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (LevelText != null)
        {
            LevelText.Text = m_TowerLevel == 0 ? "" : level;
        }
        var badge = World.Resources.Load<Sprite>(known ? BadgePaths[m_TowerLevel] : "Sprites/" + level);
        if (badge != null && levelImage != null)
        {
            levelImage.Sprite = badge;
        }
    }

    public void GetTowerObj(int i)
    {
        if (TowerObj != null)
        {
            World.Destroy(TowerObj);
            TowerObj = null;
        }
        if (i > 10)
        {
            i = 10;
        }
        var template = World.Resources.Load<SceneObject>("Prefabs/TowerObj/Tower_Level" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (template != null)
        {
            TowerObj = World.Instantiate(template, Transform);
            TowerObj.Transform.LocalPosition = Vector3.Zero;
        }
        m_Anim = TowerObj?.GetComponentInChildren<Animator>();
        TowerHeight();
    }

    public void TowerHeight()
    {
        var gm = GameManager.Instance;
        if (gm == null || m_TowerLevel < 1 || TowerObj == null)
        {
            return;
        }
        var h = gm.TowerHeight;
        if (TowerObj.FindChild("TowerBase") is { } towerBase)
        {
            towerBase.Transform.LocalScale = new Vector3(2, 2, h / 5 * 2);
        }
        if (m_Anim != null)
        {
            var part = m_Anim.Transform;
            part.LocalPosition = new Vector3(0, h - 6 + 5, 0);
            part.LocalScale *= gm.CharacterScolemultiple;
        }
    }

    public void ComputeAttribute()
    {
        var l = (float)m_TowerLevel;
        var c = TowerData;
        m_Health = c.TowerHealthStadard + c.TowerHealthAdd * l;
        m_ShotTime = c.TowerShotTimeStandard + m_TowerLevel * c.TowerShotTimeAdd;
        m_AttackRange = c.TowerAttackRangeStandard + c.TowerAttackRangeAdd * l;
        m_CriticalHitRate = c.TowerCriticalHitRateStandrad + c.TowerCriticalHitRateAdd * l;
        m_HitRate = c.TowerHitRateStandard + c.TowerHitRateAdd * l;
        m_MaxAmmunitionQuantity = c.TowerMaxAmmunStandard + c.TowerMaxAmmunAdd * GameManager.Instance.Playerdata.TowerMaxAmmu;
        m_AttackPower = c.TowerAttackPowerStandard + c.TowerAttackPowerAdd * l;
        PulishAmmoMission(0);
    }

    public void LevelUp(int MinLevel)
    {
        m_TowerLevel = MinLevel != 0 ? GameManager.Instance.MinLevel : m_TowerLevel + 1;
        LevelUI();
        ComputeAttribute();
        PulishAmmoMission(0);
        Level_Building();
    }

    public void Level_Building()
    {
        GetTowerObj(m_TowerLevel);
        if (MergeParticlesSysteml == null)
        {
            return;
        }
        var fx = World.Instantiate(MergeParticlesSysteml, World.Find("Particles")?.Transform);
        fx.Transform.Position = Transform.Position + new Vector3(0, 3, 0);
        foreach (var p in fx.GetComponentsInChildren<ParticleEffect>())
        {
            p.Play();
        }
        World.Destroy(fx, 2f);
    }

    public void LoadData(TowerDetailData data)
    {
        m_TowerLevel = data.level;
        m_Health = data.Health;
        m_AmmunitionQuantity = data.Ammu < 0 ? 0 : data.Ammu;
        ComputeAttribute();
        if (data.level != 0)
        {
            m_ActionMachine.ChangeAction(EActionType.Standard);
        }
        Level_Building();
        PulishAmmoMission(0);
    }

    public void AddAmmu(int i) => m_AmmunitionQuantity = Math.Min(m_MaxAmmunitionQuantity, m_AmmunitionQuantity + i);

    public void PulishAmmoMission(int buttles)
    {
        if (!GameManager.Instance.isAmmouDeplete)
        {
            m_AmmunitionQuantity = m_MaxAmmunitionQuantity;
            return;
        }
        if (m_TowerLevel < 1)
        {
            return;
        }
        var n = buttles != 0 ? buttles : m_MaxAmmunitionQuantity - m_AmmunitionQuantity;
        var v = (int)Base.Instance.PorterVolume;
        if (v <= 0)
        {
            // A porter that carries nothing can serve no mission.
            return;
        }
        var count = n / v + (n % v > 0 ? 1 : 0);
        if (count < 1)
        {
            return;
        }
        for (var k = 0; k < count; k++)
        {
            Base.Instance.AddMission(new STowerMission(this, m_AmmunitionQuantity, m_LastAmmo));
        }
    }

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
            fired = true;
            break;
        }
        m_AttackTarget.Clear();
        PulishAmmoMission(fired ? 1 : 0);
    }

    public void Synthesis() => m_ActionMachine.ChangeAction(EActionType.Standard);

    public void Building() => isUnBuilding = false;

    public void Move()
    {
    }

    public void Unbuilding()
    {
    }

    public void BackUpData()
    {
        TowerLevelBackUp = m_TowerLevel;
        AmmuBackUp = m_AmmunitionQuantity;
    }

    public void UpdateBackUpData()
    {
        m_TowerLevel = TowerLevelBackUp;
        Base.Instance.RemoveMission(this);
        if (m_TowerLevel != 0)
        {
            m_ActionMachine.ChangeAction(EActionType.Standard);
            isUnBuilding = false;
        }
        else
        {
            if (AmmuImage != null)
            {
                AmmuImage.Enabled = false;
            }
            m_ActionMachine.ChangeAction(EActionType.UnBuilding);
            isUnBuilding = true;
        }
        GetTowerObj(m_TowerLevel);
        m_AmmunitionQuantity = AmmuBackUp;
        PulishAmmoMission(0);
        ComputeAttribute();
    }

    // ------------------------------------------------------------ dragging and merging

    public void BeRelease()
    {
        var partner = m_MergeTower?.GetComponent<Tower>();
        if (partner == null)
        {
            BackOldPos();
            m_ActionMachine.ChangeAction(EActionType.Standard);
        }
        else if (partner.m_TowerLevel != m_TowerLevel || partner.m_TowerLevel == 10)
        {
            ExChangeTower();
            m_ActionMachine.ChangeAction(EActionType.Standard);
            GameManager.Instance.Stats.Swaps++;
        }
        else
        {
            TowerMerge();
            World.Haptics.MediumImpact();
            GameManager.Instance.Stats.Merges++;
        }
        if (partner != null)
        {
            partner.m_MergeTower = null;
            m_MergeTower = null;
        }
    }

    public void ExChangeTower()
    {
        var partner = m_MergeTower!.GetComponent<Tower>()!;
        (m_TowerPos, partner.m_TowerPos) = (partner.m_TowerPos, m_TowerPos);
        partner.BackOldPos();
        BackOldPos();
    }

    public void TowerMerge()
    {
        var partner = m_MergeTower!.GetComponent<Tower>()!;
        partner.m_ActionMachine.ChangeAction(EActionType.Synthesis);
        partner.m_AmmunitionQuantity += m_AmmunitionQuantity;
        if (partner.m_AmmunitionQuantity >= partner.m_MaxAmmunitionQuantity)
        {
            partner.m_AmmunitionQuantity = partner.m_MaxAmmunitionQuantity;
        }
        Base.Instance.RemoveMission(partner);
        partner.PulishAmmoMission(0);
        BackToZero();
    }

    public void BackOldPos() => Transform.Position = m_TowerPos;

    public void BackToZero()
    {
        m_TowerLevel = 0;
        ComputeAttribute();
        m_AmmunitionQuantity = 3;
        GetTowerObj(0);
        m_ActionMachine.ChangeAction(EActionType.UnBuilding);
        BackOldPos();
        isUnBuilding = true;
        Base.Instance.RemoveMission(this);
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
        hash.Add(m_MergeTower?.Name).Add(m_AttackTarget.Count);
        foreach (var target in m_AttackTarget)
        {
            hash.Add(target.Name);
        }
        hash.Add(StateName);
        GameStateHash.AddAnimator(hash, m_Anim);
    }
}
