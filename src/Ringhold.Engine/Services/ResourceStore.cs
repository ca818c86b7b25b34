using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ringhold.Engine;

/// <summary>
/// Loads resources by path ("Prefabs/…", "Sprites/…", "ScriptObject/Data/…"). Templates and other
/// built resources are registered by the game's content code; data assets are JSON files under the
/// resource folder ("ScriptObject/Data/BaseData" → "Resources/ScriptObject/Data/BaseData.json"),
/// read into the asset's own record type and shared by every caller. A missing resource is null.
/// </summary>
public sealed class ResourceStore
{
    /// <summary>How data assets are read: public fields by name, enums by name or number.</summary>
    public static readonly JsonSerializerOptions DataOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly Dictionary<string, Func<object>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _built = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), object> _data = new();

    public ResourceStore(string? root = null) => Root = root ?? DefaultRoot;

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The folder that holds the data files.</summary>
    public string Root { get; }

    /// <summary>Registers a resource built on first load (a template, a picture).</summary>
    public void Register(string path, Func<object> build)
    {
        _builders[path] = build;
        _built.Remove(path);
    }

    public void Register(string path, object resource)
    {
        _builders[path] = () => resource;
        _built[path] = resource;
    }

    public bool Contains(string path) => _builders.ContainsKey(path) || File.Exists(DataFile(path));

    /// <summary>The resource at <paramref name="path"/> as <typeparamref name="T"/>, or null.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_builders.TryGetValue(path, out var build))
        {
            if (!_built.TryGetValue(path, out var made))
            {
                made = build();
                _built[path] = made;
            }
            return made as T;
        }
        if (typeof(T) == typeof(SceneObject))
        {
            return null;
        }
        return LoadData<T>(path);
    }

    private T? LoadData<T>(string path) where T : class
    {
        var key = (path, typeof(T));
        if (_data.TryGetValue(key, out var cached))
        {
            return (T)cached;
        }
        var file = DataFile(path);
        if (!File.Exists(file))
        {
            return null;
        }
        T? asset;
        try
        {
            asset = JsonSerializer.Deserialize<T>(File.ReadAllText(file), DataOptions);
        }
        catch (JsonException ex)
        {
            Log.Error($"data asset {path} is not a valid {typeof(T).Name}: {ex.Message}");
            return null;
        }
        if (asset != null)
        {
            _data[key] = asset;
        }
        return asset;
    }

    private string DataFile(string path)
    {
        // Resource paths are the game's own literals; refuse anything that would climb out.
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            throw new ArgumentException($"not a resource path: {path}", nameof(path));
        }
        return Path.Combine(Root, path + ".json");
    }
}
