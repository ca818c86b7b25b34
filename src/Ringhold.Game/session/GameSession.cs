using Ringhold.Engine;

namespace Ringhold.Game.Content;

/// <summary>
/// One run of the game as the host sees it: a world built from the options with the game's scene
/// in it, a fixed-step tick, and the game's fields of the run report. The host draws and feeds
/// input; it never reaches into the scene itself.
/// </summary>
public sealed class GameSession
{
    public GameSession(SessionOptions options)
    {
        Options = options;
        if (options.Scene == SessionScene.Game)
        {
            m_StartFiles = DataFiles(options.DataDirectory ?? DataFolder.Default);
        }
        World = new World(new WorldOptions
        {
            Seed = options.Seed,
            DataDirectory = options.DataDirectory,
            ResourceRoot = options.ResourceRoot,
            Screen = options.Screen,
            Dev = options.DevKeys,
            Platform = options.Platform,
            CheckRememberedReads = options.CheckRememberedReads,
        });
        if (options.Scene == SessionScene.Sandbox)
        {
            World.LoadScene(SandboxScene.SceneName, SandboxScene.Build);
            if (options.Autoplay)
            {
                SandboxScene.AddAutoPlayer(World, new ScriptedInput());
            }
            return;
        }
        World.LoadScene(GameScene.SceneName, GameScene.Build);
        if (options.DevKeys && options.DevZombies > 0)
        {
            World.CreateObject("DevCrowd").AddComponent(new DevCrowd { Count = options.DevZombies });
        }
        if (options.Autoplay)
        {
            var script = new ScriptedInput();
            World.Input.Source = script;
            World.CreateObject("AutoPlayer").AddComponent(new AutoPlayer { Script = script, Profile = options.Profile });
        }
        if (options.SaveEveryTick)
        {
            Ringhold.Engine.Log.Warning($"test aid {SessionOptions.SaveLoopVariable}: the progress is saved on every tick");
            World.CreateObject("SaveLoop").AddComponent(new SaveLoop());
        }
    }

    /// <summary>
    /// Saves the game's progress when the player closes the window or leaves the game, so nothing
    /// earned is lost; but save files just deleted with the development key stay deleted until the
    /// game saves by itself (a level won or lost) or W saves, so that the next start really is a
    /// fresh one. A game that never ticked has not read the saves yet, and writes nothing over them.
    /// </summary>
    public void Close()
    {
        EndReplay();
        World.MakeCurrent();
        if (Options.Scene != SessionScene.Game || Frames == 0 || GameManager.Instance is not { IsDestroyed: false } gm || gm.SceneObject.World != World)
        {
            return;
        }
        if (gm.SavesDeleted)
        {
            Log.Info("the save files were deleted and nothing was saved since; they stay deleted");
            return;
        }
        gm.SaveData();
    }

    /// <summary>
    /// Plays the current level again from the start, in a new world: during a war the progress
    /// goes back to how it stood when the war began (coins, grades, towers), between wars it is
    /// kept as it is. Either way it is saved first, and the new world loads it.
    /// </summary>
    public GameSession RestartLevel()
    {
        EndReplay();
        World.MakeCurrent();
        if (Options.Scene == SessionScene.Game && Frames > 0 && GameManager.Instance is { IsDestroyed: false } gm && gm.SceneObject.World == World)
        {
            if (gm.GameState == Frame.EGameState.War)
            {
                BackToWarStart(gm);
            }
            gm.SaveData();
        }
        return new GameSession(Options with { Screen = World.Screen });
    }

    /// <summary>Rewinds to a wave's start made in this session.</summary>
    public int Rewinds { get; private set; }

    /// <summary>The records as the back-up taken when the war began has them.</summary>
    private static void BackToWarStart(GameManager gm)
    {
        gm.Playerdata.Coins = gm.BackUpPlayerDate.Coins;
        gm.Playerdata.WavesTime = gm.BackUpPlayerDate.WavesTime;
        gm.Porterdata.PorterNumGrade = gm.BackUpPorterData.PorterNumGrade;
        gm.Porterdata.PorterSpeedGrade = gm.BackUpPorterData.PorterSpeedGrade;
        gm.Porterdata.PorterVolumeGrade = gm.BackUpPorterData.PorterVolumeGrade;
        Base.Instance.UpdataTowerBackData();
    }

