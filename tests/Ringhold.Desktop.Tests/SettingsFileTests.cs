/*
 * Checks how player settings survive a trip through a real file in a folder of the test's own. A
 * test writes the file itself or lets Save do it, loads through FileSettingsStore, then looks at
 * both the values and the files left on disk. The cases cover a whole round trip, text that can't
 * be read, and numbers outside their range. Loading has to come before saving, since the second
 * save is what could destroy a player's broken file.
 */
using Ringhold.Desktop.Window;
using Ringhold.Game.Shell;

namespace Ringhold.Desktop.Tests;

public sealed class SettingsFileTests
{
    [Fact]
    public void The_settings_go_to_settings_json_in_the_data_folder_and_come_back_whole()
    {
        using var temp = new TempFolder();
        var store = new FileSettingsStore(temp.Path);
        var chosen = PlayerSettings.Default with { MusicVolume = 0.35f, WindowWidth = 1024, WindowHeight = 640, WindowX = 10, WindowY = 20, UiScale = 120, GuidedLevelDone = true };

        chosen.Save(store);

        Assert.True(File.Exists(temp["settings.json"]));
        Assert.False(File.Exists(temp["settings.json.tmp"]), "the temporary file was left behind");
        Assert.Contains("\"musicVolume\": 0.35", File.ReadAllText(temp["settings.json"]));
        // A second store on the same folder has to find the values on disk, so nothing remembered
        // by the first can make this pass.
        Assert.Equal(chosen, PlayerSettings.Load(new FileSettingsStore(temp.Path)));
    }

    [Theory]
    [InlineData("broken JSON", "{\"musicVolume\": ", "settings.json.unreadable")]
    [InlineData("a second broken file beside a first kept one", "[]", "settings.json.unreadable-2")]
    public void A_file_that_cannot_be_read_is_kept_aside_and_the_defaults_are_used_and_written_over_nothing(string what, string text, string keptAs)
    {
        using var temp = new TempFolder();
        if (keptAs.EndsWith("-2", StringComparison.Ordinal))
        {
            // With the first name taken, the broken file must go to the "-2" name instead of
            // overwriting the older one.
            File.WriteAllText(temp["settings.json.unreadable"], "an older one");
        }
        File.WriteAllText(temp["settings.json"], text);
        var store = new FileSettingsStore(temp.Path);

        var read = PlayerSettings.Load(store);
        read.Save(store);

        Assert.True(read == PlayerSettings.Default, what);
        Assert.Equal(text, File.ReadAllText(temp[keptAs]));
        Assert.Equal(PlayerSettings.Default, PlayerSettings.FromJson(File.ReadAllText(temp["settings.json"])));
    }

    [Fact]
    public void Out_of_range_values_in_the_file_are_clamped_and_written_back_in_range()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["settings.json"], "{\"masterVolume\": 5, \"uiScale\": 20, \"gameSpeed\": -3, \"windowWidth\": 99999, \"windowHeight\": 10}");
        var store = new FileSettingsStore(temp.Path);

        var read = PlayerSettings.Load(store);
        read.Save(store);

        // 5 comes down to 1, 20 up to 75, -3 up to 1, 99999 down to 8000 and 10 up to 200.
        Assert.Equal((1f, 75, 1, 8000, 200), (read.MasterVolume, read.UiScale, read.GameSpeed, read.WindowWidth, read.WindowHeight));
        Assert.False(File.Exists(temp["settings.json.unreadable"]));
        Assert.Contains("\"uiScale\": 75", File.ReadAllText(temp["settings.json"]));
    }
}
