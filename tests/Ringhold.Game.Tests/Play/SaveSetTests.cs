/*
 * Saves, damages and reloads a folder of save files to check that they behave as one generation.
 * Most tests play a game to known values, save, disturb the folder or break off the save, then
 * start a second game on it and compare values, state and generation number. The manifest is the
 * turning point: before it is in place the old generation counts, afterwards the new one does, and
 * the next start finishes or undoes what is left. Two static hooks, SaveSet.CrashPoint and
 * DataPersistence.MoveFile, inject the failures and must be reset to null, or they would affect
 * later saves.
 */
using System.Text;
using Ringhold.Engine;
using static Ringhold.Game.Tests.Play.SaveFiles;

namespace Ringhold.Game.Tests.Play;

/// <summary>
/// The three files are one set: a save cut short at any step leaves the previous generation or
/// the new one, whole, at the next start; files of older games (no manifest) still load; leftover
/// temporary files are cleaned; deleting removes the whole set.
/// </summary>
public sealed class SaveSetTests
{
    /// <summary>
    /// A type of its own, so the save cannot take it for a disk error and the test can tell that it
    /// came through.
    /// </summary>
    private sealed class SimulatedKill : Exception;

    private static readonly string[] SetNames = [GradesFile, PlayerFile, TowersFile];

    /// <summary>
    /// Changes one value in each of the three files, so a set mixed from two generations shows up
    /// as a mixed tuple.
    /// </summary>
    private static void Progress(GameFixture game, int coins, int wall, int level)
    {
        game.Manager.Playerdata.Coins = coins;
        game.Manager.Porterdata.WallHealthGrade = wall;
        game.BuildAt(0, level, 7);
    }

    /// <summary>
    /// Reads the same three values back, in the order Progress takes them.
    /// </summary>
    private static (int, int, int) ProgressOf(GameFixture game) =>
        (game.Manager.Playerdata.Coins, game.Manager.Porterdata.WallHealthGrade, game.Base.AllTowers[0].TowerLevel);

