using System.Globalization;

namespace Ringhold.Game.Shell;

/// <summary>The rows of the settings screen, each bound to one value of <see cref="PlayerSettings"/>.</summary>
public enum ShellSetting
{
    MasterVolume,
    MusicVolume,
    EffectsVolume,
    Mute,
    Fullscreen,
    WindowSize,
    UiScale,
    GameSpeed,
    ShowHints,
    ShowDamageNumbers,
    EdgePan,
    GuidedLevel,
}

/// <summary>
/// How the settings screen reads and changes each value: sliders as a fraction of their range
/// (volumes in steps of 5 %, the interface scale in steps of 5 from 75 to 150), switches, and
/// values that go round (the window's size, the starting speed).
/// </summary>
public static class SettingsEditor
{
    /// <summary>The window sizes the settings offer, landscape first (a portrait window is a drag of the frame away).</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (960, 540)];

    private const float VolumeStep = 0.05f;
    private const int ScaleStep = 5;

    public static bool IsSlider(ShellSetting setting) => setting is ShellSetting.MasterVolume or ShellSetting.MusicVolume or ShellSetting.EffectsVolume or ShellSetting.UiScale;

    /// <summary>Where a slider's value stands in its range, 0 to 1.</summary>
    public static float Fraction(PlayerSettings s, ShellSetting setting) => setting switch
    {
        ShellSetting.MasterVolume => s.MasterVolume,
        ShellSetting.MusicVolume => s.MusicVolume,
        ShellSetting.EffectsVolume => s.EffectsVolume,
        ShellSetting.UiScale => (s.UiScale - PlayerSettings.MinUiScale) / (float)(PlayerSettings.MaxUiScale - PlayerSettings.MinUiScale),
        _ => 0,
    };

    /// <summary>A slider set to a fraction of its range, rounded to its step.</summary>
    public static PlayerSettings WithFraction(PlayerSettings s, ShellSetting setting, float fraction)
    {
        var f = Math.Clamp(float.IsFinite(fraction) ? fraction : 0, 0, 1);
        var volume = MathF.Round(f / VolumeStep) * VolumeStep;
        return (setting switch
        {
            ShellSetting.MasterVolume => s with { MasterVolume = volume },
            ShellSetting.MusicVolume => s with { MusicVolume = volume },
            ShellSetting.EffectsVolume => s with { EffectsVolume = volume },
            ShellSetting.UiScale => s with { UiScale = PlayerSettings.MinUiScale + (int)MathF.Round(f * (PlayerSettings.MaxUiScale - PlayerSettings.MinUiScale) / ScaleStep) * ScaleStep },
            _ => s,
        }).Clamped();
    }

    /// <summary>One step of a slider down (−1) or up (+1).</summary>
    public static PlayerSettings Step(PlayerSettings s, ShellSetting setting, int direction)
    {
        var d = Math.Sign(direction);
        return (setting switch
        {
            ShellSetting.MasterVolume => s with { MasterVolume = Snap(s.MasterVolume + d * VolumeStep) },
            ShellSetting.MusicVolume => s with { MusicVolume = Snap(s.MusicVolume + d * VolumeStep) },
            ShellSetting.EffectsVolume => s with { EffectsVolume = Snap(s.EffectsVolume + d * VolumeStep) },
            ShellSetting.UiScale => s with { UiScale = (s.UiScale + d * ScaleStep) / ScaleStep * ScaleStep },
            _ => s,
        }).Clamped();
    }

    /// <summary>A press on a row's button: a switch flips, a value goes round to the next.</summary>
    public static PlayerSettings Press(PlayerSettings s, ShellSetting setting) => (setting switch
    {
        ShellSetting.Mute => s with { Mute = !s.Mute },
        ShellSetting.Fullscreen => s with { Fullscreen = !s.Fullscreen },
        ShellSetting.ShowHints => s with { ShowHints = !s.ShowHints },
        ShellSetting.ShowDamageNumbers => s with { ShowDamageNumbers = !s.ShowDamageNumbers },
        ShellSetting.EdgePan => s with { EdgePan = !s.EdgePan },
        ShellSetting.GuidedLevel => s with { GuidedLevelDone = !s.GuidedLevelDone },
        ShellSetting.GameSpeed => s with { GameSpeed = s.GameSpeed % 3 + 1 },
        ShellSetting.WindowSize => NextWindowSize(s),
        _ => s,
    }).Clamped();

    /// <summary>What a row shows as its value.</summary>
    public static string Describe(PlayerSettings s, ShellSetting setting) => setting switch
    {
        ShellSetting.MasterVolume => Percent(s.MasterVolume),
        ShellSetting.MusicVolume => Percent(s.MusicVolume),
        ShellSetting.EffectsVolume => Percent(s.EffectsVolume),
        ShellSetting.UiScale => s.UiScale.ToString(CultureInfo.InvariantCulture) + " %",
        ShellSetting.Mute => s.Mute ? "Muted" : "Off",
        ShellSetting.Fullscreen => OnOff(s.Fullscreen),
        ShellSetting.ShowHints => OnOff(s.ShowHints),
        ShellSetting.ShowDamageNumbers => OnOff(s.ShowDamageNumbers),
        ShellSetting.EdgePan => OnOff(s.EdgePan),
        ShellSetting.GuidedLevel => OnOff(!s.GuidedLevelDone),
        ShellSetting.GameSpeed => "x" + s.GameSpeed.ToString(CultureInfo.InvariantCulture),
        ShellSetting.WindowSize => s.HasWindowSize ? $"{s.WindowWidth} x {s.WindowHeight}" : "Fit the screen",
        _ => "",
    };

    /// <summary>Whether a switch row is on (its button is drawn in the colour of "on").</summary>
    public static bool IsOn(PlayerSettings s, ShellSetting setting) => setting switch
    {
        ShellSetting.Mute => s.Mute,
        ShellSetting.Fullscreen => s.Fullscreen,
        ShellSetting.ShowHints => s.ShowHints,
        ShellSetting.ShowDamageNumbers => s.ShowDamageNumbers,
        ShellSetting.EdgePan => s.EdgePan,
        ShellSetting.GuidedLevel => !s.GuidedLevelDone,
        _ => false,
    };

    private static PlayerSettings NextWindowSize(PlayerSettings s)
    {
        var at = Array.IndexOf(WindowSizes, (s.WindowWidth, s.WindowHeight));
        var (w, h) = WindowSizes[(at + 1) % WindowSizes.Length];
        return s with { WindowWidth = w, WindowHeight = h };
    }

    private static float Snap(float v) => MathF.Round(v / VolumeStep) * VolumeStep;

    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    private static string OnOff(bool on) => on ? "On" : "Off";
}
