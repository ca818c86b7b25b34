/*
 * Checks that the log carries on when its file cannot be opened or written, and where debug lines
 * go. Log is static, so the constructor points its console at a StringWriter and Dispose restores
 * the settings; xUnit runs both around each test. Tests compare up to three outputs: the file, the
 * console text and the lines held by Log.Capture.
 */
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

/// <summary>These tests swap the log's file and console, which the whole process shares, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogSinkCollection
{
    /// <summary>
    /// Both attributes take the name from here; with differing names LogTests would fall outside
    /// this collection and lose its DisableParallelization.
    /// </summary>
    public const string Name = "log sinks";
}

[Collection(LogSinkCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly StringWriter _console = new();

    public LogTests()
    {
        Log.ConsoleWriter = _console;
        Log.ToConsole = false;
    }

    /// <summary>
    /// Runs after a failed assertion too, so no open file, lost-file mark or switch reaches the
    /// next test.
    /// </summary>
    public void Dispose()
    {
        Log.CloseFile();
        Log.ConsoleWriter = null;
        Log.ToConsole = true;
        Log.ShowDebug = false;
    }

    private string[] ConsoleLines => _console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_write_error_switches_the_file_off_for_good_with_one_line_on_standard_error()
    {
        using var capture = Log.Capture();
        // Every write to this device fails as a full disk does.
        Assert.True(Log.OpenFile("/dev/full"));

        Log.Error("保存失败 /data/PlayerDatas.txt: No space left on device");
        Log.Info("after the disk filled");
        Log.Warning("and once more");

        Assert.True(Log.FileSinkLost);
        Assert.Contains("/dev/full", Log.FileSinkProblem);
        // ToConsole is off, so ordinary lines stay out and only the notice arrives; three log
        // calls giving one notice shows it is not repeated.
        var line = Assert.Single(ConsoleLines);
        Assert.Contains("could not write the log file /dev/full", line);
        Assert.Equal(["保存失败 /data/PlayerDatas.txt: No space left on device", "after the disk filled", "and once more"],
            capture.Lines.Where(l => !l.Text.Contains("/dev/full", StringComparison.Ordinal)).Select(l => l.Text));

        Log.CloseFile();
        Assert.False(Log.FileSinkLost);
    }

    [Theory]
    [InlineData("a folder has the log file's name", "ringhold.log/", "ringhold.log", "is a folder, not a file")]
    [InlineData("a file stands where its folder should be", "data", "data/ringhold.log", null)]
    public void A_log_file_that_cannot_be_opened_is_refused_with_the_reason_and_the_log_goes_on(string what, string inTheWay, string logFile, string? reason)
    {
        var root = Directory.CreateTempSubdirectory("ringhold-log").FullName;
        var blocker = Path.Combine(root, inTheWay.TrimEnd('/'));
        // A trailing slash in the test data asks for a folder in the way; without one an empty
        // file is made.
        if (inTheWay.EndsWith('/'))
        {
            Directory.CreateDirectory(blocker);
        }
        else
        {
            File.WriteAllText(blocker, "");
        }
        Log.ToConsole = true;

        Assert.False(Log.OpenFile(Path.Combine(root, logFile)), what);
        Log.Info("still here");

        Assert.True(Log.FileSinkLost, what);
        Assert.Contains(blocker, Log.FileSinkProblem);
        // A null reason means the wording is not checked, only the path again.
        Assert.Contains(reason ?? blocker, Log.FileSinkProblem);
        // The refusal itself prints nothing on the console; the caller learns of it from the false
        // result and FileSinkProblem.
        Assert.Equal(["still here"], ConsoleLines);
    }

    [Fact]
    public void Debug_lines_are_captured_always_and_written_out_only_when_shown()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("ringhold-log").FullName, "ringhold.log");
        using var capture = Log.Capture();
        Log.ToConsole = true;
        Assert.True(Log.OpenFile(file));

        Log.Debug("hidden detail");
        Log.ShowDebug = true;
        Log.Debug("shown detail");
        Log.CloseFile();

        // The "[debug] " prefix belongs to the written forms; captured lines keep the bare text
        // and carry the level apart.
        Assert.Equal("[debug] shown detail\n", File.ReadAllText(file).ReplaceLineEndings("\n"));
        Assert.Equal(["[debug] shown detail"], ConsoleLines);
        Assert.Equal(["hidden detail", "shown detail"], capture.Lines.Where(l => l.Level == LogLevel.Debug).Select(l => l.Text));
    }
}
