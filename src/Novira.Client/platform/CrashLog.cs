using System.Globalization;

namespace Novira.Client.Platform;

/// <summary>
/// Writes exceptions that nothing else caught to "crash.log" in the data folder, so that a crash leaves its
/// stack behind even when nobody was watching the console.
/// </summary>
public static class CrashLog
{
    public const string FileName = "crash.log";

    public static void Write(string dataFolder, Exception exception)
    {
        var line = $"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC {exception}\n\n";
        try
        {
            File.AppendAllText(Path.Combine(dataFolder, FileName), line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write the crash log: {e.Message}");
        }
        Console.Error.WriteLine(line);
    }

    /// <summary>Sends every exception that reaches the top of any thread to the crash log.</summary>
    public static void Install(string dataFolder) =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
                Write(dataFolder, exception);
        };
}
