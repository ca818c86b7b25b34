using System.Text.Json;

namespace Ringhold.Desktop.Tests;

[Collection(HostCollection.Name)]
public sealed class CommandLineTests
{
    private static readonly string[] TimingFields = ["msPerFrame", "allocatedBytesPerFrame"];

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
    public void A_bad_command_line_is_refused_with_a_message_and_no_stack_trace(string what, string message, params string[] args)
    {
        var run = HostRun.InProcess(args);

        Assert.True(run.ExitCode != 0, what);
        Assert.Contains(message, run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_stops_the_run_with_one_line()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["file"], "");

        var run = HostRun.InProcess("--headless", "--frames", "5", "--data-dir", temp["file/data"]);

        Assert.NotEqual(0, run.ExitCode);
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [Fact]
    public void A_window_run_without_a_display_says_so_instead_of_crashing()
    {
        using var temp = new TempFolder();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var run = HostRun.InProcess("--frames", "5", "--data-dir", temp.Path);

            Assert.NotEqual(0, run.ExitCode);
            Assert.Contains("no display", run.Stderr);
            Assert.DoesNotContain("   at ", run.Stderr);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Theory]
    [InlineData("-")]
    [InlineData("nested/folders/report.json")]
    public void A_headless_run_reports_what_it_ran(string target)
    {
        using var temp = new TempFolder();
        var reportPath = target == "-" ? "-" : temp[target];

        var run = HostRun.InProcess("--headless", "--frames", "90", "--seed", "7", "--report", reportPath, "--data-dir", temp["data"]);

        Assert.Equal(0, run.ExitCode);
        var report = JsonDocument.Parse(target == "-" ? run.Stdout : File.ReadAllText(reportPath)).RootElement;
        Assert.Equal(7UL, report.GetProperty("seed").GetUInt64());
        Assert.Equal(90, report.GetProperty("frames").GetInt64());
        Assert.Equal(1.5, report.GetProperty("simSeconds").GetDouble(), 3);
        Assert.Equal(0, report.GetProperty("exceptions").GetInt32());
        Assert.True(report.GetProperty("msPerFrame").GetDouble() >= 0);
        Assert.True(report.GetProperty("allocatedBytesPerFrame").GetDouble() >= 0);
        Assert.Contains("seed 7", File.ReadAllText(temp["data/ringhold.log"]));
    }

    [Fact]
    public void The_same_seed_gives_the_same_report_but_for_the_timings()
    {
        using var temp = new TempFolder();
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

        var run = HostRun.Child(TimeSpan.FromSeconds(60), "--headless", "--frames", "30", "--report", "-", "--data-dir", temp.Path);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(30, run.Report.GetProperty("frames").GetInt64());
    }

    private static string WithoutTimings(JsonElement report) => string.Join("\n", report.EnumerateObject()
        .Where(p => !TimingFields.Contains(p.Name))
        .Select(p => $"{p.Name}={p.Value.GetRawText()}"));
}
