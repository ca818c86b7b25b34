namespace Ringhold.Desktop;

/// <summary>
/// The paths of the command line, looked at before anything runs, so that a folder or file that
/// cannot be used is refused in one line at once rather than after a long run.
/// </summary>
internal static class PathChecks
{
    /// <summary>The kernel's own file systems: they show folders, but no file of ours can be made there.</summary>
    private static readonly HashSet<string> KernelFileSystems = new(StringComparer.Ordinal)
    {
        "proc", "sysfs", "devpts", "cgroup", "cgroup2", "cgroup2fs", "debugfs", "tracefs", "securityfs", "configfs",
    };

    /// <summary>Why <paramref name="value"/> cannot be the data folder, or null when it is one or can be made.</summary>
    public static string? DataFolderProblem(string value)
    {
        const string option = "--data-dir";
        if (string.IsNullOrWhiteSpace(value))
        {
            return $"{option} needs a folder name";
        }
        if (FullPath(option, value, out var full) is { } bad)
        {
            return bad;
        }
        if (File.Exists(full))
        {
            return $"{option} {value} is a file, not a folder";
        }
        if (NearestFolder(full, out var existing) is { } blocker)
        {
            return $"{option} {value} cannot be made: {blocker} is a file, not a folder";
        }
        if (KernelFileSystem(existing) is { } kind)
        {
            return $"{option} {value} cannot be used as a data folder: {existing} is on the kernel's {kind} file system, which holds no files of ours";
        }
        return null;
    }

    /// <summary>Why a file to be written at <paramref name="value"/> cannot be, or null when nothing is plainly wrong.</summary>
    public static string? OutputFileProblem(string option, string value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return $"{option} needs a file name";
        }
        if (FullPath(option, value, out var full) is { } bad)
        {
            return bad;
        }
        if (Directory.Exists(full) || value.EndsWith(Path.DirectorySeparatorChar) || value.EndsWith(Path.AltDirectorySeparatorChar))
        {
            return $"{option} {value} is a folder; give the name of a file";
        }
        if (NearestFolder(Path.GetDirectoryName(full)!, out var existing) is { } blocker)
        {
            return $"{option} {value} cannot be written: {blocker} is a file, not a folder";
        }
        if (KernelFileSystem(existing) is { } kind)
        {
            return $"{option} {value} cannot be written: {existing} is on the kernel's {kind} file system";
        }
        return null;
    }

    /// <summary>
    /// Makes the file's folder and opens the file for writing without changing it (a file made only
    /// for the test is removed again), so that a folder without write access is found before the run.
    /// </summary>
    public static void ProbeOutputFile(string option, string value)
    {
        var path = Path.GetFullPath(value);
        var existed = File.Exists(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"{option} {value} cannot be written: {ex.Message}", ex, exitCode: 2);
        }
    }

    private static string? FullPath(string option, string value, out string full)
    {
        try
        {
            full = Path.GetFullPath(value);
            return null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = "";
            return $"{option} '{value}' is not a usable path: {ex.Message}";
        }
    }

    /// <summary>Finds the nearest folder that exists at or above <paramref name="path"/>; returns the file in the way, if one is.</summary>
    private static string? NearestFolder(string path, out string existing)
    {
        for (var dir = path; ; dir = Path.GetDirectoryName(dir)!)
        {
            if (Directory.Exists(dir))
            {
                existing = dir;
                return null;
            }
            if (File.Exists(dir))
            {
                existing = "";
                return dir;
            }
            if (Path.GetDirectoryName(dir) == null)
            {
                // Not even the root is there (a drive that is not mounted); the run will say what fails.
                existing = dir;
                return null;
            }
        }
    }

    private static string? KernelFileSystem(string folder)
    {
        if (!OperatingSystem.IsLinux() || folder.Length == 0)
        {
            return null;
        }
        try
        {
            var format = new DriveInfo(folder).DriveFormat;
            return KernelFileSystems.Contains(format) ? format : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
