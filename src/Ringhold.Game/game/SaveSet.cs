using System.Text;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// The three save files written and read as one set, so that a start always finds one complete
/// generation however a save was interrupted. The files keep their names and encodings; beside
/// them a small manifest, "/SaveSet.txt", names the generation and the SHA-256 of each file's
/// content. A save writes the three temporary files whole (flushed to disk), then the manifest
/// (temporary file, then moved into place: the commit), then moves the three into place. Before a
/// load or a save, <see cref="Recover"/> finishes a committed save whose moves were cut short
/// (the temporary files still match the manifest: roll forward) and deletes temporary files
/// that no manifest vouches for (roll back). Files without any manifest are an older game's saves
/// and load as they are. A manifest without files is a deletion in progress; it is finished.
/// </summary>
public sealed class SaveSet
{
    public const string ManifestFile = "/SaveSet.txt";

    /// <summary>The set's files in the order they are saved and loaded.</summary>
    public static readonly IReadOnlyList<string> Files = new[] { GameManager.BaseDataFile, GameManager.PlayerDataFile, GameManager.TowerDataFile };

    private static readonly string[] Names = Files.Select(f => f.TrimStart('/')).ToArray();

    private readonly HashSet<string> m_Stuck = new();
    private readonly Dictionary<string, (LoadStatus Status, string? Hash)> m_Loaded = new();
    private SaveManifest? m_LoadedManifest;

    // The paths of the folder's files and of their temporary files, in the order of Files with the
    // manifest last: made when the folder is set, not at every save.
    private string[] m_Paths = [];
    private string[] m_Temps = [];

    // The manifest last read or written here, with its bytes: the next save reads the file again
    // and decodes it only when its bytes are not these (a save reads what the one before wrote).
    private (byte[] Bytes, SaveManifest Manifest)? m_Known;
    private readonly Func<byte[], SaveManifest> m_DecodeManifest;

    // The temporary files of the save being made.
    private readonly List<string> m_Written = new();

    public SaveSet(string folder)
    {
        m_DecodeManifest = DecodeManifest;
        Folder = folder;
        PathsIn(folder);
    }

    /// <summary>The data folder, without a "/" at the end.</summary>
    public string Folder { get; private set; }

    /// <summary>
    /// The set lives in another folder from now on, its state kept: a rewound world, which played
    /// on a copy of the player's files, takes the player's place.
    /// </summary>
    public void MoveTo(string folder)
    {
        Folder = folder;
        PathsIn(folder);
    }

    private void PathsIn(string folder)
    {
        m_Paths = Files.Append(ManifestFile).Select(f => folder + f).ToArray();
        m_Temps = m_Paths.Select(p => p + DataPersistence.TempSuffix).ToArray();
    }

    /// <summary>The generation last loaded or saved; 0 before the first.</summary>
    public long Generation { get; private set; }

    /// <summary>What the last load found: "none", "older" (files without a manifest), "whole" or "partial".</summary>
    public string State { get; private set; } = "none";

    /// <summary>Stops a save on this thread at a named step, as a kill would (tests of interrupted saves).</summary>
    internal static Action<string>? CrashPoint
    {
        get => t_crashPoint;
        set => t_crashPoint = value;
    }

    [ThreadStatic]
    private static Action<string>? t_crashPoint;

    private string PathOf(string file) => Folder + file;

    private string ManifestPath => m_Paths[^1];

    private string ManifestTemp => m_Temps[^1];

    // ------------------------------------------------------------ recovery

