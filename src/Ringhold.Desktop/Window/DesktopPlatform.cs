using Ringhold.Engine;

namespace Ringhold.Desktop.Window;

/// <summary>
/// The window's side of a world: the mouse and keyboard as input, the cues kept until the next
/// drawn frame plays them, and settings in files of the data folder.
/// </summary>
internal sealed class DesktopPlatform(DeviceInputBuffer input, string dataDirectory) : IPlatform
{
    private readonly Sink _sink = new();

    public DeviceInputBuffer Device { get; } = input;

    public IInputSource Input => Device;

    public ICueSink Cues => _sink;

    public ISettingsStore Settings { get; } = new FileSettingsStore(dataDirectory);

    /// <summary>Moves the cues emitted since the last call into <paramref name="into"/>.</summary>
    public void TakeCues(List<Cue> into)
    {
        into.Clear();
        into.AddRange(_sink.Waiting);
        _sink.Waiting.Clear();
    }

    private sealed class Sink : ICueSink
    {
        public readonly List<Cue> Waiting = new();

        public void Receive(IReadOnlyList<Cue> cues)
        {
            for (var i = 0; i < cues.Count; i++)
            {
                Waiting.Add(cues[i]);
            }
        }
    }
}

/// <summary>
/// Each setting a small file "NAME.json" in the data folder, written whole to a temporary file
/// and moved into place (a crash mid-write keeps the previous file); one that cannot be
/// understood is kept aside as "NAME.json.unreadable", as the saves are.
/// </summary>
internal sealed class FileSettingsStore(string folder) : ISettingsStore
{
    public string SetAside(string name)
    {
        var path = PathOf(name);
        try
        {
            return File.Exists(path) ? Ringhold.Game.DataPersistence.KeepAside(path) : path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings {path} cannot be set aside: {ex.Message}");
            return path;
        }
    }

    private string PathOf(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            ? Path.Combine(folder, name + ".json")
            : throw new ArgumentException($"not a setting name: {name}", nameof(name));

    public string? Read(string name)
    {
        var path = PathOf(name);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings {path} cannot be read: {ex.Message}");
            return null;
        }
    }

    public void Write(string name, string value)
    {
        var path = PathOf(name);
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(value));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings {path} cannot be written: {ex.Message}");
        }
    }
}
