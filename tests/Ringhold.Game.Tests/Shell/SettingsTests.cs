/*
 * Checks how player settings survive storage and how the settings menu changes them. The storage
 * tests put text or a saved value into a fresh in-memory store, call `PlayerSettings.Load` and
 * compare the result. They separate two kinds of bad input: a readable number out of range is
 * clamped and the stored text stays, while text that cannot be read is set aside whole and the
 * defaults are used. The remaining tests start from `PlayerSettings.Default` and apply
 * `SettingsEditor` steps and presses without any store.
 */
using Ringhold.Engine;
using Ringhold.Game.Shell;

namespace Ringhold.Game.Tests.Shell;

public sealed class SettingsTests
{
    [Fact]
    public void Every_value_comes_back_as_it_was_written()
    {
        var store = new MemorySettingsStore();
        // The numbers here must lie within the ranges that `Load` enforces, or clamping would
        // break the round trip. A negative window position is kept as it is.
        var chosen = new PlayerSettings
        {
            MasterVolume = 0.25f,
            MusicVolume = 0f,
            EffectsVolume = 0.75f,
            Mute = true,
            Fullscreen = true,
            WindowWidth = 1600,
            WindowHeight = 900,
            WindowX = -40,
            WindowY = 12,
            UiScale = 125,
            GameSpeed = 2,
            ShowHints = false,
            ShowDamageNumbers = false,
            EdgePan = true,
            GuidedLevelDone = true,
        };

        chosen.Save(store);

        Assert.Equal(chosen, PlayerSettings.Load(store));
    }

    /// <summary>
    /// The expected text lists master, music and effects volume, scale, speed and window size, so
    /// "0.9 0.45 1 100 1 0x0" is all defaults. Window sides have two rules: a positive side is
    /// clamped to 200..8000, so 20x50 becomes 200x200, but zero or less becomes 0, meaning that
    /// -5x0 gives 0x0.
    /// </summary>
    [Theory]
    [InlineData("volumes above one", """{"masterVolume": 3, "musicVolume": 1.5, "effectsVolume": 7}""", "1 1 1 100 1 0x0")]
    [InlineData("volumes below zero", """{"masterVolume": -1, "musicVolume": -0.1, "effectsVolume": -9}""", "0 0 0 100 1 0x0")]
    [InlineData("a scale too small", """{"uiScale": 10}""", "0.9 0.45 1 75 1 0x0")]
    [InlineData("a scale too large", """{"uiScale": 400}""", "0.9 0.45 1 150 1 0x0")]
    [InlineData("a speed too fast", """{"gameSpeed": 9}""", "0.9 0.45 1 100 3 0x0")]
    [InlineData("a speed of none", """{"gameSpeed": 0}""", "0.9 0.45 1 100 1 0x0")]
    [InlineData("a window too small", """{"windowWidth": 20, "windowHeight": 50}""", "0.9 0.45 1 100 1 200x200")]
    [InlineData("a window too large", """{"windowWidth": 90000, "windowHeight": 9000}""", "0.9 0.45 1 100 1 8000x8000")]
    [InlineData("no window kept", """{"windowWidth": -5, "windowHeight": 0}""", "0.9 0.45 1 100 1 0x0")]
    public void Values_out_of_their_range_are_brought_back_into_it(string what, string json, string expected)
    {
        var store = new MemorySettingsStore();
        store.Write(PlayerSettings.SettingName, json);

        var s = PlayerSettings.Load(store);

        // Invariant formatting keeps the decimal point, so "0.45" also matches on a machine whose
        // culture writes a comma.
        var got = FormattableString.Invariant($"{s.MasterVolume} {s.MusicVolume} {s.EffectsVolume} {s.UiScale} {s.GameSpeed} {s.WindowWidth}x{s.WindowHeight}");
        Assert.True(expected == got, $"{what}: {got}");
        Assert.Empty(store.SetAsideValues);
    }

