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
    }

    /// <summary>
    /// Saves the game's progress when the player closes the window, so nothing earned is lost; but
    /// save files just deleted with the development key stay deleted until the game saves by itself
    /// (a level won or lost) or W saves, so that the next start really is a fresh one.
    /// </summary>
    public void Close()
    {
        if (Options.Scene != SessionScene.Game || GameManager.Instance is not { IsDestroyed: false } gm || gm.SceneObject.World != World)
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
    /// Leaves this scene for the other one (the game for the sandbox, or back): the game's progress
    /// is saved first, and the other scene starts in a world of its own.
    /// </summary>
    public GameSession SwitchScene()
    {
        Close();
        var other = Options.Scene == SessionScene.Game ? SessionScene.Sandbox : SessionScene.Game;
        var next = new GameSession(Options with { Scene = other, Screen = World.Screen });
        return next;
    }

    /// <summary>Rewinds to a wave's start made in this session.</summary>
    public int Rewinds { get; private set; }

    /// <summary>Whether the built-in player drives the input (the host then feeds no device input).</summary>
    public bool Autoplay => Options.Autoplay;

    public SessionOptions Options { get; }

    public World World { get; }

    /// <summary>Ticks run so far.</summary>
    public long Frames => World.Time.FrameCount;

    public void Tick() => World.Tick();

    /// <summary>The hash of the whole simulation now, as 16 hexadecimal digits.</summary>
    public string StateHash => Options.Scene == SessionScene.Game
        ? GameStateHash.Compute(World).Hex
        : Ringhold.Game.Sandbox.SandboxReport.Hash(World).Hex;

    /// <summary>Adds the game's fields to the run report: the run's facts first, then the game's own.</summary>
    public void AddReportFields(RunReport report)
    {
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
        report.Set("spawnedBySide", new Dictionary<string, int>
        {
            ["Up"] = gm.SpawnedBySide[0],
            ["Donw"] = gm.SpawnedBySide[1],
            ["left"] = gm.SpawnedBySide[2],
            ["Right"] = gm.SpawnedBySide[3],
        });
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
        report.Set("loads", stats.Loads);
        report.Set("upgradesBought", stats.UpgradesBought);
        report.Set("rewinds", Rewinds);
        report.Set("scrapped", stats.Scrapped);
        report.Set("buildMerges", stats.BuildMerges);
        var log = LevelLog.Instance;
        report.Set("maxTowerLevel", log.MaxTowerLevel);
        // The frame at which a tower of each level first stood (levels never reached are left out).
        report.Set("towerLevelFirstFrame", Enumerable.Range(1, 10).Where(l => log.FirstFrameOfLevel[l] >= 0)
            .ToDictionary(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture), l => log.FirstFrameOfLevel[l]));
    }
}
