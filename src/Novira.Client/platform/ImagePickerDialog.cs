using System.Diagnostics;
using Novira.Engine;

namespace Novira.Client.Platform;

/// <summary>What a file dialog came back with: a path, a cancel, or an error.</summary>
internal readonly record struct DialogOutcome(string? Path, bool Cancelled, string? Error)
{
    public static DialogOutcome Chosen(string path) => new(path, false, null);

    public static readonly DialogOutcome Cancel = new(null, true, null);

    public static DialogOutcome Failed(string error) => new(null, false, error);
}

/// <summary>A dialog that lets the player choose one picture file.</summary>
internal interface IPictureDialog
{
    string Name { get; }

    Task<DialogOutcome> ChooseAsync(CancellationToken cancellationToken);
}

/// <summary>
/// The desktop's own file chooser, run as a separate program (zenity on GNOME-like desktops, kdialog on KDE)
/// with its arguments passed directly, never through a shell. Exit code 0 with a path on standard output is a
/// choice, 1 is a cancel, anything else (no display, a crash) is an error.
/// </summary>
internal sealed class DesktopPictureDialog : IPictureDialog
{
    private const string Title = "انتخاب تصویر پروفایل";

    private readonly string _executable;
    private readonly string[] _arguments;

    public DesktopPictureDialog(string name, string executable, string[] arguments)
    {
        Name = name;
        _executable = executable;
        _arguments = arguments;
    }

    public string Name { get; }

    /// <summary>The first dialog program found on the PATH, when a desktop session is running; null otherwise.</summary>
    public static DesktopPictureDialog? Find(Log log)
    {
        if (OperatingSystem.IsWindows() || !HasDesktopSession())
            return null;
        foreach (var (name, arguments) in Candidates())
        {
            if (FindOnPath(name) is { } executable)
            {
                log.Info($"Pictures are chosen with {name}.");
                return new DesktopPictureDialog(name, executable, arguments);
            }
        }
        log.Info("No file dialog (zenity, kdialog) found: pictures are chosen by dropping them on the window.");
        return null;
    }

    public static IEnumerable<(string Name, string[] Arguments)> Candidates()
    {
        yield return ("zenity", ["--file-selection", "--title", Title,
            "--file-filter", "PNG / JPEG | *.png *.PNG *.jpg *.JPG *.jpeg *.JPEG"]);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return ("kdialog", ["--title", Title, "--getopenfilename", home.Length > 0 ? home : ".", "image/png image/jpeg"]);
    }

    public async Task<DialogOutcome> ChooseAsync(CancellationToken cancellationToken)
    {
        var start = new ProcessStartInfo(_executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in _arguments)
            start.ArgumentList.Add(argument);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return DialogOutcome.Failed(e.Message);
        }
        if (process is null)
            return DialogOutcome.Failed("the program did not start");
        using (process)
        {
            try
            {
                var output = process.StandardOutput.ReadToEndAsync(cancellationToken);
                var errors = process.StandardError.ReadToEndAsync(cancellationToken);
                await process.WaitForExitAsync(cancellationToken);
                return Outcome(process.ExitCode, (await output).Trim('\r', '\n'), (await errors).Trim());
            }
            catch (OperationCanceledException)
            {
                // The game gave up waiting (a new browse, or it is closing): close the dialog with it.
                TryKill(process);
                return DialogOutcome.Cancel;
            }
        }
    }

    private static DialogOutcome Outcome(int exitCode, string output, string errors) => exitCode switch
    {
        0 when output.Length > 0 => DialogOutcome.Chosen(output),
        0 or 1 => DialogOutcome.Cancel,
        _ => DialogOutcome.Failed($"exit code {exitCode}{(errors.Length > 0 ? ": " + errors : "")}"),
    };

    private static void TryKill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }
    }

    private static bool HasDesktopSession() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
