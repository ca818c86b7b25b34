namespace Ringhold.Engine;

/// <summary>Where the player's files live: the given folder, or the user's data folder.</summary>
public static class DataFolder
{
    /// <summary>The default persistent data folder, e.g. ~/.local/share/ringhold on Linux.</summary>
    public static string Default
    {
        get
        {
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(baseDir))
            {
                baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }
            return Path.Combine(baseDir, "ringhold");
        }
    }
}
