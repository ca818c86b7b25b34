/*
 * Runs the real scene against temporary folders and checks how its save files are written, read,
 * rejected and deleted. Start builds a world on a folder without ticking it, so a test can put
 * files there first; the first Tick then loads them. A second Start on the same folder plays the
 * part of the next launch, since the two worlds are linked by what lies on disk. Other tests call
 * DataPersistence directly to pin its return values and log messages.
 */
using System.Text;
using Frame;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Game.Tests.Play;

public sealed class SaveTests
{
    /// <summary>
    /// The system gives the folder a unique name, so tests running side by side cannot see one
    /// another's saves.
    /// </summary>
    private static string NewFolder() => Directory.CreateTempSubdirectory("ringhold-saves").FullName;

    /// <summary>The real scene with its data folder at <paramref name="folder"/>; its first tick loads the saves.</summary>
    private static GameFixture Start(string folder, bool dev = false)
    {
        var world = new World(new WorldOptions { Seed = 1, DataDirectory = folder, Dev = dev });
        world.LoadScene(GameScene.SceneName, GameScene.Build);
        return GameFixture.Wrap(world);
    }

    /// <summary>
    /// Values are set in one world, saved, and read back through a second world on the same folder,
    /// so a field that is left out of the files shows up as its default.
    /// </summary>
    [Fact]
    public void Progress_saved_in_one_run_is_where_the_next_run_starts()
    {
        var folder = NewFolder();
        var first = Start(folder);
        first.Tick();
        first.Manager.Playerdata.Coins = 1234;
        first.Manager.Playerdata.WavesTime = 4;
        first.Manager.Porterdata.WallHealthGrade = 3;
        first.BuildAt(0, 2, 7);
        first.BuildAt(5, 9, 1);
        // Slot 1 has no tower. A health left on it must not turn it into one after loading, which
        // the level list and the TowerUnBuilding state below confirm.
        first.Base.AllTowers[1].Health = 99.9f;
        first.Manager.SaveData();

        var json = File.ReadAllText(Path.Combine(folder, "TowerData.txt"));
        // Pins the text format itself: a lower-case "level" before a capital "Health", with slot 0
        // first. A renamed or reordered field would break existing saves or this check.
        Assert.StartsWith("{\"Data\":[{\"level\":2,\"Health\":", json);
        Assert.DoesNotContain(" ", json);

        var second = Start(folder);
        second.Tick();
        Assert.Equal((1234, 4), (second.Manager.Playerdata.Coins, second.Manager.Playerdata.WavesTime));
        Assert.Equal(3, second.Manager.Porterdata.WallHealthGrade);
        // The second run stands at the full wall health of its own world, which is compared after
        // grade 3 has been loaded.
        Assert.Equal(second.Manager.FullWallHealth, second.Base.WallHealth);
        // Slots 0 and 5 come back with levels 2 and 9 at their old positions; the six slots
        // without a tower read as level 0.
        Assert.Equal(new[] { 2, 0, 0, 0, 0, 9, 0, 0 }, second.Base.AllTowers.Select(t => t.TowerLevel));
        Assert.Equal(("TowerIdle", "TowerUnBuilding"), (second.Base.AllTowers[0].StateName, second.Base.AllTowers[1].StateName));
        Assert.Equal(0, second.Manager.MinLevel);
        Assert.Equal(3, second.Manager.Stats.Loads);
    }

    /// <summary>
    /// Health is a float in play but a whole number in the file: 99.9 becomes 99, not 100. The
    /// record keeps an entry for a slot without a tower, so an index in the file is the slot's
    /// index.
    /// </summary>
    [Fact]
    public void A_saved_health_is_truncated_and_empty_slots_are_zeros()
    {
        var folder = NewFolder();
        var game = Start(folder);
        game.Tick();
        game.BuildAt(2, 1, 5).Health = 99.9f;
        game.Manager.SaveData();
        var saved = SaveRecords.FromJson<TowerData>(File.ReadAllText(Path.Combine(folder, "TowerData.txt")));
        Assert.Equal((1, 99, 5), (saved.Data[2].level, saved.Data[2].Health, saved.Data[2].Ammu));
        Assert.All(saved.Data.Where((_, i) => i != 2), s => Assert.Equal((0, 0, 0), (s.level, s.Health, s.Ammu)));
    }

    /// <summary>
    /// Rows hold a label for failure messages, the file to spoil and its bytes. They range from
    /// bytes that do not parse to content that parses but does not fit: a record of another class,
    /// 0 or 9 slots where the game has 8, and text where a level should be a number.
    /// </summary>
    public static TheoryData<string, string, byte[]> BadFiles => new()
    {
        { "random bytes", "PlayerDatas.txt", Encoding.ASCII.GetBytes("\u0001\u0002garbage that is not a record") },
        { "a truncated record", "PlayerDatas.txt", Truncated() },
        { "a record of the wrong type", "PlayerDatas.txt", Serialized(new PorterData { PorterNumGrade = 9 }) },
        { "no slots", "TowerData.txt", Encoding.UTF8.GetBytes("{\"Data\":[]}") },
        { "too many slots", "TowerData.txt", Encoding.UTF8.GetBytes("{\"Data\":[" + string.Join(",", Enumerable.Repeat("{\"level\":1,\"Health\":1,\"Ammu\":1}", 9)) + "]}") },
        { "a slot of the wrong value type", "TowerData.txt", Encoding.UTF8.GetBytes("{\"Data\":[" + string.Join(",", Enumerable.Repeat("{\"level\":\"high\",\"Health\":1,\"Ammu\":1}", 8)) + "]}") },
        { "not JSON at all", "TowerData.txt", Encoding.UTF8.GetBytes("{{{") },
    };

