namespace Novira.Backend.Storage;

/// <summary>
/// The back end's folder and files are the user's alone: the database holds every account, sms.log the
/// sign-up codes. On Unix the folder is 0700 and the files 0600, also when they were made before by a
/// version that left them readable to everyone; elsewhere the operating system's defaults apply.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes the folder (and any missing parent) and keeps it private.</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        Directory.CreateDirectory(path, FolderMode);
        File.SetUnixFileMode(path, FolderMode);
    }

    /// <summary>Makes an existing file private; a missing one is left to be created with <see cref="Options"/>.</summary>
    public static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path)) File.SetUnixFileMode(path, PrivateFileMode);
    }

    /// <summary>Creates the file private when it is missing, so that nothing else can open it in between.</summary>
    public static void Create(string path)
    {
        if (File.Exists(path)) return;
        using var _ = new FileStream(path, Options(System.IO.FileMode.OpenOrCreate));
    }

    /// <summary>Options to open a file that is created private.</summary>
    public static FileStreamOptions Options(System.IO.FileMode mode, FileAccess access = FileAccess.Write)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFileMode;
        return options;
    }
}
