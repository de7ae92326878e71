/*
 * Starts the built client as a separate process with no usable display and checks its exit code,
 * its message on standard error and the absence of a crash log. A real process is needed because
 * the exit code and the environment belong to the process.
 */
using System.Diagnostics;

namespace Novira.Client.Tests;

/// <summary>The game started where there is no display: it says so and exits, without a crash or a crash log.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("novira-no-display-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(null)]
    [InlineData(":917")]
    public async Task WithoutADisplayTheClientSaysSoAndExitsWithItsOwnCode(string? display)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Novira.Client.dll"), "--data-dir", _folder })
            start.ArgumentList.Add(arg);
        // None at all, or one that nobody serves.
        start.Environment.Remove("DISPLAY");
        // Null leaves the variable unset; the other case names a display, so connecting to it is
        // what fails.
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        // Removed as well, or a Wayland session on the developer's machine could still provide a
        // window.
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var client = Process.Start(start)!;
        // Both streams are read while the process runs; a full pipe would otherwise block the
        // client and the wait below would never finish.
        var errors = client.StandardError.ReadToEndAsync();
        var output = client.StandardOutput.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await client.WaitForExitAsync(patience.Token);

        Assert.Equal(Program.NoWindowExitCode, client.ExitCode);
        Assert.Contains("there is no display", await errors, StringComparison.Ordinal);
        await output;
        Assert.False(File.Exists(Path.Combine(_folder, Platform.CrashLog.FileName)));
    }
}
