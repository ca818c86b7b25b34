using System.Text;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Game.Tests.Play;

/// <summary>Save folders and files for the save tests: real scenes started on a folder, files written as a game or a fault would.</summary>
internal static class SaveFiles
{
    public const string GradesFile = "BaseData.txt";
    public const string PlayerFile = "PlayerDatas.txt";
    public const string TowersFile = "TowerData.txt";
    public const string ManifestFile = "SaveSet.txt";

    public static string NewFolder() => Directory.CreateTempSubdirectory("ringhold-saves").FullName;

    /// <summary>The real scene with its data folder at <paramref name="folder"/>; its first tick loads the saves.</summary>
    public static GameFixture Start(string folder, ulong seed = 1)
    {
        var world = new World(new WorldOptions { Seed = seed, DataDirectory = folder });
        world.LoadScene(GameScene.SceneName, GameScene.Build);
        return GameFixture.Wrap(world);
    }

    /// <summary>Starts the scene on the folder and runs its first tick (the load).</summary>
    public static GameFixture Load(string folder)
    {
        var game = Start(folder);
        game.Tick();
        return game;
    }

    /// <summary>The limits of the shipped data files, as a game completes them.</summary>
    public static SaveLimits ShippedLimits()
    {
        var store = new ResourceStore();
        return store.Require<SaveLimits>(SaveLimits.DataPath).For(store.Require<TowerConfig>("ScriptObject/Data/TowerConfigs"));
    }

    public static byte[] Binary<T>(T record) where T : class => DataPersistence.Encode(record);

    public static byte[] Json(TowerData towers) => Encoding.UTF8.GetBytes(SaveRecords.ToJson(towers));

    public static PorterData Grades(int speed = 2, int volume = 3, int number = 4, int wall = 5) =>
        new() { PorterSpeedGrade = speed, PorterVolumeGrade = volume, PorterNumGrade = number, WallHealthGrade = wall };

    public static PlayerData Player7523() => new() { Coins = 7523, WavesTime = 14, MinLevel = 0, TowerMaxAmmu = 3 };

    public static TowerData TwoTowers(int level = 3, int ammo = 40)
    {
        var towers = new TowerData();
        towers.Data[0] = new TowerDetailData { level = level, Health = 160, Ammu = ammo };
        towers.Data[1] = new TowerDetailData { level = 1, Health = 120, Ammu = 20 };
        return towers;
    }

    /// <summary>Writes the three files as an older game did: each on its own, no manifest.</summary>
    public static void WriteOlderSet(string folder, PorterData? grades = null, PlayerData? player = null, TowerData? towers = null)
    {
        File.WriteAllBytes(Path.Combine(folder, GradesFile), Binary(grades ?? Grades()));
        File.WriteAllBytes(Path.Combine(folder, PlayerFile), Binary(player ?? Player7523()));
        File.WriteAllBytes(Path.Combine(folder, TowersFile), Json(towers ?? TwoTowers()));
    }

    public static string[] Names(string folder) => Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public static string[] Temps(string folder) => Names(folder).Where(n => n.EndsWith(".tmp", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Starts the scene on the folder and ticks it on another thread, so that a start that hangs
    /// fails the test instead of stalling the suite; returns the game (its world made the running
    /// one on this thread again) and the log lines of the start and of <paramref name="play"/>,
    /// which runs after the ticks on the same thread.
    /// </summary>
    public static (GameFixture Game, LogLine[] Log) LoadGuarded(string folder, int ticks = 1, Action<GameFixture>? play = null)
    {
        var task = Task.Run(() =>
        {
            using var log = Log.Capture();
            var game = Start(folder);
            game.Tick(ticks);
            play?.Invoke(game);
            return (game, log.Lines.ToArray());
        });
        Assert.True(task.Wait(TimeSpan.FromSeconds(HangSeconds)), $"the start on {folder} did not end within {HangSeconds} s");
        var result = task.GetAwaiter().GetResult();
        result.game.World.MakeCurrent();
        return result;
    }

    /// <summary>Far longer than any start takes: only a start that never ends reaches it.</summary>
    private const int HangSeconds = 120;
}