    /// <summary>
    /// Finishes or undoes an interrupted save or deletion and deletes leftover temporary files.
    /// Returns the manifest in force (null for none). Throws when a committed save cannot be
    /// finished, with <paramref name="strict"/> (a save must not start over it); otherwise logs it.
    /// </summary>
    public SaveManifest? Recover(bool strict = false)
    {
        if (!Directory.Exists(Folder))
        {
            return null;
        }
        // An uncommitted manifest: its save never happened.
        Leftover(ManifestTemp);
        var manifest = ReadManifest();
        for (var i = 0; i < Files.Count; i++)
        {
            var path = m_Paths[i];
            var temp = m_Temps[i];
            if (!DataPersistence.Exists(temp))
            {
                continue;
            }
            if (manifest != null && manifest.Files.TryGetValue(Names[i], out var hash) && HashOf(temp) == hash)
            {
                try
                {
                    DataPersistence.MoveFile(temp, path, true);
                    Log.Warning($"save set: generation {manifest.Generation} was cut short; {Names[i]} moved into place");
                }
                catch (Exception ex) when (DataPersistence.IsFileError(ex))
                {
                    Log.Error($"save set: generation {manifest.Generation} cannot be finished: {Names[i]}: {ex.Message}");
                    if (strict)
                    {
                        throw;
                    }
                }
            }
            else
            {
                Leftover(temp);
            }
        }
        if (manifest is { Files.Count: 0 })
        {
            FinishDeletion(manifest);
            return null;
        }
        return manifest;
    }

    private void Leftover(string temp)
    {
        if (DataPersistence.Exists(temp))
        {
            var gone = DataPersistence.TryDelete(temp);
            Log.Info($"save set: {Path.GetFileName(temp)} of a save that never finished " + (gone ? "deleted" : "cannot be deleted"));
        }
    }

    private void FinishDeletion(SaveManifest tombstone)
    {
        foreach (var file in Files)
        {
            DataPersistence.TryDelete(PathOf(file));
        }
        DataPersistence.TryDelete(ManifestPath);
        Generation = Math.Max(Generation, tombstone.Generation);
        Log.Info("save set: a deletion of the saves was cut short; finished");
    }

    private static string? HashOf(string path)
    {
        try
        {
            return SaveRecords.Hash(DataPersistence.ReadBounded(path));
        }
        catch (Exception ex) when (ex is InvalidDataException || DataPersistence.IsFileError(ex))
        {
            return null;
        }
    }

    /// <summary>The manifest on disk; one that cannot be read is set aside, and null returned.</summary>
    private SaveManifest? ReadManifest()
    {
        if (!DataPersistence.Exists(ManifestPath))
        {
            return null;
        }
        var (status, manifest, _) = DataPersistence.LoadFile(ManifestPath, m_DecodeManifest);
        if (status == LoadStatus.Stuck)
        {
            m_Stuck.Add(ManifestFile);
        }
        return manifest;
    }

    private SaveManifest DecodeManifest(byte[] bytes)
    {
        if (m_Known is var (known, manifest) && bytes.AsSpan().SequenceEqual(known))
        {
            return manifest;
        }
        manifest = SaveRecords.ReadManifest(bytes, Names);
        m_Known = (bytes, manifest);
        return manifest;
    }

    // ------------------------------------------------------------ loading

    /// <summary>Starts a load: recovers the folder and remembers the manifest the files are checked against.</summary>
    public void BeginLoad()
    {
        m_Loaded.Clear();
        m_LoadedManifest = Recover();
        if (m_LoadedManifest != null)
        {
            Generation = Math.Max(Generation, m_LoadedManifest.Generation);
        }
    }

    /// <summary>Notes what became of one file of the set.</summary>
    public void Note(string file, LoadStatus status, byte[]? bytes)
    {
        m_Loaded[file] = (status, bytes == null ? null : SaveRecords.Hash(bytes));
        if (status == LoadStatus.Stuck)
        {
            m_Stuck.Add(file);
        }
    }

    /// <summary>The files of the last load that could not be read (set aside, or left where they are), without their "/".</summary>
    public IReadOnlyList<string> Unreadable =>
        Files.Where(f => m_Loaded.TryGetValue(f, out var l) && l.Status is LoadStatus.SetAside or LoadStatus.Stuck).Select(f => f.TrimStart('/')).ToList();

