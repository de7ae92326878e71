using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.Window;

namespace Novira.Client;

/// <summary>
/// Who the game is to the engine, which names nothing itself: the name, the package identifier, the data folder
/// and log file names, the fonts, and the switch that turns frame diagnostics on.
/// </summary>
public static class GameIdentity
{
    public const string Name = "Novira";
    public const string PackageIdentifier = "ir.novira.game";
    public const string DataFolderName = "novira";
    public const string LogFileName = "novira.log";

    /// <summary>Set to 1 (or true) to log frame diagnostics every few seconds.</summary>
    public const string FrameStatsVariable = "NOVIRA_FRAME_STATS";

    private const string FontFolder = "fonts";
    private const string RegularFont = "Vazirmatn-Regular.ttf";

    /// <summary>The game's name and identifier with the entry assembly's version.</summary>
    public static AppInfo App() => AppInfo.FromEntryAssembly(Name, PackageIdentifier);

    /// <summary>The game's name and identifier with a given version (tests, measurements).</summary>
    public static AppInfo App(string version) => new(Name, version, PackageIdentifier);

    /// <summary>The per-user data folder: the override when given, else the standard one.</summary>
    public static string ResolveDataFolder(string? overridePath) => DataFolder.Resolve(DataFolderName, overridePath);

    /// <summary>The window of the game, with everything the engine needs to know about it.</summary>
    public static WindowHostOptions WindowOptions(string dataFolder) => new()
    {
        DataFolder = dataFolder,
        DataFolderName = DataFolderName,
        App = App(),
        LogFileName = LogFileName,
        Title = Name,
        Fonts = FindFonts(),
        FrameStats = Environment.GetEnvironmentVariable(FrameStatsVariable) is "1" or "true",
    };

    /// <summary>The Vazirmatn fonts from assets/fonts next to the executable, else the first found walking up from it or from the working directory.</summary>
    public static FontSet FindFonts()
    {
        foreach (var origin in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(origin); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", FontFolder);
                if (File.Exists(Path.Combine(candidate, RegularFont)))
                    return Fonts(candidate);
            }
        }
        throw new DirectoryNotFoundException($"No assets/{FontFolder} folder with {RegularFont} was found.");
    }

    /// <summary>The Vazirmatn files of a fonts folder, with Noto Emoji for the emoji players type.</summary>
    public static FontSet Fonts(string folder) => new(
        Path.Combine(folder, RegularFont), Path.Combine(folder, "Vazirmatn-Medium.ttf"), Path.Combine(folder, "Vazirmatn-Bold.ttf"),
        Path.Combine(folder, "NotoEmoji-Regular.ttf"));
}