    /// <summary>Whether the data folder holds a saved game to continue.</summary>
    public static bool HasProgress(string dataDirectory) =>
        File.Exists(Path.Combine(dataDirectory, GameManager.PlayerDataFile.TrimStart('/')));

    /// <summary>Deletes the three save files of the data folder (a new game starts from the defaults).</summary>
    public static void DeleteProgress(string dataDirectory)
    {
        var folder = dataDirectory.Replace('\\', '/').TrimEnd('/');
        DataPersistence.DeleteFile(folder + GameManager.BaseDataFile);
        DataPersistence.DeleteFile(folder + GameManager.PlayerDataFile);
        DataPersistence.DeleteFile(folder + GameManager.TowerDataFile);
        Log.Info($"the saved progress in {dataDirectory} was deleted for a new game");
    }

    /// <summary>The game's input controller has a tower picked up.</summary>
    public bool Dragging => World.Services.Find<Operation>()?.ChoiceTower != null;

    /// <summary>Waves are being sent: leaving now leaves a war.</summary>
    public bool InWar => Options.Scene == SessionScene.Game && World.Services.Find<GameManager>() is { GameState: Frame.EGameState.War };

    /// <summary>Whether the built-in player drives the input (the host then feeds no device input).</summary>
    public bool Autoplay => Options.Autoplay;

    public SessionOptions Options { get; }

    /// <summary>The world in play; a rewind hands over another one.</summary>
    public World World { get; private set; }

    /// <summary>Ticks run so far.</summary>
    public long Frames => World.Time.FrameCount;

    public void Tick()
    {
        // Whatever the host or the built-in player feeds the world is written down on its way in.
        if (World.Input.Source != m_Recorder)
        {
            m_Recorder ??= new RecordingInput(m_Log, () => World.Screen);
            m_Recorder.Inner = World.Input.Source;
            World.Input.Source = m_Recorder;
        }
        World.Tick();
        if (Options.Scene == SessionScene.Game && GameManager.Instance is { RewindRequested: true } gm && gm.SceneObject.World == World)
        {
            gm.RewindRequested = false;
            Rewind();
        }
        KeepReplayAhead();
    }

    /// <summary>
    /// With the replay kept ahead, tells it where a rewind would go now, and starts a new one when
    /// none runs (the first tick, or after a rewind took the last one).
    /// </summary>
    private void KeepReplayAhead()
    {
        if (!Options.ReplayAhead || m_StartFiles == null)
        {
            return;
        }
        var target = RewindTarget;
        if (target < 0)
        {
            return;
        }
        if (m_Ahead == null)
        {
            var start = ReplayStarter();
            m_Ahead = new GoalStepper<RunReplay>("rewind replay", () =>
            {
                // The run said all this once already.
                Log.QuietOnThisThread = true;
                return start();
            }, r => r.Frame, r => r.Step(), r => r.DeleteFolder());
        }
        m_Ahead.Follow(target);
    }

    /// <summary>Stops the replay kept for rewinding, if any (the session is being left).</summary>
    public void EndReplay()
    {
        m_Ahead?.Dispose();
        m_Ahead = null;
    }

    /// <summary>
    /// For measuring: waits until the replay kept ahead stands where a rewind would go; false when
    /// there is none or it did not get there in time.
    /// </summary>
    public bool WaitForReplayAhead(TimeSpan timeout) => m_Ahead?.WaitReady(timeout) ?? false;

    // ------------------------------------------------------------ rewinding

    private readonly InputLog m_Log = new();
    private RecordingInput? m_Recorder;
    private readonly Dictionary<string, byte[]>? m_StartFiles;
    private GoalStepper<RunReplay>? m_Ahead;

    /// <summary>Ticks of input recorded since the run began.</summary>
    public int RecordedTicks => m_Log.Count;

    /// <summary>
    /// The frame a rewind goes back to: the tick before the current level's latest big wave was
    /// sent, or the level's start when none has been sent yet; -1 when there is nothing to rewind.
    /// </summary>
    public long RewindTarget
    {
        get
        {
            // Asked from the menus' world too: this world's own services, not the current world's.
            if (Options.Scene != SessionScene.Game || World.Services.Find<GameManager>() is not { IsDestroyed: false } || World.Services.Find<LevelLog>() is not { } log)
            {
                return -1;
            }
            var record = log.Current;
            var target = record.WaveFrames.Count > 0 ? record.WaveFrames[^1] - 1 : record.StartFrame;
            return target >= 0 && target <= m_Log.Count ? target : -1;
        }
    }

