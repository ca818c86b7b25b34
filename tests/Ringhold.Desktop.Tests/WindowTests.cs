/*
 * Checks the real window by starting the host as a child process and judging what it leaves
 * behind: exit code, output streams, log, report, settings file and screenshot. Tests that need
 * saved settings write them into the data folder before the start, then pass that same folder with
 * --data-dir. The tests skip themselves without a display, and the shared HostCollection keeps
 * them from running beside other host tests.
 */
using System.Text.Json;

namespace Ringhold.Desktop.Tests;

[Collection(HostCollection.Name)]
public sealed class WindowTests
{
    [WindowFact]
    public void The_window_draws_the_battlefield_and_saves_it_where_it_was_asked_to()
    {
        using var temp = new TempFolder();
        // TempFolder makes just its root, so the host has to create both folders on this path.
        var shot = temp["shots/deeper/battlefield.png"];
        var report = temp["report.json"];

        // The built-in player goes straight into the game; a person's window opens on the main menu.
        var run = HostRun.Child(TimeSpan.FromSeconds(90),
            "--autoplay", "--frames", "75", "--screenshot", shot, "--screenshot-frame", "40", "--report", report, "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        // The picture is taken at frame 40, so a count of 75 shows that the run went on to its
        // full length afterwards.
        Assert.Equal(75, JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("frames").GetInt64());
        Assert.True(File.Exists(shot), "no screenshot at the given path");

        var png = PngPixels.Read(shot);
        Assert.True(png.Height >= 200 && png.Width > png.Height, $"a landscape window was expected, got {png.Width}x{png.Height}");
        var colours = new HashSet<(byte, byte, byte)>();
        var green = 0;
        var samples = 0;
        // Looks at one pixel in nine, every third in both directions, which is plenty for shares
        // and shades.
        for (var y = 0; y < png.Height; y += 3)
        {
            for (var x = 0; x < png.Width; x += 3)
            {
                var (r, g, b) = png[x, y];
                colours.Add((r, g, b));
                samples++;
                // Green must lead both other channels by more than 15: (90, 120, 80) counts, while
                // (110, 120, 80) is too close to yellow.
                if (g > r + 15 && g > b + 15)
                {
                    green++;
                }
            }
        }
        // Lit faces, walls, the keep and the text give many shades; a blank or unlit frame has a handful.
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks blank");
        Assert.True(green > samples / 4, $"only {green} of {samples} samples are grass green");
    }

    [WindowFact]
    public void The_graphics_library_speaks_through_the_log_and_never_on_standard_output()
    {
        using var temp = new TempFolder();

        // raylib cannot export this format, and warns about it.
        var run = HostRun.Child(TimeSpan.FromSeconds(90), "--frames", "5", "--screenshot", temp["shot.xyz"], "--data-dir", temp["data"]);

        // A screenshot that can't be written makes the whole run fail with exit code 1, not merely
        // warn.
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Stderr}");
        // Standard output stays empty so that a report sent there with "--report -" isn't mixed
        // with library chatter.
        Assert.Equal("", run.Stdout);
        Assert.Contains("[warn] raylib: FILEIO:", run.Stderr);
        Assert.Contains("[warn] raylib: FILEIO:", File.ReadAllText(temp["data/ringhold.log"]));
        // raylib's ordinary start-up messages must be held back, while its warnings get through.
        Assert.DoesNotContain("raylib: Initializing", run.Stderr);
    }

    [WindowTheory]
    [InlineData("the size and place kept last time", "{\"windowWidth\": 900, \"windowHeight\": 600, \"windowX\": 40, \"windowY\": 30}", 900, 600)]
    [InlineData("a size too big for the screen shrinks to fit, keeping its shape", "{\"windowWidth\": 4000, \"windowHeight\": 2000}", 1960, 980)]
    public void The_window_opens_as_the_settings_kept_it(string what, string settings, int width, int height)
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["data"]);
        // Has to be in place before the child starts, as the window takes its opening size from
        // it.
        File.WriteAllText(temp["data/settings.json"], settings);
        var shot = temp["menu.png"];

        var run = HostRun.Child(TimeSpan.FromSeconds(90), "--frames", "12", "--screenshot", shot, "--screenshot-frame", "10", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var png = PngPixels.Read(shot);
        // 1960 only selects this branch; neither it nor 980 is compared with the picture.
        if (width > 1920)
        {
            // The display's own size is not known here: the shape is what must hold.
            Assert.True(Math.Abs(png.Width - 2 * png.Height) <= 2 && png.Width <= 1920, $"{what}: {png.Width}x{png.Height}");
        }
        else
        {
            Assert.True((width, height) == (png.Width, png.Height), $"{what}: {png.Width}x{png.Height}");
        }
    }

    [WindowFact]
    public void Fullscreen_kept_in_the_settings_covers_the_monitor()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["data"]);
        File.WriteAllText(temp["data/settings.json"], "{\"fullscreen\": true, \"windowWidth\": 900, \"windowHeight\": 600}");
        var shot = temp["menu.png"];

        var run = HostRun.Child(TimeSpan.FromSeconds(90), "--frames", "12", "--screenshot", shot, "--screenshot-frame", "10", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        // The test can't know the monitor's size beforehand, so it takes it from the line the host
        // logs and holds the picture to that.
        var monitor = System.Text.RegularExpressions.Regex.Match(run.Stderr, @"fullscreen on a (\d+) x (\d+) monitor");
        Assert.True(monitor.Success, run.Stderr);
        var png = PngPixels.Read(shot);
        Assert.Equal((int.Parse(monitor.Groups[1].Value), int.Parse(monitor.Groups[2].Value)), (png.Width, png.Height));
        // The windowed size stays kept for when the player leaves fullscreen.
        Assert.Contains("\"windowWidth\": 900", File.ReadAllText(temp["data/settings.json"]));
    }

    [WindowFact]
    public void The_window_says_once_whether_it_plays_sound_and_runs_on_without_a_device()
    {
        using var temp = new TempFolder();

        var run = HostRun.Child(TimeSpan.FromSeconds(90), "--frames", "30", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        // Either message will do, since a machine may or may not have a sound device, but the two
        // together must appear exactly once.
        var said = System.Text.RegularExpressions.Regex.Matches(run.Stderr, "audio is off|audio: playing").Count;
        Assert.True(said == 1, run.Stderr);
        // ALSA's own complaints about a missing device must not leak into the error stream.
        Assert.DoesNotContain("ALSA lib", run.Stderr);
    }
}
