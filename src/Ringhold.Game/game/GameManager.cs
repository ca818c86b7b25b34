using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// The centre of the game scene: the start-up order, the game state, the panel stack, the handlers
/// of the five game-flow events, the tuning assets and the player's records. Each tick it advances
/// the current level and then delivers the queued events.
/// </summary>
public partial class GameManager : Component
{
    /// <summary>The game manager of the world running on this thread.</summary>
    public static GameManager Instance => World.Current?.Services.Find<GameManager>()!;

    public SceneObject? mUIRoot;
    public List<SceneObject> mUIs = new();

    /// <summary>The enemy kinds of the scene: their prototypes are registered with the factory, their names pay the coins.</summary>
    public EnemyCatalogue EnemyKinds = new();

    /// <summary>The prototype of each kind of <see cref="EnemyKinds"/>, in its order.</summary>
    public List<SceneObject> EnemyPrototypes = new();

    public SceneObject? Zombie => EnemyPrototype(EEnemyType.Zombie);

    public SceneObject? MiddleZombie => EnemyPrototype(EEnemyType.MiddleZombie);

    public SceneObject? GiantZombie => EnemyPrototype(EEnemyType.BigZombie);

    public SceneObject? Camera;

    private EGameState m_GameState = EGameState.Ready;

    public int BeforeEnemySwitchNum = 1;
    public int LevelTotalCount;
    public int LevelNum;
    public int MinLevel = 1;
    public int UpGradeBtnShowWave;
    public bool isAmmouDeplete = true;

    public int Enemy;
    public int Wall;
    public int Tower;
    public int BaseLayMask;
    public int Ground;

    public List<EStandardWave> StanardWave = new();

    public ButtleData ButtleData = new();
    public BaseData BaseData = new();
    public PorterUpdateData PorterUpdateData = new();
    public PorterData Porterdata = new();
    public PlayerData Playerdata = new();
    public TowerData TowerData = new();
    public PorterData BackUpPorterData = new();
    public PlayerData BackUpPlayerDate = new();

    public float TowerHeight = 6;
    public float CharacterScolemultiple = 1;

    /// <summary>The player asked to go back to the start of the wave; the session does it after the tick.</summary>
    [NotCopied] public bool RewindRequested;

    /// <summary>Counters of what happened in this run.</summary>
    public GameStats Stats { get; } = new();

    /// <summary>The development keys W and B work (a world made with development aids on).</summary>
    public bool DevKeys => World.Dev;

    /// <summary>The number of saves made when B last deleted the save files; -1 before it ever did.</summary>
    private int m_SavesAtDeletion = -1;

    /// <summary>Whether the save files were deleted and nothing has been saved since (closing the window then leaves them deleted).</summary>
    public bool SavesDeleted => m_SavesAtDeletion == Stats.Saves;

    public EGameState GameState
    {
        get => m_GameState;
        set => m_GameState = value;
    }

    protected override void OnCreate()
    {
        World.Services.Set(this);
        for (var i = 0; i < EnemyKinds.Count && i < EnemyPrototypes.Count; i++)
        {
            EnemyFactroy.Instance.AddEnemyProtoType(EnemyKinds[i].Type, EnemyPrototypes[i]);
        }

        mUIRoot = World.Find("UIRoot");
        if (mUIRoot != null)
        {
            World.KeepAcrossScenes(mUIRoot);
        }
        World.KeepAcrossScenes(SceneObject);

        EventSystem.Instance.AddListener(new Listener(EventType.GameLost, GameLost, "GameLost"));
        EventSystem.Instance.AddListener(new Listener(EventType.GameReStart, GameReStart, "GameReStart"));
        EventSystem.Instance.AddListener(new Listener(EventType.NextLevel, NextLevel, "NextLevel"));
        EventSystem.Instance.AddListener(new Listener(EventType.SaveData, GameDataSave, "SaveData"));
        EventSystem.Instance.AddListener(new Listener(EventType.SaveBackData, GameDataBackUp, "SaveBackData"));

        LevelDisposition();

        ButtleData = World.Resources.Require<ButtleData>("ScriptObject/Data/ButtleData");
        BaseData = World.Resources.Require<BaseData>("ScriptObject/Data/BaseData");
        PorterUpdateData = World.Resources.Require<PorterUpdateData>("ScriptObject/Data/PorterUpdateData");
        LoadSaveLimits();

        Playerdata = new PlayerData { Coins = 300, WavesTime = 1, MinLevel = 0, TowerMaxAmmu = 1 };
        Porterdata = new PorterData { PorterNumGrade = 1, PorterSpeedGrade = 1, PorterVolumeGrade = 1, WallHealthGrade = 1 };

        Base.Instance.UpdateData(Porterdata);
        addUI("Prefabs/UIs/Panel_Normal", false);
        LevelManager.Instance.Start();
        World.Time.TargetFrameRate = 60;
        LevelLog.Instance.Begin(World);
    }

    protected override void OnStart()
    {
        LoadData();
        // The record of the first level starts from the loaded coins.
        LevelLog.Instance.Begin(World);
    }