    public bool CanRewind => RewindTarget >= 0;

    /// <summary>
    /// What the host adds to a new world of this session before its first tick (its choices, the
    /// interface scale): done again on a replayed world, so that it plays as the live one did.
    /// </summary>
    public Action<World>? Prepare { get; set; }

    /// <summary>
    /// Goes back to the start of the current wave: takes the replay kept there, or plays the run
    /// again headless from its first tick with the recorded input, on the data files it began
    /// with, up to that frame, and hands the new world over. Its state is the state the run had
    /// then, tick for tick. False when there is nothing to go back to.
    /// </summary>
    public bool Rewind()
    {
        var target = RewindTarget;
        if (target < 0 || m_StartFiles == null)
        {
            return false;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var replay = m_Ahead?.Take(target);
        var ahead = replay != null;
        EndReplay();
        replay ??= Replay(target);
        replay.Wake();
        // The new world takes the player's place: the data folder, the sounds, the input.
        var live = World;
        var world = replay.World;
        world.DataDirectory = live.DataDirectory;
        world.MakeCurrent();
        world.Services.Find<GameManager>()?.DataFolderChanged();
        world.Screen = live.Screen;
        replay.Platform.Muted = false;
        m_Log.Keep((int)target);
        var source = m_Recorder?.Inner ?? live.Input.Source;
        if (Options.Autoplay && world.FindComponent<AutoPlayer>() is { } player)
        {
            var script = new ScriptedInput();
            player.Script = script;
            player.Rewound();
            source = script;
        }
        m_Recorder = null;
        world.Input.Source = source;
        World = world;
        Rewinds++;
        replay.DeleteFolder();
        Log.Info(ahead
            ? $"rewound to frame {target} (the start of the wave) in {clock.ElapsedMilliseconds} ms: the replay was waiting there"
            : $"rewound to frame {target} (the start of the wave) in {clock.ElapsedMilliseconds} ms, replaying {target} ticks");
        return true;
    }

    /// <summary>
    /// Plays the run again headless from its first tick, on the data files it began with and with
    /// its recorded input, up to <paramref name="target"/> ticks; the live world is left as it is.
    /// What only looks rests until the replay is woken.
    /// </summary>
    public RunReplay Replay(long target)
    {
        if (m_StartFiles == null || target < 0 || target > m_Log.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(target), $"no recorded run reaches frame {target}");
        }
        var quiet = Log.QuietOnThisThread;
        Log.QuietOnThisThread = true;
        try
        {
            var replay = ReplayStarter()();
            replay.RunTo(target);
            return replay;
        }
        finally
        {
            Log.QuietOnThisThread = quiet;
            World.MakeCurrent();
        }
    }

    /// <summary>
    /// What makes a new replay of this run, on whichever thread calls it: everything it needs of
    /// the live session is taken now, on the player's thread.
    /// </summary>
    private Func<RunReplay> ReplayStarter()
    {
        var files = m_StartFiles!;
        var log = m_Log;
        var platform = World.Platform;
        var options = Options with { ReplayAhead = false, Screen = m_Log.Count > 0 ? m_Log.ScreenAt(0) : World.Screen };
        var prepare = Prepare;
        return () =>
        {
            var folder = Directory.CreateTempSubdirectory("ringhold-rewind").FullName;
            foreach (var (name, bytes) in files)
            {
                var path = Path.Combine(folder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            var relay = new RelayPlatform(platform);
            var world = new GameSession(options with { DataDirectory = folder, Platform = relay }).World;
            // The host's own additions to a new world (its choices, its interface scale) are made as they were.
            prepare?.Invoke(world);
            world.Input.Source = new ReplayInput(log);
            // What only looks (cards, strips, rings, bars, tints) is not worked out while nobody watches.
            return new RunReplay(world, relay, folder, log, LooksOnly(world));
        };
    }

    /// <summary>
    /// The components of a world that only change how things look and that nothing the game plays
    /// by, nor the interface's hit testing, reads: switched off for a replay, on again after it.
    /// </summary>
    private static List<Component> LooksOnly(World world)
    {
        var off = new List<Component>();
        void Rest<T>() where T : Component
        {
            var found = new List<T>();
            world.GetAll(found);
            foreach (var c in found)
            {
                if (c.Enabled)
                {
                    c.Enabled = false;
                    off.Add(c);
                }
            }
        }
        Rest<InfoCard>();
        Rest<WaveTimeline>();
        Rest<SideArrow>();
        Rest<TowerRangeDisplay>();
        Rest<HealthBar>();
        Rest<WallWear>();
        Rest<PurchaseHints>();
        Rest<HintLine>();
        Rest<FlagSway>();
        return off;
    }

    /// <summary>The files of the data folder as they are now (the log left out), by their path in it.</summary>
    private static Dictionary<string, byte[]> DataFiles(string folder)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            return files;
        }
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                var info = new FileInfo(path);
                if (info.Extension == ".log" || info.Length > 4 << 20)
                {
                    continue;
                }
                files[Path.GetRelativePath(folder, path)] = File.ReadAllBytes(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the data folder {folder} could not be read for rewinding: {ex.Message}");
        }
        return files;
    }

