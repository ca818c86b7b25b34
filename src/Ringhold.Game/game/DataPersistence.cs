using System.Text;
using System.Text.Json;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// Files and folders of the player's progress. Every path is a full path. Saves go to a temporary
/// file that is then moved into place, so a crash or a full disk mid-write leaves the previous
/// save whole (the game's three files are written as one set by <see cref="SaveSet"/>). Only
/// regular files of a bounded size are read. A file that exists but cannot be read is kept aside
/// under another name and logged, and the record in memory is left as it was; one that cannot even
/// be moved stays untouched.
/// </summary>
public static class DataPersistence
{
    /// <summary>What an unreadable save is renamed to (a number follows when that name is taken).</summary>
    public const string UnreadableSuffix = ".unreadable";

    public static bool CreatePath(string path)
    {
        if (Directory.Exists(path))
        {
            Log.Info("路径:" + path + "已经存在");
            return false;
        }
        Directory.CreateDirectory(path);
        if (!Directory.Exists(path))
        {
            return false;
        }
        Log.Info("路径:" + path + "创建成功");
        return true;
    }

    public static bool DeletePath(string path)
    {
        if (!Directory.Exists(path))
        {
            Log.Info("路径:" + path + "不存在");
            return false;
        }
        try
        {
            Directory.Delete(path);
        }
        catch (IOException)
        {
            // A folder that still holds files stays; the caller learns it from the result.
        }
        if (Directory.Exists(path))
        {
            return false;
        }
        Log.Info("路径:" + path + "删除成功");
        return true;
    }

    public static bool isPathExists(string path) => Directory.Exists(path);

    public static bool isFileExists(string path) => File.Exists(path);

    public static bool CreateFile(string path)
    {
        if (File.Exists(path))
        {
            Log.Info("文件：" + path + "已经存在");
        }
        File.Create(path).Dispose();
        return true;
    }

    public static bool DeleteFile(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        else
        {
            Log.Info("文件：" + path + "不存在");
        }
        return true;
    }

    /// <summary>The largest save file that is read; a real one is a few hundred bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The suffix of the temporary file beside its save while it is written.</summary>
    public const string TempSuffix = ".tmp";

    public static bool SaveDataBySerialize<T>(T save, string path) where T : class =>
        Save(path, Encode(save));

    public static bool SaveDataByJson<T>(T save, string path) where T : class =>
        Save(path, SaveRecords.ToJsonBytes(save));

    /// <summary>The binary encoding of a record, as <see cref="SaveDataBySerialize"/> writes it.</summary>
    public static byte[] Encode<T>(T record) where T : class
    {
        using var stream = new MemoryStream();
        SaveRecords.Write(record, stream);
        return stream.ToArray();
    }

    /// <summary>Reads the binary record at <paramref name="path"/> into <paramref name="OutData"/>; true when it did.</summary>
    public static bool LoadDataBySerialize<T>(string path, ref T OutData) where T : class, new() =>
        Load(path, ref OutData, SaveRecords.Read<T>);

    /// <summary>Reads the JSON record at <paramref name="path"/> into <paramref name="OutData"/>; true when it did.</summary>
    public static bool LoadByJson<T>(string path, ref T OutData) where T : class, new() =>
        Load(path, ref OutData, bytes => SaveRecords.FromJson<T>(Encoding.UTF8.GetString(bytes)));

    /// <summary>The folder of a full path: the part before its last "/".</summary>
    public static string FolderOf(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash >= 0 ? path[..slash] : "";
    }

    /// <summary>One file saved on its own: a temporary file, flushed, then moved over the old one.</summary>
    private static bool Save(string path, byte[] content)
    {
        var folder = FolderOf(path);
        if (!Directory.Exists(folder))
        {
            Log.Error("路径" + folder + "不存在,保存失败");
            return false;
        }
        try
        {
            var temp = WriteTemp(path, content);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            // The previous save is still in place: only the temporary file is lost.
            Log.Error("保存失败 " + path + ": " + ex.Message);
            TryDelete(path + TempSuffix);
            return false;
        }
    }

    /// <summary>Writes <paramref name="content"/> whole to the temporary file of <paramref name="path"/>, on the disk, and returns its path.</summary>
    public static string WriteTemp(string path, byte[] content)
    {
        var temp = path + TempSuffix;
        WriteTempAt(temp, content);
        return temp;
    }

    /// <summary>Writes <paramref name="content"/> whole to the temporary file <paramref name="temp"/> (a save's path and <see cref="TempSuffix"/>), on the disk.</summary>
    public static void WriteTempAt(string temp, ReadOnlySpan<byte> content)
    {
        if (Directory.Exists(temp))
        {
            throw new IOException($"a folder stands where {Path.GetFileName(temp)} is written");
        }
        // Written in one piece through the file's handle, without a stream, then flushed to the disk.
        using (var file = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            RandomAccess.Write(file, content, 0);
            RandomAccess.FlushToDisk(file);
        }
    }

    /// <summary>Whether an exception is one that the file system raises for a file that cannot be used.</summary>
    public static bool IsFileError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException;

    private static bool Load<T>(string path, ref T outData, Func<byte[], T> decode) where T : class
    {
        if (!Exists(path))
        {
            Log.Info("文件" + path + "不存在，加载数据失败");
            return false;
        }
        var (status, record, _) = LoadFile(path, decode);
        if (status != LoadStatus.Loaded)
        {
            return false;
        }
        outData = record!;
        return true;
    }