    /// <summary>Ends a load: tells which generation loaded and whether the three files agree with it.</summary>
    public void EndLoad()
    {
        var present = Files.Where(f => m_Loaded.TryGetValue(f, out var l) && l.Status != LoadStatus.Missing).ToList();
        if (m_LoadedManifest == null)
        {
            State = present.Count == 0 ? "none" : "older";
            Log.Info(present.Count == 0
                ? "save set: no saved progress"
                : "save set: files without a manifest (an older game's save) loaded each on its own");
            return;
        }
        var wrong = new List<string>();
        for (var i = 0; i < Files.Count; i++)
        {
            var (status, hash) = m_Loaded.TryGetValue(Files[i], out var l) ? l : (LoadStatus.Missing, null);
            var expected = m_LoadedManifest.Files.TryGetValue(Names[i], out var h) ? h : null;
            if (status != LoadStatus.Loaded)
            {
                wrong.Add($"{Names[i]} {(status == LoadStatus.Missing ? "is missing" : "cannot be read")}");
            }
            else if (hash != expected)
            {
                wrong.Add($"{Names[i]} differs from it");
            }
        }
        var g = m_LoadedManifest.Generation;
        if (wrong.Count == 0)
        {
            State = "whole";
            Log.Info($"save set: generation {g} loaded whole; the three files agree with its manifest");
        }
        else
        {
            State = "partial";
            Log.Warning($"save set: generation {g} is not whole ({string.Join(", ", wrong)}); each readable file loaded on its own");
        }
    }

    // ------------------------------------------------------------ saving

    /// <summary>Writes the three files as the next generation; null when it did, else a short reason.</summary>
    public string? Save(IReadOnlyList<(string File, byte[] Content)> contents)
    {
        if (!Directory.Exists(Folder))
        {
            foreach (var _ in contents)
            {
                Log.Error("路径" + Folder + "不存在,保存失败");
            }
            return "the data folder is missing";
        }
        var written = m_Written;
        written.Clear();
        var committed = false;
        try
        {
            var manifest = Recover(strict: true);
            if (FreeTheWay() is { } blocked)
            {
                return blocked;
            }
            Crash("start");
            var hashes = new Dictionary<string, string>();
            foreach (var (file, content) in contents)
            {
                var temp = PathsOf(file).Temp;
                written.Add(temp);
                DataPersistence.WriteTempAt(temp, content);
                hashes[NameOf(file)] = SaveRecords.Hash(content);
                Crash("temp ", file);
            }
            var generation = Math.Max(Generation, manifest?.Generation ?? 0) + 1;
            var written4Commit = new SaveManifest(generation, hashes);
            var manifestBytes = SaveRecords.WriteManifestBytes(written4Commit);
            written.Add(ManifestTemp);
            DataPersistence.WriteTempAt(ManifestTemp, manifestBytes);
            Crash("manifest temp");
            DataPersistence.MoveFile(ManifestTemp, ManifestPath, true);
            committed = true;
            Generation = generation;
            m_Known = (manifestBytes, written4Commit);
            Crash("commit");
            foreach (var (file, _) in contents)
            {
                var (path, temp) = PathsOf(file);
                DataPersistence.MoveFile(temp, path, true);
                Crash("move ", file);
            }
            return null;
        }
        catch (Exception ex) when (DataPersistence.IsFileError(ex))
        {
            Log.Error("保存失败 " + Folder + ": " + ex.Message + (committed ? " (the set is finished at the next start)" : " (the previous save is kept)"));
            if (!committed)
            {
                foreach (var temp in written)
                {
                    DataPersistence.TryDelete(temp);
                }
            }
            return ShortReason(ex);
        }
    }

    /// <summary>
    /// Makes sure each save file can be replaced: a file that could not be read nor set aside at
    /// loading is tried again, a folder standing at a file's name is set aside. Null when the way
    /// is free, else the reason the save cannot go on.
    /// </summary>
    private static readonly string[] NoneStuck = [];