    protected override void OnUpdate()
    {
        var level = LevelManager.Instance.CurLevel;
        var sent = level?.NoWWave ?? 0;
        level?.Update();
        if (level != null && level.NoWWave > sent && level == LevelManager.Instance.CurLevel)
        {
            LevelLog.Instance.WaveSent(World);
        }
        LevelLog.Instance.Watch(World, Base.Instance.AllTowers);
        EventSystem.Instance.Update();
        if (DevKeys && World.Input.GetKeyDown(Key.W))
        {
            SaveData();
        }
        if (DevKeys && World.Input.GetKeyDown(Key.B))
        {
            DeleteData();
            m_SavesAtDeletion = Stats.Saves;
        }
    }

    /// <summary>The full wall health of the current wall grade.</summary>
    public float FullWallHealth => BaseData.WallHealthStandard + BaseData.WallHealthUpgrade * Porterdata.WallHealthGrade;

    // ------------------------------------------------------------ panel stack

    public bool addUI(string uiPath, bool isAloneRepeat)
    {
        // The panel's name, without cutting a string out of the path (a coin pop-up comes at every kill).
        var slash = uiPath.LastIndexOf('/');
        var uiName = uiPath.AsSpan(slash + 1);
        if (!isAloneRepeat && mUIs.Count > 0 && mUIs[^1].Name.AsSpan().StartsWith(uiName, StringComparison.Ordinal))
        {
            return false;
        }
        var template = World.Resources.Load<SceneObject>(uiPath);
        if (template == null)
        {
            // A missing template opens nothing; the game goes on without that panel.
            Log.Warning($"no panel template at {uiPath}");
            return false;
        }
        var panel = World.Instantiate(template, mUIRoot?.Transform);
        mUIs.Add(panel);
        return true;
    }

    public bool CheckIsTop(string uiName) => mUIs.Count > 0 && mUIs[^1].Name.StartsWith(uiName, StringComparison.Ordinal);

    public SceneObject? GetTopUI() => mUIs.Count > 0 ? mUIs[^1] : null;

    public SceneObject? GetUI(string name)
    {
        SceneObject? found = null;
        foreach (var ui in mUIs)
        {
            if (ui.Name.StartsWith(name, StringComparison.Ordinal))
            {
                found = ui;
            }
        }
        return found;
    }

    public bool ReMoveUI(SceneObject obj)
    {
        if (!mUIs.Remove(obj))
        {
            return false;
        }
        World.Destroy(obj);
        return true;
    }

    public bool ReMoveUI(string name)
    {
        for (var i = 0; i < mUIs.Count; i++)
        {
            if (mUIs[i].Name.StartsWith(name, StringComparison.Ordinal))
            {
                var obj = mUIs[i];
                World.Destroy(obj);
                mUIs.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    // ------------------------------------------------------------ game-flow events

    public void GameLost(EventData data)
    {
        Stats.LevelsLost++;
        Sounds.Play(World, Sounds.LevelLost);
        Stats.LevelEnded(World.Time.Time);
        LevelLog.Instance.Finish(World, won: false);
        GameState = EGameState.Ready;
        Base.Instance.RemoveAllMission();
        SaveData();
        addUI("Prefabs/UIs/Panel_GameLost", false);
    }

    public void GameReStart(EventData data)
    {
        GameState = EGameState.Ready;
        Base.Instance.WallHealth = FullWallHealth;
        ShowStartWar();
        LevelManager.Instance.LevelReStart();
        LevelLog.Instance.Begin(World);
    }

    public void NextLevel(EventData data)
    {
        Stats.LevelsWon++;
        Sounds.Play(World, Sounds.LevelWon);
        Stats.LevelEnded(World.Time.Time);
        var record = LevelLog.Instance.Finish(World, won: true);
        record.NewBest = LevelBest.Instance.Offer(record);
        addUI("Prefabs/UIs/Panel_win", false);
        GameState = EGameState.Ready;
        Base.Instance.WallHealth = FullWallHealth;
        Playerdata.WavesTime += 1;
        SaveData();
        LevelManager.Instance.NextLevel();
        LevelLog.Instance.Begin(World);
        ShowStartWar();
    }

    public void GameDataSave(EventData data) => SaveData();

    public void GameDataBackUp(EventData data)
    {
        BackUpPorterData = new PorterData
        {
            PorterNumGrade = Porterdata.PorterNumGrade,
            PorterSpeedGrade = Porterdata.PorterSpeedGrade,
            PorterVolumeGrade = Porterdata.PorterVolumeGrade,
        };
        BackUpPlayerDate = new PlayerData { Coins = Playerdata.Coins, WavesTime = Playerdata.WavesTime };
        Base.Instance.TowerLevelBackUp();
    }

    private void ShowStartWar() => GetUI("Panel_Normal")?.GetComponent<Panel_PanelNormal>()?.BtnStartWar?.SetActive(true);

    // ------------------------------------------------------------ towers

    public void TowerAllUpdata()
    {
        foreach (var tower in Base.Instance.AllTowers)
        {
            if (tower.TowerLevel < MinLevel)
            {
                tower.LevelUp(MinLevel);
            }
        }
    }
}