    /// <summary>
    /// Uses the game's own writer, so the wrong-type row is a well-formed record that can only be
    /// refused for what it contains.
    /// </summary>
    private static byte[] Serialized<T>(T record) where T : class
    {
        using var stream = new MemoryStream();
        SaveRecords.Write(record, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Cuts the last three bytes off a valid record, so the start reads normally and the failure
    /// comes at the end of the data.
    /// </summary>
    private static byte[] Truncated()
    {
        var whole = Serialized(new PlayerData { Coins = 5, WavesTime = 2 });
        return whole[..(whole.Length - 3)];
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_save_that_cannot_be_read_is_kept_aside_and_the_game_starts_from_the_defaults(string what, string file, byte[] content)
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, file);
        // The bad file has to exist before the first tick, because that is when the scene loads
        // its saves.
        File.WriteAllBytes(path, content);
        // Capturing starts before the world is built so that the error logged during loading is
        // caught.
        using var log = Log.Capture();

        var game = Start(folder);
        game.Tick(5);

        // The row's label is passed as the message, so a failure names the bad file that caused
        // it.
        Assert.True(game.World.ExceptionCount == 0, what);
        Assert.False(File.Exists(path), what);
        // The bytes under the new name must equal the bytes written above: the file is moved
        // aside, not repaired or rewritten.
        Assert.Equal(content, File.ReadAllBytes(path + DataPersistence.UnreadableSuffix));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(file, StringComparison.Ordinal));
        // A new game has 300 coins and wave 1. The spoiled record must leave no partly read values
        // behind, such as the 5 coins of the truncated row.
        Assert.Equal((300, 1), (game.Manager.Playerdata.Coins, game.Manager.Playerdata.WavesTime));
        Assert.All(game.Base.AllTowers, t => Assert.Equal(0, t.TowerLevel));

        // The next save writes a good file again and leaves the kept one alone.
        game.Manager.SaveData();
        Assert.True(File.Exists(path));
        Assert.True(File.Exists(path + DataPersistence.UnreadableSuffix));
    }

    /// <summary>
    /// Saves twice to one path. Reading back 77 and 3 proves the second save won, and the single
    /// file in the folder proves that no helper file stays behind.
    /// </summary>
    [Fact]
    public void A_save_replaces_the_old_file_whole_and_leaves_no_temporary_file()
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, "PlayerDatas.txt").Replace('\\', '/');
        Assert.True(DataPersistence.SaveDataBySerialize(new PlayerData { Coins = 1, WavesTime = 1 }, path));
        Assert.True(DataPersistence.SaveDataBySerialize(new PlayerData { Coins = 77, WavesTime = 3 }, path));
        // Starts from a fresh record, so the expected numbers can only come from the file.
        var read = new PlayerData();
        Assert.True(DataPersistence.LoadDataBySerialize(path, ref read));
        Assert.Equal((77, 3), (read.Coins, read.WavesTime));
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void Saving_into_a_missing_folder_writes_nothing_says_so_and_goes_on_with_the_next_file()
    {
        // The expected log text contains the folder, so the separators are turned to forward
        // slashes to match on Windows too.
        var folder = Path.Combine(NewFolder(), "gone").Replace('\\', '/');
        using var log = Log.Capture();
        Assert.False(DataPersistence.SaveDataBySerialize(new PlayerData(), folder + "/PlayerDatas.txt"));
        Assert.False(DataPersistence.SaveDataByJson(new TowerData(), folder + "/TowerData.txt"));
        // Both savers must log the same message, hence two equal lines; the first failure does not
        // stop the second call.
        Assert.Equal(2, log.Texts.Count(t => t == "路径" + folder + "不存在,保存失败"));
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Deleting_the_saves_reports_each_missing_file_with_its_path()
    {
        var folder = NewFolder();
        var game = Start(folder);
        game.Tick();
        // The content is no valid save, which shows that deleting does not depend on reading the
        // file. The other files do not exist and must be reported.
        File.WriteAllText(Path.Combine(folder, "TowerData.txt"), "x");
        using var log = Log.Capture();
        game.Manager.DeleteData();
        var f = folder.Replace('\\', '/');
        Assert.False(File.Exists(Path.Combine(folder, "TowerData.txt")));
        Assert.Contains("文件：" + f + "/BaseData.txt不存在", log.Texts);
        Assert.Contains("文件：" + f + "/PlayerDatas.txt不存在", log.Texts);
    }

    /// <summary>
    /// The same key press is tried on the same folder with the switch off and then on. The save
    /// beforehand matters: without files there would be nothing for the key to spare.
    /// </summary>
    [Fact]
    public void Without_the_development_switch_the_delete_key_never_touches_the_saves()
    {
        var folder = NewFolder();
        var game = Start(folder);
        game.Tick();
        game.Manager.SaveData();
        game.Input.TapKey(Key.B);
        game.Tick(2);
        // The three files and the manifest of their set.
        Assert.Equal(4, Directory.GetFiles(folder).Length);

        var dev = Start(folder, dev: true);
        dev.Tick();
        dev.Input.TapKey(Key.B);
        dev.Tick(2);
        // With the switch on, the manifest goes together with the three saves, so the folder ends
        // empty.
        Assert.Empty(Directory.GetFiles(folder));
    }
}
