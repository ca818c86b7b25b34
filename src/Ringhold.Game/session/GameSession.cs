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
        World = new World(new WorldOptions
        {
            Seed = options.Seed,
            DataDirectory = options.DataDirectory,
            ResourceRoot = options.ResourceRoot,
            Screen = options.Screen,
            Dev = options.DevKeys,
            Platform = options.Platform,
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
            World.CreateObject("AutoPlayer").AddComponent(new AutoPlayer { Script = script });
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

    public World World { get; }

    /// <summary>Ticks run so far.</summary>
    public long Frames => World.Time.FrameCount;

    public void Tick() => World.Tick();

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
        report.Set("enemiesInPlay", World.Find("UseEnemy")?.Transform.ChildCount ?? 0);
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
        report.Set("bulletsInFlight", World.Find("ButtlesFather")?.Transform.ChildCount ?? 0);
        report.Set("towerLevels", Base.Instance.AllTowers.Select(t => t.TowerLevel).ToArray());
        report.Set("merges", stats.Merges);
        report.Set("swaps", stats.Swaps);
        report.Set("saves", stats.Saves);
        report.Set("saveFailures", stats.SaveFailures);
        report.Set("saveGeneration", gm.Saves.Generation);
        report.Set("saveSet", gm.Saves.State);
        report.Set("loads", stats.Loads);
        report.Set("upgradesBought", stats.UpgradesBought);
    }
}
