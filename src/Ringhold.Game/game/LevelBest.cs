using System.Text.Json;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>The best won result of one level, as kept in "/LevelBest.txt".</summary>
public sealed class LevelBestEntry
{
    public int Level { get; set; }
    public int Kills { get; set; }
    public int WallDamage { get; set; }
    public int Seconds { get; set; }
    public int CoinsEarned { get; set; }
}

/// <summary>
/// The best won result of each level, in a small file of its own beside the progress files, so
/// that saves written before it existed load as they did. Better means less damage to the walls,
/// then a quicker win. A file that cannot be read counts as no bests and is written anew.
/// </summary>
public sealed class LevelBest
{
    public const string FileName = "/LevelBest.txt";

    private readonly List<LevelBestEntry> m_Entries = new();

    public static LevelBest Instance => World.Current!.Services.GetOrAdd(static () => new LevelBest(World.Current!.DataDirectory));

    private LevelBest(string folder)
    {
        Path = PathIn(folder);
        Load();
    }

    private static string PathIn(string folder) => folder.Replace('\\', '/').TrimEnd('/') + FileName;

    public string Path { get; private set; }

    /// <summary>The bests are kept in another folder from now on, as they stand (a rewound world takes the player's place).</summary>
    public void MoveTo(string folder) => Path = PathIn(folder);

    public IReadOnlyList<LevelBestEntry> Entries => m_Entries;

    public LevelBestEntry? Of(int level) => m_Entries.FirstOrDefault(e => e.Level == level);

    public static bool Better(LevelBestEntry a, LevelBestEntry b) =>
        a.WallDamage < b.WallDamage || (a.WallDamage == b.WallDamage && a.Seconds < b.Seconds);

    /// <summary>Keeps a won level's result when it beats the best so far; true when it did (and was saved).</summary>
    public bool Offer(LevelRecord record)
    {
        if (!record.Won)
        {
            return false;
        }
        var entry = new LevelBestEntry
        {
            Level = record.Level,
            Kills = record.Kills,
            WallDamage = (int)MathF.Ceiling(record.TotalWallDamage),
            Seconds = (int)MathF.Ceiling(record.Seconds),
            CoinsEarned = record.CoinsEarned,
        };
        var old = Of(record.Level);
        if (old != null && !Better(entry, old))
        {
            return false;
        }
        if (old != null)
        {
            m_Entries.Remove(old);
        }
        m_Entries.Add(entry);
        m_Entries.Sort((x, y) => x.Level.CompareTo(y.Level));
        Save();
        return true;
    }

    private void Load()
    {
        if (!File.Exists(Path))
        {
            return;
        }
        try
        {
            var read = JsonSerializer.Deserialize<List<LevelBestEntry>>(File.ReadAllText(Path));
            m_Entries.AddRange((read ?? new()).Where(e => e is { Level: > 0 }));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the best results in {Path} cannot be read ({ex.Message}); they start again");
        }
    }

    private void Save()
    {
        try
        {
            var tmp = Path + ".tmp";
            var text = Written(m_Entries);
            // As File.WriteAllBytes writes, from the writer's own buffer.
            using (var file = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.Read, FileOptions.None, text.Length))
            {
                RandomAccess.Write(file, text, 0);
            }
            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the best results could not be saved to {Path}: {ex.Message}");
        }
    }

    /// <summary>
    /// The file's text as UTF-8, just as the serializer writes the list (written here by hand: the
    /// serializer would first build its description of the record, at the first won level).
    /// </summary>
    internal static byte[] Encode(IReadOnlyList<LevelBestEntry> entries) => Written(entries).ToArray();

    // The writer of this thread's bests and its stream, used again at every won level.
    [ThreadStatic] private static KeptJsonWriter? t_json;

    /// <summary>The file's bytes in the thread's writer's buffer, valid until its next use.</summary>
    private static ReadOnlySpan<byte> Written(IReadOnlyList<LevelBestEntry> entries)
    {
        var writer = KeptJsonWriter.Begin(ref t_json);
        writer.WriteStartArray();
        foreach (var e in entries)
        {
            writer.WriteStartObject();
            writer.WriteNumber(nameof(LevelBestEntry.Level), e.Level);
            writer.WriteNumber(nameof(LevelBestEntry.Kills), e.Kills);
            writer.WriteNumber(nameof(LevelBestEntry.WallDamage), e.WallDamage);
            writer.WriteNumber(nameof(LevelBestEntry.Seconds), e.Seconds);
            writer.WriteNumber(nameof(LevelBestEntry.CoinsEarned), e.CoinsEarned);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        return t_json!.Written();
    }

    /// <summary>Deletes the file (the development key that deletes the saves).</summary>
    public void Delete()
    {
        if (File.Exists(Path))
        {
            File.Delete(Path);
        }
    }
}