    /// <summary>The hash of the whole simulation now, as 16 hexadecimal digits.</summary>
    public string StateHash
    {
        get
        {
            World.MakeCurrent();
            return Options.Scene == SessionScene.Game ? GameStateHash.Compute(World).Hex : Ringhold.Game.Sandbox.SandboxReport.Hash(World).Hex;
        }
    }

    /// <summary>Adds the game's fields to the run report: the run's facts first, then the game's own.</summary>
    public void AddReportFields(RunReport report)
    {
        World.MakeCurrent();
        report.Set("seed", Options.Seed);
        report.Set("frames", Frames);
        report.Set("simSeconds", World.Time.Time);
        report.Set("exceptions", World.ExceptionCount);
        report.Set("scene", World.SceneName);
        report.Set("stateHash", StateHash);
        foreach (var (name, value) in Ringhold.Game.Sandbox.SandboxReport.Fields(World))
        {
            report.Set(name, value);
        }
        if (Options.Scene != SessionScene.Game || GameManager.Instance is not { } gm || gm.IsDestroyed || gm.SceneObject.World != World)
        {
            return;
        }
        var stats = gm.Stats;
        report.Set("enemiesSpawned", gm.EnemiesSpawned);
        var bySide = new Dictionary<string, int>();
        foreach (var side in Base.Instance.Sides)
        {
            bySide[side.Name] = gm.SpawnedBySide.GetValueOrDefault(side.Side);
        }
        report.Set("spawnedBySide", bySide);
        report.Set("enemiesInPlay", World.FindOnce("UseEnemy")?.Transform.ChildCount ?? 0);
        report.Set("wallHits", Base.Instance.WallHits);
        report.Set("wallHealth", Base.Instance.WallHealth);
        report.Set("levelsLost", stats.LevelsLost);
        report.Set("levelsWon", stats.LevelsWon);
        report.Set("longestLevelSeconds", MathF.Round(stats.LongestLevelSecondsAt(World.Time.Time), 1));
        report.Set("wavesTime", gm.Playerdata.WavesTime);
        report.Set("state", gm.GameState.ToString());
        report.Set("kills", stats.Kills);
        report.Set("coins", gm.Playerdata.Coins);
        report.Set("shots", stats.Shots);
        report.Set("deliveries", stats.Deliveries);
        report.Set("bulletsInFlight", World.FindOnce("ButtlesFather")?.Transform.ChildCount ?? 0);
        report.Set("towerLevels", Base.Instance.AllTowers.Select(t => t.TowerLevel).ToArray());
        report.Set("merges", stats.Merges);
        report.Set("swaps", stats.Swaps);
        report.Set("saves", stats.Saves);
        report.Set("saveFailures", stats.SaveFailures);
        report.Set("saveGeneration", gm.Saves.Generation);
        report.Set("saveSet", gm.Saves.State);
        report.Set("loads", stats.Loads);
        report.Set("upgradesBought", stats.UpgradesBought);
        report.Set("rewinds", Rewinds);
        // What the recorded input holds for rewinding: ticks, and the different inputs in a row it keeps.
        report.Set("recordedTicks", m_Log.Count);
        report.Set("recordedInputs", m_Log.Runs);
        report.Set("scrapped", stats.Scrapped);
        report.Set("buildMerges", stats.BuildMerges);
        var log = LevelLog.Instance;
        report.Set("maxTowerLevel", log.MaxTowerLevel);
        // The frame at which a tower of each level first stood (levels never reached are left out).
        report.Set("towerLevelFirstFrame", Enumerable.Range(1, 10).Where(l => log.FirstFrameOfLevel[l] >= 0)
            .ToDictionary(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture), l => log.FirstFrameOfLevel[l]));
    }
}
