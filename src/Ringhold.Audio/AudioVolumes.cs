using System.Text.Json;
using System.Text.Json.Serialization;
using Ringhold.Engine;

namespace Ringhold.Audio;

/// <summary>The player's volumes, each 0 to 1, and mute; kept in the settings under "audio".</summary>
public sealed record AudioVolumes
{
    public const string SettingName = "audio";

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public float Master { get; init; } = 0.9f;

    public float Music { get; init; } = 0.45f;

    public float Effects { get; init; } = 1f;

    public bool Mute { get; init; }

    public static AudioVolumes Default { get; } = new();

    /// <summary>The volumes kept in a store; a missing setting gives the defaults, a broken one too, with a warning.</summary>
    public static AudioVolumes Load(ISettingsStore store)
    {
        var text = store.Read(SettingName);
        if (text == null)
        {
            return Default;
        }
        try
        {
            var read = JsonSerializer.Deserialize<AudioVolumes>(text, s_json) ?? throw new JsonException("empty");
            return read.Clamped();
        }
        catch (JsonException ex)
        {
            Log.Warning($"the audio settings cannot be read ({ex.Message}); the default volumes are used");
            return Default;
        }
    }

    public void Save(ISettingsStore store) => store.Write(SettingName, JsonSerializer.Serialize(Clamped(), s_json));

    public AudioVolumes Clamped() => this with
    {
        Master = Unit(Master),
        Music = Unit(Music),
        Effects = Unit(Effects),
    };

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
