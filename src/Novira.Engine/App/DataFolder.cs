namespace Novira.Engine;

/// <summary>Finds the per-user folder where the app keeps preferences, caches and logs.</summary>
public static class DataFolder
{
    /// <summary>
    /// The override when one is given, else <c>$XDG_DATA_HOME/NAME</c>, else <c>~/.local/share/NAME</c>, where
    /// NAME is the app's folder name. The folder is created (private to the user on Unix) when missing.
    /// </summary>
    public static string Resolve(string appFolderName, string? overridePath = null)
    {
        var path = Path.GetFullPath(overridePath ?? DefaultPath(appFolderName));
        Create(path);
        return path;
    }

    public static string DefaultPath(string appFolderName)
    {
        if (appFolderName.Length == 0 || appFolderName.IndexOfAny(['/', '\\']) >= 0 || appFolderName is "." or "..")
            throw new ArgumentException($"'{appFolderName}' is not a plain folder name.", nameof(appFolderName));
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, appFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", appFolderName);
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
