using System.Diagnostics;
using Ringhold.Engine;
using static Ringhold.Game.Tests.Play.SaveFiles;

namespace Ringhold.Game.Tests.Play;

/// <summary>
/// One bad file never stops the others from loading, and is never saved over while it is still
/// where it was: each file that once ended the load (and let the next save write a new game over
/// the good files) now sets that file aside and keeps the player's coins and waves.
/// </summary>
public sealed class SaveFaultTests
{
    private static readonly byte[] BadStringLength = [0x52, 0x48, 0x53, 0x56, 0x01, 0xff, 0xff, 0xff, 0xff, 0x1f];

    /// <summary>A bad grades file: how it is made in the folder, and what it is kept aside as.</summary>
    private sealed record Fault(Func<string, bool> Make, string AsideName);

    private static readonly Dictionary<string, Fault> Faults = new()
    {
        ["a string length past the end"] = new(path => Write(path, BadStringLength), GradesFile + DataPersistence.UnreadableSuffix),
        ["garbage"] = new(path => Write(path, "garbage"u8.ToArray()), GradesFile + DataPersistence.UnreadableSuffix),
        ["garbage, its kept-aside name taken by a folder"] = new(path =>
        {
            Directory.CreateDirectory(path + DataPersistence.UnreadableSuffix);
            return Write(path, "garbage"u8.ToArray());
        }, GradesFile + DataPersistence.UnreadableSuffix + "-2"),
        ["larger than any save"] = new(path =>
        {
            using var f = File.Create(path);
            f.SetLength(DataPersistence.MaxFileBytes + 1);
            return true;
        }, GradesFile + DataPersistence.UnreadableSuffix),
        ["a link to an endless device"] = new(path =>
        {
            if (!File.Exists("/dev/zero"))
            {
                return false;
            }
            File.CreateSymbolicLink(path, "/dev/zero");
            return true;
        }, GradesFile + DataPersistence.UnreadableSuffix),
        ["a pipe"] = new(MakeFifo, GradesFile + DataPersistence.UnreadableSuffix),
        ["empty"] = new(path => Write(path, []), GradesFile + DataPersistence.UnreadableSuffix),
        ["a player record in the grades file"] = new(path => Write(path, Binary(Player7523())), GradesFile + DataPersistence.UnreadableSuffix),
    };

    /// <summary>What may stand at a save's path, and whether it counts as there (anything but a plain folder).</summary>
    public static TheoryData<string, bool> Standing => new()
    {
        { "nothing", false },
        { "a file", true },
        { "a folder", false },
        { "a link to a file", true },
        { "a link to a folder", true },
        { "a link to nothing", true },
    };

    [Theory]
    [MemberData(nameof(Standing))]
    public void Anything_but_a_folder_stands_at_a_path(string what, bool there)
    {
        var folder = NewFolder();
        var (file, dir, path) = (Path.Combine(folder, "file"), Path.Combine(folder, "dir"), Path.Combine(folder, "it"));
        File.WriteAllBytes(file, [1]);
        Directory.CreateDirectory(dir);
        switch (what)
        {
            case "a file": File.WriteAllBytes(path, [1]); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a link to a file": File.CreateSymbolicLink(path, file); break;
            case "a link to a folder": Directory.CreateSymbolicLink(path, dir); break;
            case "a link to nothing": File.CreateSymbolicLink(path, Path.Combine(folder, "gone")); break;
        }
        Assert.Equal(there, DataPersistence.Exists(path));
    }

    public static TheoryData<string> FaultNames => new(Faults.Keys);

    private static bool Write(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        return true;
    }

