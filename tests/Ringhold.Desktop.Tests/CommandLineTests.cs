/*
 * Runs the host's command line from start to end and judges it by exit code, standard output,
 * standard error and the files left behind. Nearly all tests go through HostRun.InProcess, which
 * shares this process's log and environment; one starts a child process to see the real standard
 * output. Each test makes its own TempFolder and points the run's data folder, report or table
 * into it. The tests cover refused arguments, a log that cannot be written, a missing display, the
 * JSON report, the main menu and the balance table.
 */
using System.Text.Json;
using Ringhold.Engine;

namespace Ringhold.Desktop.Tests;

[Collection(HostCollection.Name)]
public sealed class CommandLineTests
{
    /// <summary>
    /// Report fields that depend on the machine and the moment rather than on the seed.
    /// WithoutTimings drops them by exact name, so a new measured field has to be added here or the
    /// same-seed comparison will fail from run to run.
    /// </summary>
    private static readonly string[] TimingFields = ["msPerFrame", "allocatedBytesPerFrame", "realTimeFactor"];

    /// <summary>
    /// In the arguments, {folder} is a fresh folder, {file} a file in it, and {dangling} a link in it
    /// to a place where no file can be made.
    /// </summary>
    [Theory]
    [InlineData("a word where a count goes", "--frames needs a whole number", "--frames", "abc")]
    [InlineData("no run of zero ticks", "--frames needs a whole number", "--frames", "0")]
    [InlineData("a seed is never negative", "--seed needs a whole number", "--seed", "-4")]
    [InlineData("an option that does not exist", "--bogus", "--bogus")]
    [InlineData("a value left out", "--report", "--report")]
    [InlineData("headless runs must end by themselves", "--headless needs --frames", "--headless")]
    [InlineData("no screenshot without a window", "--screenshot needs a window", "--headless", "--frames", "5", "--screenshot", "x.png")]
    [InlineData("a screenshot tick after the last tick", "comes after the last frame", "--frames", "10", "--screenshot", "x.png", "--screenshot-frame", "20")]
    [InlineData("a screenshot tick with nowhere to save", "--screenshot-frame needs --screenshot", "--screenshot-frame", "5")]
    [InlineData("a measuring crowd is a development aid", "--dev-zombies needs --dev", "--headless", "--frames", "5", "--dev-zombies", "100")]
    [InlineData("a shadow mode that does not exist", "--shadows", "--headless", "--frames", "5", "--shadows", "soft")]
    [InlineData("an empty screenshot name", "--screenshot needs a file name", "--frames", "5", "--screenshot", "")]
    [InlineData("an empty data folder name", "--data-dir needs a folder name", "--headless", "--frames", "5", "--data-dir", "")]
    [InlineData("a data folder that is a file", "--data-dir {file} is a file, not a folder", "--headless", "--frames", "5", "--data-dir", "{file}")]
    [InlineData("a data folder under a file", "cannot be made: {file} is a file, not a folder", "--headless", "--frames", "5", "--data-dir", "{file}/data")]
    [InlineData("the kernel's process folder", "--data-dir /proc cannot be used as a data folder", "--headless", "--frames", "5", "--data-dir", "/proc")]
    [InlineData("a report that names a folder", "--report {folder} is a folder", "--headless", "--frames", "5", "--report", "{folder}")]
    [InlineData("a report under a file", "cannot be written: {file} is a file, not a folder", "--headless", "--frames", "5", "--report", "{file}/report.json")]
    [InlineData("a report in the kernel's process folder", "--report /proc/none/report.json cannot be written", "--headless", "--frames", "5", "--report", "/proc/none/report.json")]
    [InlineData("an audio file that names a folder", "--audio-out {folder} is a folder", "--headless", "--frames", "5", "--audio-out", "{folder}")]
    [InlineData("an audio file under a file", "--audio-out {file}/run.wav cannot be written: {file} is a file, not a folder", "--headless", "--frames", "5", "--audio-out", "{file}/run.wav")]
    [InlineData("an audio file that cannot be created, found before the run", "--audio-out {dangling} cannot be written", "--headless", "--frames", "5", "--audio-out", "{dangling}", "--data-dir", "{folder}/data")]
    [InlineData("a report that cannot be created, found before the run", "--report {dangling} cannot be written", "--headless", "--frames", "5", "--report", "{dangling}", "--data-dir", "{folder}/data")]
    [InlineData("a balance run plays its own frames", "--frames does not apply to 'balance'", "balance", "--frames", "5")]
    [InlineData("a balance run keeps no data folder", "--data-dir does not apply to 'balance'", "balance", "--data-dir", "{folder}")]
    [InlineData("a balance run makes no sound", "--audio-out does not apply to 'balance'", "balance", "--audio-out", "{folder}/sound.wav")]
    [InlineData("a balance run has no menu", "--menu does not apply to 'balance'", "balance", "--menu")]
    [InlineData("levels backwards", "--levels takes A-B", "balance", "--levels", "3-1")]
    [InlineData("a level zero", "--levels takes A-B", "balance", "--levels", "0-2")]
    [InlineData("no balance without seeds", "--seeds needs a whole number", "balance", "--seeds", "0")]
    [InlineData("a balance table that names a folder", "--json {folder} is a folder", "balance", "--json", "{folder}")]
    [InlineData("levels past the last one", "--levels goes to level 99, but the game has", "balance", "--levels", "2-99")]
    public void A_bad_command_line_is_refused_with_one_line_and_exit_code_2(string what, string message, params string[] args)
    {
        using var temp = new TempFolder();
        // An empty regular file is enough: the rows use it where a folder is expected, either as
        // the data folder itself or as the parent of a path.
        File.WriteAllText(temp["file"], "");
        // The link itself sits in a writable folder, but its target lies under /proc, where no
        // file can be created. Looking at the parent folder alone would therefore not reveal the
        // problem; the path has to be followed or opened.
        File.CreateSymbolicLink(temp["dangling"], "/proc/none/report.json");
        // Applied to the arguments and to the expected message alike, because the paths differ on
        // each run and the message must quote the very path that was passed.
        string Fill(string text) => text.Replace("{folder}", temp.Path).Replace("{file}", temp["file"]).Replace("{dangling}", temp["dangling"]);

        var run = HostRun.InProcess(args.Select(Fill).ToArray());

        Assert.True(run.ExitCode == 2, $"{what}: exit {run.ExitCode}");
        // The hint about --help may accompany a refusal and is taken out before counting. What
        // remains must be a single line, so a stack trace or a second complaint fails the test.
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l != "Try 'ringhold --help'.").ToArray();
        Assert.True(lines.Length == 1, $"{what}: {run.Stderr}");
        Assert.Contains(Fill(message), lines[0]);
        Assert.Equal("", run.Stdout);
        // Bites in the rows that pass {folder}/data as the data folder: a log there would mean the
        // run had begun before the unwritable report or audio path was noticed.
        Assert.False(File.Exists(temp["data/ringhold.log"]), what);
    }

    /// <summary>
    /// The two rows fail at different moments. A folder under the log's name makes opening the file
    /// fail, and the log lines then go to standard error. A full disk lets the file open and fails
    /// on writing, and there only the warning is expected on standard error, not the start line of
    /// the run.
    /// </summary>
    [Theory]
    [InlineData("a folder has taken the log file's name", false, "progress may not be saved", true)]
    [InlineData("the log's disk is full", true, "could not write the log file", false)]
    public void A_log_file_that_cannot_be_written_does_not_stop_the_game(string what, bool diskFull, string warning, bool logOnStderr)
    {
        using var temp = new TempFolder();
        var logFile = temp["data/ringhold.log"];
        // The data folder has to exist before the run so that the obstacle can be placed under the
        // log's name inside it.
        Directory.CreateDirectory(temp["data"]);
        if (diskFull)
        {
            // Every write to this device fails as a full disk does.
            File.CreateSymbolicLink(logFile, "/dev/full");
        }
        else
        {
            Directory.CreateDirectory(logFile);
        }
        // Starts before the run, because the warning is looked for both here and on standard
        // error.
        using var capture = Log.Capture();

        var run = HostRun.InProcess("--headless", "--frames", "60", "--report", "-", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, $"{what}: {run.Stderr}");
        Assert.Equal(60, run.Report.GetProperty("frames").GetInt64());
        // Exactly one line may carry the warning. A run that complained again at each failed write
        // would fail here.
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains(warning, StringComparison.Ordinal));
        Assert.Single(capture.Lines, l => l.Text.Contains(warning, StringComparison.Ordinal));
        // The start line of the run serves as the sample of ordinary log output: present on
        // standard error in the folder row, absent in the full-disk row.
        Assert.Equal(logOnStderr, run.Stderr.Contains("ringhold: seed 1, headless", StringComparison.Ordinal));
        // This flag is static and outlives the run, so a value left true would carry the lost log
        // over into later runs in this process.
        Assert.False(Log.FileSinkLost, "the next run starts with a fresh log");
    }

    [Fact]
    public void A_window_run_without_a_display_says_so_instead_of_crashing()
    {
        using var temp = new TempFolder();
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block even when an assertion fails. Setting null removes a variable;
        // both must go, since either one could lead to a display.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var run = HostRun.InProcess("--frames", "5", "--data-dir", temp.Path);

            Assert.NotEqual(0, run.ExitCode);
            Assert.Contains("no display", run.Stderr);
            // Lines of a .NET stack trace begin with this text, so its absence shows that the
            // failure was reported as a message and not as an unhandled exception.
            Assert.DoesNotContain("   at ", run.Stderr);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    /// <summary>
    /// A dash sends the report to standard output. The other row names folders that do not exist
    /// yet, so the run must make them before it writes the file.
    /// </summary>
    [Theory]
    [InlineData("-")]
    [InlineData("nested/folders/report.json")]
    public void A_headless_run_reports_what_it_ran(string target)
    {
        using var temp = new TempFolder();
        var reportPath = target == "-" ? "-" : temp[target];

        var run = HostRun.InProcess("--headless", "--frames", "90", "--seed", "7", "--report", reportPath, "--data-dir", temp["data"]);

        Assert.Equal(0, run.ExitCode);
        // The whole text is parsed as one JSON document, so in the dash row any other output on
        // standard output would break the parse.
        var report = JsonDocument.Parse(target == "-" ? run.Stdout : File.ReadAllText(reportPath)).RootElement;
        Assert.Equal(7UL, report.GetProperty("seed").GetUInt64());
        Assert.Equal(90, report.GetProperty("frames").GetInt64());
        // Ninety ticks at sixty to the second make 1.5 game seconds, compared to three decimals.
        Assert.Equal(1.5, report.GetProperty("simSeconds").GetDouble(), 3);
        Assert.Equal(0, report.GetProperty("exceptions").GetInt32());
        Assert.True(report.GetProperty("msPerFrame").GetDouble() >= 0);
        Assert.True(report.GetProperty("allocatedBytesPerFrame").GetDouble() >= 0);
        // The game seconds played over the wall seconds the ninety ticks took.
        var expected = 1.5 / (report.GetProperty("msPerFrame").GetDouble() * 90 / 1000);
        // Allows two per cent plus 0.1 either way. At 0.5 ms per frame, ninety ticks take 0.045 s,
        // so about 33.3 is expected and 32.6 to 34.1 passes.
        Assert.InRange(report.GetProperty("realTimeFactor").GetDouble(), expected * 0.98 - 0.1, expected * 1.02 + 0.1);
        Assert.Contains("seed 7", File.ReadAllText(temp["data/ringhold.log"]));
    }

    [Fact]
    public void The_same_seed_gives_the_same_report_but_for_the_timings()
    {
        using var temp = new TempFolder();
        // Both runs get the same data folder, so the second one starts with whatever the first
        // left there and must still give the same report.
        string[] args = ["--headless", "--frames", "300", "--seed", "12345", "--report", "-", "--data-dir", temp.Path];

        var first = HostRun.InProcess(args);
        var second = HostRun.InProcess(args);

        Assert.Equal(0, first.ExitCode);
        Assert.Equal(0, second.ExitCode);
        Assert.Equal(WithoutTimings(first.Report), WithoutTimings(second.Report));
    }

    [Fact]
    public void A_report_on_standard_output_is_all_that_is_there()
    {
        using var temp = new TempFolder();

        // Needs a real process: a captured writer would miss text written straight to the console.
        // Reading Report parses all of standard output, so one stray line fails the test.
        var run = HostRun.Child(TimeSpan.FromSeconds(60), "--headless", "--frames", "30", "--report", "-", "--data-dir", temp.Path);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(30, run.Report.GetProperty("frames").GetInt64());
    }

    [Theory]
    [InlineData("alone it stays on the menu: the game never ticks", false)]
    [InlineData("the built-in player presses New game and plays", true)]
    public void A_headless_run_can_start_on_the_main_menu(string what, bool autoplay)
    {
        using var temp = new TempFolder();
        string[] args = ["--headless", "--menu", "--frames", "600", "--report", "-", "--data-dir", temp.Path];

        // The autoplay switch is the only difference between the rows, so the difference in game
        // ticks comes from the built-in player leaving the menu.
        var run = HostRun.InProcess(autoplay ? [.. args, "--autoplay"] : args);

        Assert.True(run.ExitCode == 0, $"{what}: {run.Stderr}");
        // The report counts ticks of the game, not frames of the run: 600 frames were asked for,
        // and those spent on the menu are missing from this number.
        var frames = run.Report.GetProperty("frames").GetInt64();
        if (autoplay)
        {
            // A few dozen ticks go to reading the menu first.
            Assert.True(frames is > 450 and < 600, $"{what}: {frames} game ticks");
            // A tower level above zero shows that the player really built something, and that the
            // game was not merely ticking after the menu.
            Assert.Contains(run.Report.GetProperty("towerLevels").EnumerateArray(), l => l.GetInt32() > 0);
        }
        else
        {
            Assert.True(frames == 0, $"{what}: {frames} game ticks");
        }
    }

    /// <summary>
    /// Turns the remaining fields into one name=value line each, in report order and with the raw
    /// JSON text. The comparison is thus strict: a changed field order or a number written as 1.0
    /// instead of 1 counts as a difference.
    /// </summary>
    private static string WithoutTimings(JsonElement report) => string.Join("\n", report.EnumerateObject()
        .Where(p => !TimingFields.Contains(p.Name))
        .Select(p => $"{p.Name}={p.Value.GetRawText()}"));

    [Fact]
    public void A_balance_run_prints_a_row_per_profile_and_writes_the_same_table_as_json()
    {
        using var temp = new TempFolder();

        // Two seeds on level 1 alone keep the run small; the figures checked below depend on these
        // arguments.
        var run = HostRun.InProcess("balance", "--seeds", "2", "--levels", "1", "--frames-per-level", "6000", "--json", temp["table.json"]);

        Assert.True(run.ExitCode == 0, run.Stderr);
        // Not a terminal: no progress bar, nothing on standard error.
        Assert.Equal("", run.Stderr);
        foreach (var profile in new[] { "idle", "builder", "full" })
        {
            // The space after the name makes it match as a whole first word, and leading blanks
            // are ignored so that column alignment does not matter.
            Assert.Single(run.Stdout.Split('\n'), l => l.TrimStart().StartsWith(profile + " ", StringComparison.Ordinal));
        }
        using var json = JsonDocument.Parse(File.ReadAllText(temp["table.json"]));
        var level = Assert.Single(json.RootElement.GetProperty("levels").EnumerateArray());
        Assert.Equal(1, level.GetProperty("level").GetInt32());
        var profiles = level.GetProperty("profiles");
        // Compares order as well as names, since EnumerateObject yields properties as they stand
        // in the file.
        Assert.Equal(["idle", "builder", "full"], profiles.EnumerateObject().Select(p => p.Name));
        // Level 1 is the one every builder wins and nobody wins by waiting.
        Assert.Equal(0.0, profiles.GetProperty("idle").GetProperty("winRate").GetDouble());
        // A win rate is a fraction, so 1.0 means that both seeds were won.
        Assert.Equal(1.0, profiles.GetProperty("full").GetProperty("winRate").GetDouble());
        // A count of runs, not a rate: with two seeds, 2 says that each of them got to this level.
        Assert.Equal(2, profiles.GetProperty("full").GetProperty("reached").GetInt32());
        Assert.True(profiles.GetProperty("full").GetProperty("coinsEarned").GetDouble() > 0);
        // The idle profile must spend nothing, which confirms that it really only waits and makes
        // its zero win rate meaningful.
        Assert.Equal(0.0, profiles.GetProperty("idle").GetProperty("coinsSpent").GetDouble());
        Assert.Equal(3, profiles.GetProperty("builder").GetProperty("kills").EnumerateObject().Count());
        Assert.NotEmpty(json.RootElement.GetProperty("curve").EnumerateArray());
    }
}
