using System.Text.Json;
using System.Text.Json.Serialization;
using Ringhold.Engine;

namespace Ringhold.Game.Shell;

/// <summary>
/// What the player chose, kept between runs as one small JSON object ("settings.json" in the data
/// folder): the volumes and mute, the window, the interface scale, the game speed a run starts at,
/// the hints, the damage numbers, panning at the screen's edges, and whether the guided first
/// level has been played. A value out of its range is brought back into it when read.
/// </summary>
public sealed record PlayerSettings
{
    /// <summary>The name of the setting in the platform's store (the file "settings.json").</summary>
    public const string SettingName = "settings";

    public const int MinUiScale = 75;
    public const int MaxUiScale = 150;
    public const int MinWindowSide = 200;
    public const int MaxWindowSide = 8000;
    private const int MaxWindowOffset = 20000;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.Strict,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>Every sound, 0 to 1.</summary>
    public float MasterVolume { get; init; } = 0.9f;

    public float MusicVolume { get; init; } = 0.45f;

    public float EffectsVolume { get; init; } = 1f;

    public bool Mute { get; init; }

    /// <summary>The window covers the monitor without a border.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>The window's last size in pixels when it was not fullscreen; 0 before it was ever kept.</summary>
    public int WindowWidth { get; init; }

    public int WindowHeight { get; init; }

    /// <summary>The window's last place on the desktop; null before it was ever kept.</summary>
    public int? WindowX { get; init; }

    public int? WindowY { get; init; }

    /// <summary>The interface's size in percent of the size the window gives it, 75 to 150.</summary>
    public int UiScale { get; init; } = 100;

    /// <summary>The speed a game starts at: 1, 2 or 3 ticks of the game for each of the clock.</summary>
    public int GameSpeed { get; init; } = 1;

    /// <summary>The line of help above the buttons.</summary>
    public bool ShowHints { get; init; } = true;

    /// <summary>Numbers rise over a zombie each time it is hit.</summary>
    public bool ShowDamageNumbers { get; init; } = true;

    /// <summary>The camera pans when the pointer rests at an edge of the window.</summary>
    public bool EdgePan { get; init; }

    /// <summary>The guided first level was played to its end or skipped: it does not start again.</summary>
    public bool GuidedLevelDone { get; init; }

    public static PlayerSettings Default { get; } = new();

    /// <summary>Whether the window's size was ever kept.</summary>
    [JsonIgnore]
    public bool HasWindowSize => WindowWidth > 0 && WindowHeight > 0;

    /// <summary>Every value within its range: volumes 0 to 1, scale 75 to 150, speed 1 to 3, window sides 200 to 8000.</summary>
    public PlayerSettings Clamped() => this with
    {
        MasterVolume = Unit(MasterVolume, Default.MasterVolume),
        MusicVolume = Unit(MusicVolume, Default.MusicVolume),
        EffectsVolume = Unit(EffectsVolume, Default.EffectsVolume),
        UiScale = Math.Clamp(UiScale, MinUiScale, MaxUiScale),
        GameSpeed = Math.Clamp(GameSpeed, 1, 3),
        WindowWidth = Side(WindowWidth),
        WindowHeight = Side(WindowHeight),
        WindowX = WindowX is { } x ? Math.Clamp(x, -MaxWindowOffset, MaxWindowOffset) : null,
        WindowY = WindowY is { } y ? Math.Clamp(y, -MaxWindowOffset, MaxWindowOffset) : null,
    };

    public string ToJson() => JsonSerializer.Serialize(Clamped(), Json);

    /// <summary>Reads the settings from JSON text; throws <see cref="JsonException"/> for text that is not a settings object.</summary>
    public static PlayerSettings FromJson(string text)
    {
        var read = JsonSerializer.Deserialize<PlayerSettings>(text, Json) ?? throw new JsonException("the settings are null");
        return read.Clamped();
    }

    /// <summary>
    /// The settings kept in a store. None kept gives the defaults; a setting that cannot be
    /// understood is set aside (so that the defaults written next do not lose it) and logged, and
    /// the defaults are used.
    /// </summary>
    public static PlayerSettings Load(ISettingsStore store)
    {
        var text = store.Read(SettingName);
        if (text == null)
        {
            return Default;
        }
        try
        {
            return FromJson(text);
        }
        catch (JsonException ex)
        {
            var aside = store.SetAside(SettingName);
            Log.Warning($"the settings cannot be read ({ex.Message}); kept as {aside}, the defaults are used");
            return Default;
        }
    }

    public void Save(ISettingsStore store) => store.Write(SettingName, ToJson());

    private static float Unit(float value, float fallback) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;

    private static int Side(int value) => value <= 0 ? 0 : Math.Clamp(value, MinWindowSide, MaxWindowSide);
}
