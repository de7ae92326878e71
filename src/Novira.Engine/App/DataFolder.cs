namespace Novira.Engine;

/// <summary>Finds the per-user folder where the game keeps preferences, caches and logs.</summary>
public static class DataFolder
{
    public const string AppFolderName = "novira";

    /// <summary>
    /// The override when one is given, else <c>$XDG_DATA_HOME/novira</c>, else <c>~/.local/share/novira</c>.
    /// The folder is created (private to the user on Unix) when missing.
    /// </summary>
    public static string Resolve(string? overridePath = null)
    {
        var path = Path.GetFullPath(overridePath ?? DefaultPath());
        Create(path);
        return path;
    }

    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    private static void Create(string path)
    {
        if (Directory.Exists(path))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
