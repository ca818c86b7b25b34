using System.Text;
using System.Text.Json;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// Files and folders of the player's progress. Every path is a full path. Saves go to a temporary
/// file that is then moved into place, so a crash or a full disk mid-write leaves the previous
/// save whole. A file that exists but cannot be read is kept aside under another name and logged,
/// and the record in memory is left as it was.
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

    public static bool SaveDataBySerialize<T>(T save, string path) where T : class =>
        Save(path, stream => SaveRecords.Write(save, stream));

    public static bool SaveDataByJson<T>(T save, string path) where T : class =>
        Save(path, stream =>
        {
            var bytes = Encoding.UTF8.GetBytes(SaveRecords.ToJson(save));
            stream.Write(bytes);
        });

    /// <summary>Reads the binary record at <paramref name="path"/> into <paramref name="OutData"/>; true when it did.</summary>
    public static bool LoadDataBySerialize<T>(string path, ref T OutData) where T : class, new() =>
        Load(path, ref OutData, bytes => SaveRecords.Read<T>(bytes));

    /// <summary>Reads the JSON record at <paramref name="path"/> into <paramref name="OutData"/>; true when it did.</summary>
    public static bool LoadByJson<T>(string path, ref T OutData) where T : class, new() =>
        Load(path, ref OutData, bytes => SaveRecords.FromJson<T>(Encoding.UTF8.GetString(bytes)));

    private static bool Save(string path, Action<Stream> write)
    {
        var slash = path.LastIndexOf('/');
        var folder = slash >= 0 ? path[..slash] : "";
        if (!Directory.Exists(folder))
        {
            Log.Info("路径" + folder + "不存在,保存失败");
            return false;
        }
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (IOException ex)
        {
            // The previous save is still in place: only the temporary file is lost.
            Log.Error("保存失败 " + path + ": " + ex.Message);
            TryDelete(temp);
            return false;
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Error("保存失败 " + path + ": " + ex.Message);
            TryDelete(temp);
            return false;
        }
    }

    private static bool Load<T>(string path, ref T outData, Func<byte[], T> decode) where T : class
    {
        if (!File.Exists(path))
        {
            Log.Info("文件" + path + "不存在，加载数据失败");
            return false;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException ex)
        {
            Log.Error("读取失败 " + path + ": " + ex.Message);
            return false;
        }
        try
        {
            outData = decode(bytes);
            return true;
        }
        catch (InvalidDataException ex)
        {
            var aside = KeepAside(path);
            Log.Error($"save file {path} cannot be read ({ex.Message}); kept as {aside}, the defaults are used");
            return false;
        }
    }

    /// <summary>Renames an unreadable file out of the way, never over another kept file.</summary>
    public static string KeepAside(string path)
    {
        var aside = path + UnreadableSuffix;
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = path + UnreadableSuffix + "-" + n;
        }
        File.Move(path, aside);
        return aside;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
