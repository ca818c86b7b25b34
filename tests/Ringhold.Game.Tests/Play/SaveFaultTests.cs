using System.Diagnostics;
using Ringhold.Engine;
using static Ringhold.Game.Tests.Play.SaveFiles;

namespace Ringhold.Game.Tests.Play;

/// <summary>
/// One bad file never stops the others from loading, and is never saved over while it is still
/// where it was: each reproducer of a file that once ended the load (and let the next save write a
/// new game over the good files) now sets that file aside and keeps the player's coins and waves.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class SaveFaultTests
{
    /// <summary>A folder with a good player and tower file, and <paramref name="makeBad"/> making the grades file bad.</summary>
    private static string FolderWithBadGrades(Action<string> makeBad)
    {
        var folder = NewFolder();
        WriteOlderSet(folder);
        var path = Path.Combine(folder, GradesFile);
        File.Delete(path);
        makeBad(path);
        return folder;
    }

    /// <summary>The player's 7,523 coins and 14 waves and the towers load beside the bad file, and survive the next save.</summary>
    private static GameFixture AssertOthersLoadAndSurvive(string folder)
    {
        GameFixture game = null!;
        WithinSeconds(20, () => game = Load(folder));
        game.Tick(3);
        Assert.Equal(0, game.World.ExceptionCount);
        Assert.Equal((7523, 14, 3), (game.Manager.Playerdata.Coins, game.Manager.Playerdata.WavesTime, game.Manager.Playerdata.TowerMaxAmmu));
        Assert.Equal(new[] { 3, 1, 0, 0, 0, 0, 0, 0 }, game.Base.AllTowers.Select(t => t.TowerLevel));
        // The defaults stand in for the bad file's grades.
        Assert.Equal(1, game.Manager.Porterdata.WallHealthGrade);
        Assert.Equal(2, game.Manager.Stats.Loads);

        game.Manager.SaveData();
        var player = new PlayerData();
        Assert.True(DataPersistence.LoadDataBySerialize(Path.Combine(folder, PlayerFile).Replace('\\', '/'), ref player));
        Assert.Equal((7523, 14), (player.Coins, player.WavesTime));
        return game;
    }

    [Fact]
    public void A_bad_string_length_in_the_grades_file_sets_it_aside_and_the_others_load()
    {
        byte[] bad = [0x52, 0x48, 0x53, 0x56, 0x01, 0xff, 0xff, 0xff, 0xff, 0x1f];
        var folder = FolderWithBadGrades(path => File.WriteAllBytes(path, bad));
        using var log = Log.Capture();
        var game = AssertOthersLoadAndSurvive(folder);
        Assert.Equal(bad, File.ReadAllBytes(Path.Combine(folder, GradesFile + DataPersistence.UnreadableSuffix)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(GradesFile, StringComparison.Ordinal));
        Assert.Equal(1, game.Manager.Stats.Saves);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_set_aside_and_the_others_load()
    {
        var folder = FolderWithBadGrades(path => File.WriteAllBytes(path, Binary(Grades())));
        var open = DataPersistence.OpenForReading;
        DataPersistence.OpenForReading = path => path.EndsWith(GradesFile, StringComparison.Ordinal)
            ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
            : open(path);
        try
        {
            AssertOthersLoadAndSurvive(folder);
        }
        finally
        {
            DataPersistence.OpenForReading = open;
        }
        Assert.True(File.Exists(Path.Combine(folder, GradesFile + DataPersistence.UnreadableSuffix)));
    }

    [Fact]
    public void When_the_kept_aside_name_is_a_folder_the_next_free_name_is_taken()
    {
        var folder = FolderWithBadGrades(path => File.WriteAllText(path, "garbage"));
        Directory.CreateDirectory(Path.Combine(folder, GradesFile + DataPersistence.UnreadableSuffix));
        AssertOthersLoadAndSurvive(folder);
        Assert.Equal("garbage", File.ReadAllText(Path.Combine(folder, GradesFile + DataPersistence.UnreadableSuffix + "-2")));
    }

    [Fact]
    public void A_link_to_an_endless_device_is_never_read_and_is_set_aside()
    {
        if (!File.Exists("/dev/zero"))
        {
            return;
        }
        var folder = FolderWithBadGrades(path => File.CreateSymbolicLink(path, "/dev/zero"));
        AssertOthersLoadAndSurvive(folder);
        var aside = new FileInfo(Path.Combine(folder, GradesFile + DataPersistence.UnreadableSuffix));
        Assert.Equal("/dev/zero", aside.LinkTarget);
        // The save wrote a regular file in its place.
        Assert.Null(new FileInfo(Path.Combine(folder, GradesFile)).LinkTarget);
    }

    [Fact]
    public void A_pipe_named_like_a_save_does_not_block_the_start()
    {
        var folder = FolderWithBadGrades(path => MakeFifo(path));
        if (!File.Exists(Path.Combine(folder, GradesFile)))
        {
            return; // no mkfifo here
        }
        AssertOthersLoadAndSurvive(folder);
        Assert.True(File.Exists(Path.Combine(folder, GradesFile + DataPersistence.UnreadableSuffix)));
    }

    private static void MakeFifo(string path)
    {
        try
        {
            using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false });
            mkfifo?.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
    }

    [Fact]
    public void A_file_larger_than_any_save_is_not_read()
    {
        var folder = FolderWithBadGrades(path =>
        {
            using var f = File.Create(path);
            f.SetLength(DataPersistence.MaxFileBytes + 1);
        });
        AssertOthersLoadAndSurvive(folder);
        Assert.Equal(DataPersistence.MaxFileBytes + 1, new FileInfo(Path.Combine(folder, GradesFile + DataPersistence.UnreadableSuffix)).Length);
    }

    [Fact]
    public void A_porter_grade_of_minus_two_loads_as_grade_one_beside_the_other_files()
    {
        var folder = NewFolder();
        WriteOlderSet(folder, grades: Grades(number: -2));
        using var log = Log.Capture();
        var game = Load(folder);
        game.Tick(3);
        Assert.Equal(0, game.World.ExceptionCount);
        Assert.Equal((1, 5), (game.Manager.Porterdata.PorterNumGrade, game.Manager.Porterdata.WallHealthGrade));
        Assert.Equal(7523, game.Manager.Playerdata.Coins);
        Assert.Equal(3, game.Manager.Stats.Loads);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("PorterNumGrade -2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_file_that_cannot_be_moved_stays_untouched_and_is_never_saved_over()
    {
        byte[] bad = [0x52, 0x48, 0x53, 0x56, 0x01, 0xff, 0xff, 0xff, 0xff, 0x1f];
        var folder = FolderWithBadGrades(path => File.WriteAllBytes(path, bad));
        var move = DataPersistence.MoveFile;
        DataPersistence.MoveFile = (from, to, overwrite) =>
        {
            if (from.EndsWith("/" + GradesFile, StringComparison.Ordinal) || to.EndsWith("/" + GradesFile, StringComparison.Ordinal))
            {
                throw new IOException("Operation not permitted");
            }
            move(from, to, overwrite);
        };
        try
        {
            using var log = Log.Capture();
            var game = Load(folder);
            Assert.Equal(7523, game.Manager.Playerdata.Coins);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be set aside", StringComparison.Ordinal));

            game.Manager.SaveData();
            Assert.Equal(bad, File.ReadAllBytes(Path.Combine(folder, GradesFile)));
            Assert.Equal((0, 1), (game.Manager.Stats.Saves, game.Manager.Stats.SaveFailures));
            Assert.Equal("BaseData.txt could not be set aside", game.Manager.LastSaveError);
            Assert.Empty(Temps(folder));
        }
        finally
        {
            DataPersistence.MoveFile = move;
        }
        // Once it can be moved, the next save sets it aside and saves the set.
        var again = Load(folder);
        again.Manager.SaveData();
        Assert.Null(again.Manager.LastSaveError);
        Assert.Equal(bad, File.ReadAllBytes(Path.Combine(folder, GradesFile + DataPersistence.UnreadableSuffix)));
    }
}