    /// <summary>
    /// Reads and decodes one save file. A file that cannot be read or decoded (not a regular file,
    /// empty, larger than <see cref="MaxFileBytes"/>, unreadable, not a record) is logged and set
    /// aside; when even that fails it is left where it is, and the status says so.
    /// </summary>
    public static (LoadStatus Status, T? Record, byte[]? Bytes) LoadFile<T>(string path, Func<byte[], T> decode) where T : class
    {
        if (!Exists(path))
        {
            return (LoadStatus.Missing, null, null);
        }
        string why;
        byte[]? bytes = null;
        try
        {
            bytes = ReadBounded(path);
            return (LoadStatus.Loaded, decode(bytes), bytes);
        }
        catch (InvalidDataException ex)
        {
            why = ex.Message;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            why = ex.Message;
        }
        return (Reject(path, why), null, bytes);
    }

    /// <summary>Sets a file aside after a failed load and logs it; <see cref="LoadStatus.Stuck"/> when it cannot be moved.</summary>
    public static LoadStatus Reject(string path, string why)
    {
        var aside = KeepAside(path, out var moveError);
        if (aside != null)
        {
            Log.Error($"save file {path} cannot be read ({why}); kept as {aside}, the defaults are used");
            return LoadStatus.SetAside;
        }
        Log.Error($"save file {path} cannot be read ({why}) and cannot be set aside ({moveError}); it stays as it is and is not saved over, the defaults are used");
        return LoadStatus.Stuck;
    }

    /// <summary>Whether anything stands at <paramref name="path"/> that is not a folder: a file, a link (even a broken one), a pipe, a device.</summary>
    public static bool Exists(string path)
    {
        // Asked several times a save, mostly of files that are not there: a file, a link to one and
        // a broken link are told without a FileInfo; only a folder's name needs one (a link to a folder).
        if (File.Exists(path))
        {
            return true;
        }
        if (!Directory.Exists(path))
        {
            return false;
        }
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            return false;
        }
    }

    /// <summary>Whether anything at all stands at <paramref name="path"/>, a folder included.</summary>
    public static bool Taken(string path) => Exists(path) || Directory.Exists(path);

    /// <summary>
    /// The whole content of a regular file of 1 to <see cref="MaxFileBytes"/> bytes (through
    /// links). Pipes and devices report no size, so they are refused before they are opened and
    /// can neither block nor stream for ever; the read itself stops past the limit too.
    /// </summary>
    public static byte[] ReadBounded(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            if (target is not FileInfo { Exists: true } file)
            {
                throw new InvalidDataException("a link to nothing readable");
            }
            info = file;
        }
        if (!info.Exists)
        {
            throw new InvalidDataException("not a file");
        }
        if (info.Length == 0)
        {
            throw new InvalidDataException("empty, or not a regular file (a pipe or a device)");
        }
        if (info.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"{info.Length} bytes, more than a save file holds");
        }
        using var stream = OpenForReading(path);
        var buffer = new byte[(int)info.Length];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                break;
            }
            read += n;
        }
        // One byte more than the size told means the file grows while it is read.
        Span<byte> past = stackalloc byte[1];
        if (read == buffer.Length && stream.Read(past) > 0)
        {
            throw new InvalidDataException("the file grows while it is read");
        }
        return read == buffer.Length ? buffer : buffer[..read];
    }

    // The seams below are per thread, as the running world is, so tests side by side never see each other's.
    [ThreadStatic]
    private static Func<string, Stream>? t_open;

    [ThreadStatic]
    private static Action<string, string, bool>? t_move;

    /// <summary>Opens a file for reading on this thread (a seam for tests of files that cannot be opened; null restores it).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    internal static Func<string, Stream> OpenForReading
    {
        get => t_open ?? DefaultOpen;
        set => t_open = value;
    }

    internal static Stream DefaultOpen(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);

    /// <summary>Moves a file on this thread (a seam for tests of files that cannot be moved; null restores it).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    internal static Action<string, string, bool> MoveFile
    {
        get => t_move ?? File.Move;
        set => t_move = value;
    }

    /// <summary>Renames an unreadable file (or a folder in a file's way) out of the way, never over anything else; null (with the reason) when it cannot.</summary>
    public static string? KeepAside(string path, out string? error)
    {
        error = null;
        try
        {
            var aside = path + UnreadableSuffix;
            for (var n = 2; Taken(aside); n++)
            {
                aside = path + UnreadableSuffix + "-" + n;
            }
            if (Directory.Exists(path) && !Exists(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                MoveFile(path, aside, false);
            }
            return aside;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>Renames an unreadable file out of the way, never over another kept file.</summary>
    public static string KeepAside(string path) =>
        KeepAside(path, out var error) ?? throw new IOException(error);

    /// <summary>Deletes a file if it is there; false when it is there and cannot be deleted.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            return false;
        }
    }
}

/// <summary>What became of one save file at loading.</summary>
public enum LoadStatus
{
    /// <summary>Read and decoded.</summary>
    Loaded,

    /// <summary>No file.</summary>
    Missing,

    /// <summary>Unreadable, and renamed to its ".unreadable" name.</summary>
    SetAside,

    /// <summary>Unreadable and it could not be moved either: it stays, and must not be saved over.</summary>
    Stuck,
}
