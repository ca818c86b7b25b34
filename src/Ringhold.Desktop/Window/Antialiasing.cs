using System.Runtime.InteropServices;
using Ringhold.Engine;

namespace Ringhold.Desktop.Window;

/// <summary>
/// Whether edges are smoothed. Four samples a pixel cost a software renderer more than the rest
/// of the frame, so by default ("auto") they are used only where the renderer is a real GPU;
/// "on" and "off" in the graphics settings decide it outright. The samples are asked for before
/// the window opens, when the renderer is not yet known: the settings remember the last one, and
/// on a first start in software the samples are only switched off, which saves less.
/// </summary>
internal static partial class Antialiasing
{
    public const string SettingName = "graphics";

    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;

    /// <summary>Renderers that draw on the processor.</summary>
    private static readonly string[] Software = ["llvmpipe", "softpipe", "swrast", "software"];

    public enum Mode
    {
        Auto,
        On,
        Off,
    }

    internal sealed record GraphicsSettings
    {
        public string Antialiasing { get; init; } = "auto";

        /// <summary>The renderer the window had last time.</summary>
        public string? Renderer { get; init; }
    }

    private static readonly System.Text.Json.JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true, WriteIndented = true };

    /// <summary>The graphics settings; missing or unreadable ones are the defaults.</summary>
    public static GraphicsSettings Read(ISettingsStore? settings)
    {
        var text = settings?.Read(SettingName);
        if (text == null)
        {
            return new GraphicsSettings();
        }
        try
        {
            return System.Text.Json.JsonSerializer.Deserialize<GraphicsSettings>(text, Json) ?? new GraphicsSettings();
        }
        catch (System.Text.Json.JsonException ex)
        {
            Log.Warning($"the graphics settings cannot be read ({ex.Message}); anti-aliasing is chosen by the renderer");
            return new GraphicsSettings();
        }
    }

    public static Mode ModeOf(GraphicsSettings settings) => settings.Antialiasing.ToLowerInvariant() switch
    {
        "on" => Mode.On,
        "off" => Mode.Off,
        _ => Mode.Auto,
    };

    public static bool IsSoftware(string? renderer) => renderer != null && Software.Any(s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether to ask for the samples when the window opens.</summary>
    public static bool Wanted(GraphicsSettings settings) => ModeOf(settings) switch
    {
        Mode.On => true,
        Mode.Off => false,
        _ => !IsSoftware(settings.Renderer),
    };

    /// <summary>Once the window is open: switches the samples off where the renderer turns out to be software, and remembers the renderer.</summary>
    public static void Apply(GraphicsSettings settings, ISettingsStore? store)
    {
        var renderer = RendererName();
        if (ModeOf(settings) == Mode.Auto && IsSoftware(renderer))
        {
            Disable(GlMultisample);
            Log.Info($"the renderer draws in software ({renderer}): anti-aliasing off (\"antialiasing\": \"on\" in {SettingName}.json turns it on)");
        }
        if (store != null && renderer != null && renderer != settings.Renderer)
        {
            store.Write(SettingName, System.Text.Json.JsonSerializer.Serialize(settings with { Renderer = renderer }, Json));
        }
    }

    /// <summary>The graphics driver's renderer as it names itself, or null where it cannot be asked.</summary>
    internal static string? RendererName()
    {
        try
        {
            var text = GetString(GlRenderer);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(text);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static void Disable(uint capability)
    {
        try
        {
            DisableCapability(capability);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"anti-aliasing could not be turned off: {ex.Message}");
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void DisableCapability(uint capability);
}