    private static bool MakeFifo(string path)
    {
        try
        {
            using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false });
            mkfifo?.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No mkfifo here.
        }
        return File.Exists(path);
    }

    /// <summary>A folder with a good player and tower file and the grades file made bad; null when this machine cannot make that fault.</summary>
    private static string? FolderWithBadGrades(Func<string, bool> makeBad)
    {
        var folder = NewFolder();
        WriteOlderSet(folder);
        var path = Path.Combine(folder, GradesFile);
        File.Delete(path);
        return makeBad(path) ? folder : null;
    }

    /// <summary>The player's 7,523 coins and 14 waves and the towers load beside the bad file, and survive the next save.</summary>
    private static void AssertOthersLoadAndSurvive(GameFixture game, string folder)
    {
        game.Tick(3);
        Assert.Equal(0, game.World.ExceptionCount);
        Assert.Equal((7523, 14, 3), (game.Manager.Playerdata.Coins, game.Manager.Playerdata.WavesTime, game.Manager.Playerdata.TowerMaxAmmu));
        Assert.Equal(new[] { 3, 1, 0, 0, 0, 0, 0, 0 }, game.Base.AllTowers.Select(t => t.TowerLevel));
        // The defaults stand in for the bad file's grades.
        Assert.Equal(1, game.Manager.Porterdata.WallHealthGrade);
        Assert.Equal(2, game.Manager.Stats.Loads);

        game.Manager.SaveData();
        Assert.Equal((1, 0), (game.Manager.Stats.Saves, game.Manager.Stats.SaveFailures));
        var player = new PlayerData();
        Assert.True(DataPersistence.LoadDataBySerialize(Path.Combine(folder, PlayerFile).Replace('\\', '/'), ref player));
        Assert.Equal((7523, 14), (player.Coins, player.WavesTime));
        // The save wrote a regular file in the bad one's place.
        var grades = new FileInfo(Path.Combine(folder, GradesFile));
        Assert.Null(grades.LinkTarget);
        Assert.Equal(Binary(game.Manager.Porterdata), File.ReadAllBytes(grades.FullName));
    }

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void A_bad_grades_file_is_set_aside_and_the_others_load_and_survive_the_next_save(string fault)
    {
        var (make, asideName) = Faults[fault];
        if (FolderWithBadGrades(make) is not { } folder)
        {
            return;
        }
        var aside = Path.Combine(folder, asideName);
        var before = new FileInfo(Path.Combine(folder, GradesFile));
        var (length, link) = (before.LinkTarget == null && before.Exists ? before.Length : -1, before.LinkTarget);

        var (game, log) = LoadGuarded(folder);

        Assert.Equal("Saved progress could not be read in full: BaseData.txt unreadable; defaults used", game.Manager.CurrentNotice?.Text);
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Text.Contains(GradesFile, StringComparison.Ordinal) && l.Text.Contains(asideName, StringComparison.Ordinal));
        var kept = new FileInfo(aside);
        Assert.Equal(link, kept.LinkTarget);
        if (link == null && length >= 0)
        {
            Assert.Equal(length, kept.Length);
        }
        AssertOthersLoadAndSurvive(game, folder);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_set_aside_and_the_others_load()
    {
        var folder = FolderWithBadGrades(path => Write(path, Binary(Grades())))!;
        DataPersistence.OpenForReading = path => path.EndsWith(GradesFile, StringComparison.Ordinal)
            ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
            : DataPersistence.DefaultOpen(path);
        try
        {
            AssertOthersLoadAndSurvive(Load(folder), folder);
        }
        finally
        {
            DataPersistence.OpenForReading = null;
        }
        Assert.Equal(Binary(Grades()), File.ReadAllBytes(Path.Combine(folder, GradesFile + DataPersistence.UnreadableSuffix)));
    }

    [Fact]
    public void A_bad_file_that_cannot_be_moved_stays_untouched_and_is_never_saved_over()
    {
        var folder = FolderWithBadGrades(path => Write(path, BadStringLength))!;
        DataPersistence.MoveFile = (from, to, overwrite) =>
        {
            if (from.EndsWith("/" + GradesFile, StringComparison.Ordinal) || to.EndsWith("/" + GradesFile, StringComparison.Ordinal))
            {
                throw new IOException("Operation not permitted");
            }
            File.Move(from, to, overwrite);
        };
        try
        {
            using var log = Log.Capture();
            var game = Load(folder);
            Assert.Equal(7523, game.Manager.Playerdata.Coins);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be set aside", StringComparison.Ordinal));

            for (var i = 0; i < 2; i++)
            {
                game.Manager.SaveData();
                Assert.Equal(BadStringLength, File.ReadAllBytes(Path.Combine(folder, GradesFile)));
            }
            Assert.Equal((0, 2), (game.Manager.Stats.Saves, game.Manager.Stats.SaveFailures));
            Assert.Equal("BaseData.txt could not be set aside", game.Manager.LastSaveError);
            Assert.Empty(Temps(folder));
        }
        finally
        {
            DataPersistence.MoveFile = null;
        }
        // Once it can be moved, the next start sets it aside and the next save saves the set.
        var again = Load(folder);
        again.Manager.SaveData();
        Assert.Null(again.Manager.LastSaveError);
        Assert.Equal(BadStringLength, File.ReadAllBytes(Path.Combine(folder, GradesFile + DataPersistence.UnreadableSuffix)));
    }
}
