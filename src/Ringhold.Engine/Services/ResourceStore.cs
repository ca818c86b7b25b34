using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Ringhold.Engine;

/// <summary>
/// Loads resources by path ("Prefabs/…", "Sprites/…", "ScriptObject/Data/…"). Templates and other
/// built resources are registered by the game's content code; data assets are JSON files under the
/// resource folder ("ScriptObject/Data/BaseData" → "Resources/ScriptObject/Data/BaseData.json"),
/// read into the asset's own record type and shared by every caller. A missing resource is null.
/// </summary>
public sealed class ResourceStore
{
    /// <summary>
    /// How data assets are read: public fields and properties by name, enums by name or number.
    /// Strictly: every member must be in the file unless it is marked <see cref="OptionalAttribute"/>,
    /// a key that names no member is an error, so a misspelt key never falls back to a default, and
    /// so is a key given twice. A null is no value (an optional key is left out instead); the
    /// store refuses one anywhere in a file, also inside a list.
    /// </summary>
    public static readonly JsonSerializerOptions DataOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
        RespectNullableAnnotations = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { RequireEveryMember } },
        Converters = { new JsonStringEnumConverter() },
    };

    private static void RequireEveryMember(JsonTypeInfo type)
    {
        if (type.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        foreach (var member in type.Properties)
        {
            if (member.Set != null && member.AttributeProvider?.IsDefined(typeof(OptionalAttribute), inherit: true) != true)
            {
                member.IsRequired = true;
            }
        }
    }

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

    /// <summary>The data asset at <paramref name="path"/>; a missing file is as broken as a bad one.</summary>
    public T Require<T>(string path) where T : class =>
        Load<T>(path) ?? throw new DataAssetException(DataFile(path), $"missing (a {typeof(T).Name} is needed)");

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
            var text = File.ReadAllText(file);
            // The whole text is checked before the record is built: the record's own checks after
            // reading a part may count on that part holding no null, and on the rest being JSON.
            if (NullIn(text) is { } at)
            {
                throw new DataAssetException(file, $"at {at}: null is not a value");
            }
            asset = JsonSerializer.Deserialize<T>(text, DataOptions);
        }
        catch (JsonException ex)
        {
            throw new DataAssetException(file, Describe(ex));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            throw new DataAssetException(file, ex.Message);
        }
        _data[key] = asset ?? throw new DataAssetException(file, "holds null");
        return asset;
    }

    /// <summary>Where the first null of a JSON text stands ("$.Waves[2]"), or null when it has none; text that is no JSON throws.</summary>
    private static string? NullIn(string text)
    {
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return NullIn(document.RootElement, "$");
    }

    private static string? NullIn(JsonElement element, string at)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                return at;
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    if (NullIn(member.Value, at + "." + member.Name) is { } found)
                    {
                        return found;
                    }
                }
                return null;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (NullIn(item, $"{at}[{i++}]") is { } found)
                    {
                        return found;
                    }
                }
                return null;
            default:
                return null;
        }
    }

    /// <summary>The reader's complaint, with the key it was at when the message does not name one.</summary>
    private static string Describe(JsonException ex)
    {
        var message = ex.Message;
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut >= 0)
        {
            message = message[..cut];
        }
        return ex.Path is { Length: > 1 } at ? $"at {at}: {message}" : message;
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

/// <summary>Marks a member of a data record that a data file may leave out (it keeps its default).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OptionalAttribute : Attribute
{
}

/// <summary>
/// A data file that ships with the game is broken: bad JSON, an unknown or a missing key, a value
/// of the wrong kind. It is a fault of the program, not of the player, so the game does not start.
/// </summary>
public sealed class DataAssetException : Exception
{
    public DataAssetException(string file, string problem)
        : base($"data file {file}: {problem}")
    {
        File = file;
    }

    public string File { get; }
}