    /// <summary>
    /// One value of the wrong type is enough to reject the whole text. The literal null is valid
    /// JSON but holds no settings, so it is treated the same way.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "volume=loud")]
    [InlineData("cut off", """{"masterVolume": 0.5, "mus""")]
    [InlineData("a list, not an object", "[1, 2, 3]")]
    [InlineData("null", "null")]
    [InlineData("a word where a number goes", """{"uiScale": "big"}""")]
    [InlineData("a number where a switch goes", """{"mute": 1}""")]
    [InlineData("a fraction where a whole number goes", """{"gameSpeed": 1.5}""")]
    public void A_setting_that_cannot_be_read_is_set_aside_and_the_defaults_are_used(string what, string text)
    {
        var store = new MemorySettingsStore();
        store.Write(PlayerSettings.SettingName, text);
        // Capturing has to begin before `Load`, which writes the message checked below.
        using var log = Log.Capture();

        var s = PlayerSettings.Load(store);

        Assert.True(s == PlayerSettings.Default, what);
        Assert.Equal([(PlayerSettings.SettingName, text)], store.SetAsideValues);
        // Setting aside also removes the value from its usual name, so a later load does not meet
        // the same bad text.
        Assert.Null(store.Read(PlayerSettings.SettingName));
        Assert.Contains(log.Texts, l => l.Contains("the settings cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_values_take_their_defaults_and_unknown_ones_are_ignored()
    {
        var store = new MemorySettingsStore();
        store.Write(PlayerSettings.SettingName, """{"musicVolume": 0.2, "aSettingOfALaterVersion": true}""");

        var s = PlayerSettings.Load(store);

        Assert.Equal(PlayerSettings.Default with { MusicVolume = 0.2f }, s);
        Assert.Empty(store.SetAsideValues);
    }

    /// <summary>
    /// Volumes move by 0.05 and the scale by 5, from defaults of 0.45 and 100. Effects volume
    /// already starts at 1, so its step up leaves it there.
    /// </summary>
    [Theory]
    [InlineData("a volume step up", ShellSetting.MusicVolume, 1, 0.5f)]
    [InlineData("a volume step down", ShellSetting.MusicVolume, -1, 0.4f)]
    [InlineData("no volume past full", ShellSetting.EffectsVolume, 1, 1f)]
    [InlineData("a scale step up", ShellSetting.UiScale, 1, 105f)]
    [InlineData("a scale step down", ShellSetting.UiScale, -1, 95f)]
    public void The_minus_and_plus_of_a_slider_step_it_within_its_range(string what, ShellSetting setting, int direction, float expected)
    {
        var s = SettingsEditor.Step(PlayerSettings.Default, setting, direction);
        var got = setting switch
        {
            ShellSetting.MusicVolume => s.MusicVolume,
            ShellSetting.EffectsVolume => s.EffectsVolume,
            _ => s.UiScale,
        };
        // The tolerance absorbs float rounding in sums such as 0.45 + 0.05.
        Assert.True(Math.Abs(expected - got) < 1e-4, $"{what}: {got}");
    }

    [Fact]
    public void Values_that_go_round_come_back_to_the_first()
    {
        var s = PlayerSettings.Default;
        var speeds = new List<int>();
        var sizes = new List<string>();
        // One pass more than there are sizes carries the cycle past its wrap. Both expected lists
        // hold one entry per pass, so adding a window size means extending both.
        for (var i = 0; i < SettingsEditor.WindowSizes.Length + 1; i++)
        {
            // `Press` hands back the changed settings, so the inner result feeds the outer call
            // and `s` carries both changes into the next pass.
            s = SettingsEditor.Press(SettingsEditor.Press(s, ShellSetting.GameSpeed), ShellSetting.WindowSize);
            speeds.Add(s.GameSpeed);
            sizes.Add(SettingsEditor.Describe(s, ShellSetting.WindowSize));
        }
        Assert.Equal([2, 3, 1, 2, 3], speeds);
        Assert.Equal(["1280 x 720", "1600 x 900", "1920 x 1080", "960 x 540", "1280 x 720"], sizes);
    }
}