    /// <summary>
    /// The points a save passes, in order, and whether the next start must find the new generation.
    /// The answer turns at the commit: all temporary files written but no commit still means the
    /// old one.
    /// </summary>
    public static TheoryData<string, bool> Steps => new()
    {
        { "start", false },
        { "temp /BaseData.txt", false },
        { "temp /PlayerDatas.txt", false },
        { "temp /TowerData.txt", false },
        { "manifest temp", false },
        { "commit", true },
        { "move /BaseData.txt", true },
        { "move /PlayerDatas.txt", true },
        { "move /TowerData.txt", true },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_save_cut_short_at_any_step_leaves_one_whole_generation(string step, bool newer)
    {
        var folder = NewFolder();
        var game = Load(folder);
        Progress(game, 100, 2, 2);
        game.Manager.SaveData();
        // All three values differ from the first save's, so each file shows which generation it
        // came from.
        Progress(game, 200, 3, 5);
        // Throws at the one named step and lets the others pass.
        SaveSet.CrashPoint = s =>
        {
            if (s == step)
            {
                throw new SimulatedKill();
            }
        };
        try
        {
            Assert.Throws<SimulatedKill>(game.Manager.SaveData);
        }
        finally
        {
            // The hook is static, so it is cleared even when the assertion fails.
            SaveSet.CrashPoint = null;
        }

        var next = Load(folder);
        // Only two results are allowed, all old or all new; (200, 2, 5), say, would be a mixed
        // set.
        Assert.Equal(newer ? (200, 3, 5) : (100, 2, 2), ProgressOf(next));
        Assert.Equal(("whole", newer ? 2L : 1L), (next.Manager.Saves.State, next.Manager.Saves.Generation));
        Assert.Equal(3, next.Manager.Stats.Loads);
        // Both directions clean up: temporary files are either moved into place or deleted.
        Assert.Empty(Temps(folder));
        // The next save follows on from the generation that loaded.
        next.Manager.SaveData();
        Assert.Equal(newer ? 3L : 2L, next.Manager.Saves.Generation);
    }

    [Fact]
    public void A_temporary_file_cut_short_mid_write_is_rolled_back()
    {
        var folder = NewFolder();
        var game = Load(folder);
        Progress(game, 100, 2, 2);
        game.Manager.SaveData();
        // Wall grade 9 was never saved, so it would give away a load from the temporary file.
        var whole = Binary(Grades(wall: 9));
        File.WriteAllBytes(Path.Combine(folder, GradesFile + ".tmp"), whole[..(whole.Length / 2)]);
        // The manifest breaks off within a word and lies under its temporary name, so nothing was
        // committed and the first save stands.
        File.WriteAllBytes(Path.Combine(folder, ManifestFile + ".tmp"), "ringhold save set\nversion 1\ngenera"u8.ToArray());

        var next = Load(folder);
        Assert.Equal((100, 2, 2), ProgressOf(next));
        Assert.Equal("whole", next.Manager.Saves.State);
        Assert.Empty(Temps(folder));
    }

    [Fact]
    public void The_files_keep_their_names_and_encodings_beside_the_manifest()
    {
        var folder = NewFolder();
        var game = Load(folder);
        Progress(game, 1234, 3, 4);
        game.Manager.SaveData();
        // The whole listing is compared, so a leftover temporary file would fail this too.
        Assert.Equal(new[] { GradesFile, PlayerFile, ManifestFile, TowersFile }, Names(folder));
        Assert.Equal(Binary(game.Manager.Porterdata), File.ReadAllBytes(Path.Combine(folder, GradesFile)));
        Assert.Equal(Binary(game.Manager.Playerdata), File.ReadAllBytes(Path.Combine(folder, PlayerFile)));
        // Reads the start of the JSON as text, to pin down field names and order as well as
        // values.
        Assert.StartsWith("{\"Data\":[{\"level\":4,\"Health\":", File.ReadAllText(Path.Combine(folder, TowersFile)));

        var manifest = File.ReadAllText(Path.Combine(folder, ManifestFile));
        // Computed from the file on disk, so the manifest is checked against what was really
        // written.
        var hash = SaveRecords.Hash(File.ReadAllBytes(Path.Combine(folder, PlayerFile)));
        Assert.StartsWith("ringhold save set\nversion 1\ngeneration 1\nfile BaseData.txt ", manifest);
        Assert.Contains($"\nfile PlayerDatas.txt {hash}\n", manifest);
        Assert.EndsWith("\nend\n", manifest);
    }

    [Fact]
    public void An_older_games_files_without_a_manifest_still_load_and_the_next_save_adds_one()
    {
        var folder = NewFolder();
        WriteOlderSet(folder);
        var game = Load(folder);
        Assert.Equal((7523, 14), (game.Manager.Playerdata.Coins, game.Manager.Playerdata.WavesTime));
        // An older set counts as generation 0, so the save that follows becomes generation 1.
        Assert.Equal(("older", 0L, 3), (game.Manager.Saves.State, game.Manager.Saves.Generation, game.Manager.Stats.Loads));
        game.Manager.SaveData();
        Assert.True(File.Exists(Path.Combine(folder, ManifestFile)));
        var next = Load(folder);
        Assert.Equal(("whole", 1L), (next.Manager.Saves.State, next.Manager.Saves.Generation));
    }

    [Fact]
    public void Leftover_temporary_files_without_a_manifest_are_deleted_at_loading()
    {
        var folder = NewFolder();
        WriteOlderSet(folder);
        File.WriteAllBytes(Path.Combine(folder, GradesFile + ".tmp"), Binary(Grades(wall: 9)));
        File.WriteAllText(Path.Combine(folder, TowersFile + ".tmp"), "{\"Da");
        var game = Load(folder);
        // 5 is the older file's wall grade; 9 would mean that the temporary file was used.
        Assert.Equal(5, game.Manager.Porterdata.WallHealthGrade);
        Assert.Empty(Temps(folder));
    }

    [Fact]
    public void A_file_changed_after_its_save_still_loads_and_the_set_is_told_not_whole()
    {
        var folder = NewFolder();
        var game = Load(folder);
        Progress(game, 100, 2, 2);
        game.Manager.SaveData();
        // A readable file with valid values, so only its hash gives the change away.
        File.WriteAllBytes(Path.Combine(folder, PlayerFile), Binary(new PlayerData { Coins = 55, WavesTime = 3, TowerMaxAmmu = 1 }));
        using var log = Log.Capture();
        var next = Load(folder);
        // The changed coins load beside the other files' saved values: a mismatch is reported, but
        // costs no progress.
        Assert.Equal((55, 2, 2), ProgressOf(next));
        Assert.Equal("partial", next.Manager.Saves.State);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("PlayerDatas.txt differs", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_manifest_is_set_aside_and_the_files_load_each_on_its_own()
    {
        var folder = NewFolder();
        WriteOlderSet(folder);
        // The generation is not a number, which makes the whole manifest unreadable although the
        // rest is well formed.
        File.WriteAllText(Path.Combine(folder, ManifestFile), "ringhold save set\nversion 1\ngeneration x\nend\n");
        var game = Load(folder);
        Assert.Equal(7523, game.Manager.Playerdata.Coins);
        // Without a usable manifest the set is treated like one from an older game.
        Assert.Equal("older", game.Manager.Saves.State);
        Assert.True(File.Exists(Path.Combine(folder, ManifestFile + DataPersistence.UnreadableSuffix)));
    }

    [Fact]
    public void Deleting_removes_the_whole_set_manifest_included()
    {
        var folder = NewFolder();
        var game = Load(folder);
        game.Manager.SaveData();
        // Deleting must take temporary files as well, or a later start would find them.
        File.WriteAllText(Path.Combine(folder, GradesFile + ".tmp"), "left over");
        game.Manager.DeleteData();
        Assert.Empty(Names(folder));
        var next = Load(folder);
        Assert.Equal(("none", 0), (next.Manager.Saves.State, next.Manager.Stats.Loads));
    }

    [Fact]
    public void A_save_reads_the_manifest_on_disk_again_not_the_one_it_wrote()
    {
        var folder = NewFolder();
        var game = Load(folder);
        Progress(game, 100, 2, 2);
        game.Manager.SaveData();
        var path = Path.Combine(folder, ManifestFile);
        // Read back from disk so that the changed copy keeps the real hashes and differs in the
        // generation alone.
        var written = SaveRecords.ReadManifest(File.ReadAllBytes(path), SetNames);
        // Another game on the same folder saved a later generation of the same files meanwhile.
        File.WriteAllText(path, SaveRecords.WriteManifest(written with { Generation = 41 }));
        game.Manager.SaveData();
        // 41 on disk plus 1; counting on from its own last save would have given 2.
        Assert.Equal(42L, game.Manager.Saves.Generation);
        // A save's own manifest is what the text writer writes, byte for byte, and vouches for the files.
        var manifest = SaveRecords.ReadManifest(File.ReadAllBytes(path), SetNames);
        Assert.Equal(Encoding.UTF8.GetBytes(SaveRecords.WriteManifest(manifest)), File.ReadAllBytes(path));
        Assert.All(SetNames, name => Assert.Equal(SaveRecords.Hash(File.ReadAllBytes(Path.Combine(folder, name))), manifest.Files[name]));
        Assert.Equal(42L, Load(folder).Manager.Saves.Generation);
    }

    [Fact]
    public void A_deletion_cut_short_is_finished_at_the_next_start()
    {
        var folder = NewFolder();
        var game = Load(folder);
        Progress(game, 100, 2, 2);
        game.Manager.SaveData();
        // The deletion recorded itself, deleted the grades and stopped.
        var tombstone = SaveRecords.WriteManifest(new SaveManifest(2, new Dictionary<string, string>()));
        // A manifest with a generation but no files marks the set as deleted, so the files still
        // lying there must not load.
        File.WriteAllText(Path.Combine(folder, ManifestFile), tombstone);
        File.Delete(Path.Combine(folder, GradesFile));

        var next = Load(folder);
        // These are a new game's starting values; the player and tower files still held 100 and 2.
        Assert.Equal((300, 1, 0), ProgressOf(next));
        Assert.Equal(0, next.Manager.Stats.Loads);
        Assert.Empty(Names(folder));
        next.Manager.SaveData();
        // Numbering goes on from the deletion's generation 2, although its manifest is gone from
        // the folder by now.
        Assert.Equal(3L, next.Manager.Saves.Generation);
    }

    [Fact]
    public void A_folder_standing_at_a_files_name_is_moved_aside_before_the_save_commits()
    {
        var folder = NewFolder();
        var game = Load(folder);
        // A file cannot be moved onto a folder, so left in place this would make the move fail
        // after the commit.
        Directory.CreateDirectory(Path.Combine(folder, TowersFile));
        Progress(game, 100, 2, 2);
        game.Manager.SaveData();
        Assert.Null(game.Manager.LastSaveError);
        Assert.True(Directory.Exists(Path.Combine(folder, TowersFile + DataPersistence.UnreadableSuffix)));
        Assert.Equal("whole", Load(folder).Manager.Saves.State);
    }

    [Fact]
    public void A_save_whose_moves_fail_after_the_commit_is_finished_by_the_next_start()
    {
        var folder = NewFolder();
        var game = Load(folder);
        Progress(game, 100, 2, 2);
        game.Manager.SaveData();
        Progress(game, 200, 3, 5);
        // Fails one of the three moves and performs the others for real, leaving the folder half
        // moved.
        DataPersistence.MoveFile = (from, to, overwrite) =>
        {
            if (from.EndsWith(PlayerFile + ".tmp", StringComparison.Ordinal))
            {
                throw new IOException("Input/output error");
            }
            File.Move(from, to, overwrite);
        };
        try
        {
            game.Manager.SaveData();
            // The second save counts as failed although it had committed: the first number is the
            // earlier save.
            Assert.Equal((1, 1), (game.Manager.Stats.Saves, game.Manager.Stats.SaveFailures));
        }
        finally
        {
            DataPersistence.MoveFile = null;
        }
        var next = Load(folder);
        // The player's new values can come only from the temporary file the failed move left
        // behind, so the start must have finished the move.
        Assert.Equal((200, 3, 5), ProgressOf(next));
        Assert.Equal(("whole", 2L), (next.Manager.Saves.State, next.Manager.Saves.Generation));
        Assert.Empty(Temps(folder));
    }

    [Fact]
    public void Saving_into_a_missing_folder_says_so_for_each_file_and_writes_nothing()
    {
        var folder = NewFolder();
        var game = Load(folder);
        Directory.Delete(folder, recursive: true);
        using var log = Log.Capture();
        game.Manager.SaveData();
        // The logged path uses forward slashes on each platform.
        var f = folder.Replace('\\', '/');
        // The message says that the path does not exist and that saving failed; it appears once
        // for each of the three files.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text == "路径" + f + "不存在,保存失败"));
        // The save must not create the folder again.
        Assert.False(Directory.Exists(folder));
        // Three logged lines, but one failed save: the counter goes by saves, not files.
        Assert.Equal((0, 1, "the data folder is missing"), (game.Manager.Stats.Saves, game.Manager.Stats.SaveFailures, game.Manager.LastSaveError));
    }
}
