/*
 * Keeps the registries of towers, porters and missions in step with the upgrade grades and takes
 * the damage dealt to the walls. OnCreate puts the base into the world's services, where Instance
 * looks for it, and Init fills the registries; UpdateData derives the porter and wall values from
 * the grades and runs Init again. A mission enters through AddMission and waits in one list until
 * OnUpdate hands it to an idle porter or a removal drops it. The upgrades charge coins through Pay
 * before they change anything. WallGetHit lowers the health and queues the GameLost event once
 * none is left.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// The base at the centre of the map: the registries of towers, porters and delivery missions,
/// the porter attributes and the walls' common health (all from the upgrade grades), the five
/// upgrades, the hand-out of missions to idle porters, the wall blows and the spawn positions.
/// </summary>
public class Base : Component
{
    /// <summary>The base of the world running on this thread.</summary>
    public static Base Instance => World.Current?.Services.Find<Base>()!;

    private readonly List<Tower> m_AllTowers = new();
    private readonly List<Porter> m_AllPorters = new();
    private readonly List<STowerMission> m_AllMission = new();
    private float m_PorterVolume;
    /// <summary>
    /// The number of porters wanted, not the number present; UpdatePorterNum brings the registry to
    /// it.
    /// </summary>
    [Setting] private int m_PorterNum;
    private float m_PorterSpeed;
    private float m_WallHealth = 1000;

    public float Distance;
    public float Length;
    public float Weigth;

    /// <summary>The sides waves come from, each with its way out from the base and its distance.</summary>
    public SideCatalogue Sides = new();

    /// <summary>
    /// Finds the effect to play for the wall that was hit; OnStart fills it by pairing Walls and
    /// WallParticles by index, so the two lists must be in the same order.
    /// </summary>
    public Dictionary<SceneObject, ParticleEffect> AllWallParticles = new();
    public List<ParticleEffect> WallParticles = new();
    public List<SceneObject> Walls = new();
    public bool Lost;
    public SceneObject? CenterBase;

    /// <summary>Blows that reached the walls (the report counts them).</summary>
    public int WallHits { get; private set; }

    public List<Tower> AllTowers => m_AllTowers;

    public List<Porter> AllPorters => m_AllPorters;

    public List<STowerMission> AllMissions => m_AllMission;

    public float PorterVolume => m_PorterVolume;

    /// <summary>How many porters the base keeps; the scene sets the first value (the porters it lays out).</summary>
    public int PorterNum { get => m_PorterNum; init => m_PorterNum = value; }

    public float PoeterSpeed => m_PorterSpeed;

    public float WallHealth
    {
        get => m_WallHealth;
        set => m_WallHealth = value;
    }

    protected override void OnCreate()
    {
        World.Services.Set(this);
        Init();
    }

    protected override void OnStart()
    {
        // The shorter list sets the number of pairs, with eight as the ceiling: 6 walls and 4
        // effects give 4 pairs, and the last two walls have no effect.
        var pairs = Math.Min(8, Math.Min(Walls.Count, WallParticles.Count));
        for (var index = 0; index < pairs; index++)
        {
            AllWallParticles[Walls[index]] = WallParticles[index];
        }
        if (GameManager.Instance.isAmmouDeplete)
        {
            return;
        }
        if (CenterBase != null)
        {
            foreach (var r in CenterBase.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                r.Enabled = false;
            }
        }
        if (m_AllPorters.Count > 0)
        {
            foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.Skinned)
                {
                    r.Enabled = false;
                }
            }
        }
    }

    protected override void OnUpdate() => PublishMissionToPorter();

    /// <summary>
    /// Reads both registries afresh from the children, so it can run again after the hierarchy
    /// changed. The porter count is adjusted last because it works on the list just filled.
    /// </summary>
    public void Init()
    {
        m_AllPorters.Clear();
        m_AllTowers.Clear();
        m_AllPorters.AddRange(SceneObject.GetComponentsInChildren<Porter>());
        m_AllTowers.AddRange(SceneObject.GetComponentsInChildren<Tower>());
        UpdatePorterNum();
    }

    public void UpdatePorterNum()
    {
        var n = m_AllPorters.Count;
        var k = m_PorterNum;
        if (n < k && n > 0)
        {
            // New porters are clones of the first; with none to clone from, none can be added.
            var first = m_AllPorters[0];
            for (var i = 0; i < k - n; i++)
            {
                var clone = World.Instantiate(first.SceneObject, Transform, worldPositionStays: true);
                var porter = clone.GetComponent<Porter>()!;
                // The clone must start idle whatever the first porter is doing, or
                // PublishMissionToPorter would pass it over.
                porter.IsWork = false;
                m_AllPorters.Add(porter);
            }
        }
        else if (n > k)
        {
            // The bound uses the counts taken before the loop, so the shrinking list doesn't
            // shorten it: with 5 porters and 3 wanted, the two at the front go.
            for (var i = 0; i < n - k; i++)
            {
                World.Destroy(m_AllPorters[0].SceneObject);
                m_AllPorters.RemoveAt(0);
            }
        }
    }

    /// <summary>
    /// Works out each value from its standard plus step times grade, never from the present value,
    /// so repeated calls don't add up: standard 2, step 0.5 and grade 3 give a speed of 3.5. Wall
    /// health goes back to its full value for the grade, which wipes out damage taken.
    /// </summary>
    public void UpdateData(PorterData data)
    {
        var porters = GameManager.Instance.PorterUpdateData;
        var baseData = GameManager.Instance.BaseData;
        m_PorterNum = porters.PorterNumStandard + data.PorterNumGrade;
        m_PorterSpeed = porters.PorterSpeedStandard + porters.PorterSpeed * data.PorterSpeedGrade;
        m_PorterVolume = porters.PorterVolumeStandard + porters.PorterVolume * data.PorterVolumeGrade;
        m_WallHealth = baseData.WallHealthStandard + baseData.WallHealthUpgrade * data.WallHealthGrade;
        Init();
    }

    // ------------------------------------------------------------ missions

    public void AddMission(STowerMission mission)
    {
        var n = m_AllMission.Count;
        for (var index = 0; index < n; index++)
        {
            // One waiting mission that is less urgent is enough to put the new one at the head; if
            // there is none, or the list is empty, it joins the tail.
            if (isMissionUrgent(mission, m_AllMission[index]))
            {
                m_AllMission.Insert(0, mission);
                return;
            }
        }
        m_AllMission.Add(mission);
    }

    public void RemoveMission(STowerMission mission)
    {
        var at = m_AllMission.IndexOf(mission);
        if (at >= 0)
        {
            m_AllMission.RemoveAt(at);
        }
    }

    public void RemoveMission(Tower _tower)
    {
        // Every mission for the tower goes and the rest keep their order, without a list of the found ones.
        var kept = 0;
        for (var i = 0; i < m_AllMission.Count; i++)
        {
            var m = m_AllMission[i];
            if (!ReferenceEquals(m.m_Target, _tower))
            {
                // Kept missions slide forward over the removed ones: taking A out of A, B, A, C
                // leaves B, C in front with kept at 2, and the two leftover entries are cut off
                // below.
                m_AllMission[kept++] = m;
            }
        }
        m_AllMission.RemoveRange(kept, m_AllMission.Count - kept);
    }

    public void RemoveAllMission() => m_AllMission.Clear();

    /// <summary>
    /// Tells whether the first mission should go before the second. The second tower is checked
    /// first, so a mission for an empty tower is not overtaken, even by one for another empty
    /// tower; equal urgency gives false too.
    /// </summary>
    public bool isMissionUrgent(STowerMission mission_1, STowerMission mission_2)
    {
        var t1 = mission_1.m_Target;
        var t2 = mission_2.m_Target;
        if (t2.AmmunitionQuantity == 0)
        {
            return false;
        }
        if (t1.AmmunitionQuantity == 0)
        {
            return true;
        }
        return Urgency(mission_1, t1) > Urgency(mission_2, t2);
    }

    /// <summary>
    /// Ammunition missing from the tower, plus the rise from NowAmmu to AfterAmmu, plus half a
    /// point per tower level. A level 2 tower holding 5 of 20 with a mission from 5 to 15 scores 15
    /// + 10 + 1 = 26.
    /// </summary>
    private static float Urgency(STowerMission m, Tower t) =>
        ((float)t.MaxAmmunitionQuantity - (float)t.AmmunitionQuantity) + (float)(m.AfterAmmu - m.NowAmmu) + 0.5f * t.TowerLevel;

    public void PublishMissionToPorter()
    {
        if (m_AllMission.Count == 0)
        {
            return;
        }
        foreach (var porter in m_AllPorters)
        {
            if (m_AllMission.Count == 0 || porter.IsWork)
            {
                continue;
            }
            // Taking the mission sets the porter's IsWork, so it gets no second one on the next
            // tick. The mission leaves the list at once, and the next idle porter in the registry
            // gets the new head.
            porter.AddMission(m_AllMission[0]);
            m_AllMission.RemoveAt(0);
        }
    }

    // ------------------------------------------------------------ upgrades

    /// <summary>truncate(F ^ WavesTime × truncate(B)) in single precision.</summary>
    public static int UpgradePrice(float basePrice, float growth, int wavesTime) =>
        (int)(MathF.Pow(growth, wavesTime) * (float)(int)basePrice);

    /// <summary>
    /// Takes the price only when the player can afford all of it; on false the coins are untouched
    /// and the caller must change nothing. The price follows WavesTime, not the grade bought: base
    /// 100.9 and growth 1.5 at WavesTime 2 cost 2.25 × 100 = 225, and at WavesTime 0 they cost 100.
    /// </summary>
    private bool Pay(float basePrice, float growth)
    {
        var player = GameManager.Instance.Playerdata;
        var price = UpgradePrice(basePrice, growth, player.WavesTime);
        if (player.Coins < price)
        {
            return false;
        }
        player.Coins -= price;
        return true;
    }

    public bool AddPorter()
    {
        var d = GameManager.Instance.BaseData;
        if (!Pay(d.UpGradeNumCoin, d.PorterNumUpCoin))
        {
            return false;
        }
        m_PorterNum += 1;
        // The grade must rise along with the live number, because UpdateData computes the number
        // from the grade and would otherwise undo the purchase.
        GameManager.Instance.Porterdata.PorterNumGrade += 1;
        UpdatePorterNum();
        return true;
    }

    public bool AddPorterSpeed()
    {
        var d = GameManager.Instance.BaseData;
        if (!Pay(d.UpGradeSpeedCoin, d.PorterSpeedUpCoin))
        {
            return false;
        }
        // The same step that UpdateData multiplies by the grade, so the running value and a later
        // recomputation agree.
        m_PorterSpeed += GameManager.Instance.PorterUpdateData.PorterSpeed;
        GameManager.Instance.Porterdata.PorterSpeedGrade += 1;
        return true;
    }

    public bool AddPorterVolume()
    {
        var d = GameManager.Instance.BaseData;
        if (!Pay(d.UpGradeVoluneCoin, d.PorterVolumeUpCoin))
        {
            return false;
        }
        m_PorterVolume += GameManager.Instance.PorterUpdateData.PorterVolume;
        GameManager.Instance.Porterdata.PorterVolumeGrade += 1;
        return true;
    }

    public bool AddWallHealth()
    {
        var d = GameManager.Instance.BaseData;
        if (!Pay(d.WallUpgradeCoin, d.WallUpCoin))
        {
            return false;
        }
        // Added to the present health, so damage already taken stays: 300 left and an upgrade of
        // 100 make 400.
        m_WallHealth += d.WallHealthUpgrade;
        GameManager.Instance.Porterdata.WallHealthGrade += 1;
        return true;
    }

    public bool AddTower()
    {
        var d = GameManager.Instance.BaseData;
        if (!Pay(d.TowerStandardCoin, d.TowerUpCoin))
        {
            return false;
        }
        GameManager.Instance.Playerdata.TowerMaxAmmu += 1;
        foreach (var tower in m_AllTowers)
        {
            // The new TowerMaxAmmu lives in the player data, so each registered tower is told to
            // compute its attributes again.
            tower.ComputeAttribute();
        }
        return true;
    }

    public int ComputeLevelCoin(int level, float UpGradeCoin) =>
        (int)GameManager.Instance.BaseData.UpGradeSpeedCoin + (int)(level * UpGradeCoin);

    // ------------------------------------------------------------ walls and spawning

    public void WallGetHit(float damage, SceneObject? way)
    {
        m_WallHealth -= damage;
        WallHits++;
        // The health has already been lowered, so the value before the blow is rebuilt by adding
        // the damage back.
        WallSounds(way, m_WallHealth + damage, m_WallHealth);
        // A blow on something that is not a registered wall still counts; it just has no effect to play.
        if (way != null && AllWallParticles.TryGetValue(way, out var fx))
        {
            fx.Play();
        }
        if (m_WallHealth > 0)
        {
            return;
        }
        // With the lost panel already up, further blows queue no more events.
        if (GameManager.Instance.GetUI("Panel_GameLost") != null)
        {
            return;
        }
        EventSystem.Instance.AddEvent(new Evevt(EventType.GameLost, "GameLost"));
    }

    private void WallSounds(SceneObject? way, float before, float after)
    {
        var world = World;
        if (way != null)
        {
            Sounds.At(way, Sounds.WallBlow);
        }
        else
        {
            Sounds.Play(world, Sounds.WallBlow);
        }
        var full = GameManager.Instance.FullWallHealth;
        foreach (var share in Sounds.WallWarningShares)
        {
            // A warning sounds only on the blow that crosses a threshold, not on later ones below
            // it: with full health 1000 and a share of 0.5, going from 520 to 480 sounds it and
            // 480 to 450 does not. A blow that leaves no health gives no warning, and the break
            // allows one per blow.
            if (before > full * share && after <= full * share && after > 0)
            {
                Sounds.Play(world, Sounds.WallWarning, 1f - share);
                break;
            }
        }
    }

    public Vector3 GetEnemyPos(EEnemayCreatePos _pos)
    {
        var random = World.Random;
        // Both numbers are drawn before the side is looked up, so an unknown side uses up as much
        // of the world's random sequence as a known one. A Length of 10 gives offsets from -5 to
        // 5.
        var a = random.Range(-0.5f * Length, 0.5f * Length);
        var b = random.Range(-0.5f * Weigth, 0.5f * Weigth);
        return Sides.Find((int)_pos) is { } side ? side.Point(Transform.Position, Distance, a, b) : new Vector3(0, 1, 0);
    }

    public void TowerLevelBackUp()
    {
        foreach (var tower in m_AllTowers)
        {
            tower.BackUpData();
        }
    }

    public void UpdataTowerBackData()
    {
        foreach (var tower in m_AllTowers)
        {
            tower.UpdateBackUpData();
        }
    }

    /// <summary>
    /// Matches saved slots to towers by position in the registry. Missing data loads nothing,
    /// surplus slots or towers are left alone, and a null slot loads as a fresh TowerDetailData.
    /// </summary>
    public void LoadTowerData(TowerData data)
    {
        var slots = data.Data ?? Array.Empty<TowerDetailData>();
        for (var index = 0; index < m_AllTowers.Count && index < slots.Length; index++)
        {
            m_AllTowers[index].LoadData(slots[index] ?? new TowerDetailData());
        }
    }

    /// <summary>The base's registries, wall health and porter grades, for the game's state hash.</summary>
    public void HashState(StateHash hash)
    {
        hash.Add(m_WallHealth).Add(m_PorterVolume).Add(m_PorterSpeed).Add(m_PorterNum).Add(Lost).Add(WallHits);
        hash.Add(m_AllTowers.Count).Add(m_AllPorters.Count).Add(m_AllMission.Count);
        // Missions are added in list order, so the same missions queued differently are meant to
        // give a different hash.
        foreach (var m in m_AllMission)
        {
            hash.Add(m.Target.SceneObject.Name).Add(m.NowAmmu).Add(m.AfterAmmu);
        }
    }
}