    private string? FreeTheWay()
    {
        // Copied only when there is something to go through: the loop changes the set.
        foreach (var file in m_Stuck.Count == 0 ? NoneStuck : m_Stuck.ToArray())
        {
            var path = PathOf(file);
            if (!DataPersistence.Taken(path))
            {
                m_Stuck.Remove(file);
                continue;
            }
            if (DataPersistence.KeepAside(path, out var error) is { } aside)
            {
                Log.Warning($"save set: {path}, which could not be read, is now kept as {aside}");
                m_Stuck.Remove(file);
                continue;
            }
            Log.Error($"save set: {path} could not be read nor set aside ({error}); it is not saved over");
            return $"{file.TrimStart('/')} could not be set aside";
        }
        for (var i = 0; i < m_Paths.Length; i++)
        {
            var (file, path, temp) = (i < Files.Count ? Files[i] : ManifestFile, m_Paths[i], m_Temps[i]);
            if (Directory.Exists(path) || Directory.Exists(temp))
            {
                var folder = Directory.Exists(path) ? path : temp;
                if (DataPersistence.KeepAside(folder, out var error) is not { } aside)
                {
                    Log.Error($"save set: a folder stands at {folder} and cannot be moved ({error})");
                    return $"a folder is in the way of {file.TrimStart('/')}";
                }
                Log.Warning($"save set: a folder stood at {folder}; kept as {aside}");
            }
        }
        return null;
    }

    /// <summary>A few words for the player about why a save failed.</summary>
    public static string ShortReason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "no permission to write the data folder",
        DirectoryNotFoundException => "the data folder is missing",
        IOException when ex.Message.Contains("space", StringComparison.OrdinalIgnoreCase) || ex.HResult is 28 or 0x70 => "the disk is full",
        IOException when ex.Message.Contains("read-only", StringComparison.OrdinalIgnoreCase) => "the disk is read-only",
        _ => "the disk refused the write",
    };

    private static void Crash(string step) => CrashPoint?.Invoke(step);

    // The step's name is made only when a test listens.
    private static void Crash(string step, string file) => CrashPoint?.Invoke(step + file);

    /// <summary>The path of one of the set's files (or of another file of the folder) and of its temporary file.</summary>
    private (string Path, string Temp) PathsOf(string file)
    {
        for (var i = 0; i < Files.Count; i++)
        {
            if (file == Files[i])
            {
                return (m_Paths[i], m_Temps[i]);
            }
        }
        var path = PathOf(file);
        return (path, path + DataPersistence.TempSuffix);
    }

    /// <summary>A file's name in the manifest: without its "/".</summary>
    private static string NameOf(string file)
    {
        for (var i = 0; i < Files.Count; i++)
        {
            if (file == Files[i])
            {
                return Names[i];
            }
        }
        return file.TrimStart('/');
    }

    // ------------------------------------------------------------ deleting

    /// <summary>
    /// Deletes the whole set: first a manifest without files (so a deletion cut short is finished
    /// at the next start), then the three files through <paramref name="deleteFile"/>, the
    /// temporary files, and the manifest last.
    /// </summary>
    public void Delete(Func<string, bool> deleteFile)
    {
        if (Directory.Exists(Folder))
        {
            try
            {
                var tombstone = new SaveManifest(Generation + 1, new Dictionary<string, string>());
                var bytes = Encoding.UTF8.GetBytes(SaveRecords.WriteManifest(tombstone));
                DataPersistence.WriteTemp(ManifestPath, bytes);
                DataPersistence.MoveFile(ManifestPath + DataPersistence.TempSuffix, ManifestPath, true);
                Generation = tombstone.Generation;
            }
            catch (Exception ex) when (DataPersistence.IsFileError(ex))
            {
                Log.Error($"save set: the deletion cannot be recorded first ({ex.Message}); the files are deleted anyway");
            }
        }
        foreach (var file in Files)
        {
            deleteFile(PathOf(file));
        }
        foreach (var file in Files.Append(ManifestFile))
        {
            DataPersistence.TryDelete(PathOf(file) + DataPersistence.TempSuffix);
        }
        DataPersistence.TryDelete(ManifestPath);
    }
}
