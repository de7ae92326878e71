using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Novira.Bench;

/// <summary>
/// The back end as a process of its own, started from the build output beside the benchmark, on free
/// loopback ports over a fresh data folder. Its console tells the ports and the sign-up codes.
/// </summary>
internal sealed partial class LoadBackendProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentDictionary<string, string> _codes = new();
    private readonly TaskCompletionSource<int> _http = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<int> _udp = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _disposed;

    private LoadBackendProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("[back end] " + line);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int HttpPort { get; private set; }
    public int UdpPort { get; private set; }
    public Process Process => _process;

    /// <param name="postgres">A PostgreSQL connection string to store in instead of the data folder's SQLite file.</param>
    public static async Task<LoadBackendProcess> StartAsync(string dataDir, string? postgres = null)
    {
        // Every simulated player signs up from loopback: lift the per-address and overall code limits.
        Directory.CreateDirectory(dataDir);
        var settings = Path.Combine(dataDir, "settings.json");
        if (!File.Exists(settings))
            File.WriteAllText(settings, """{ "sign_up_codes_per_source_per_hour": 1000000, "sign_up_codes_per_hour_total": 1000000 }""");

        var program = Path.Combine(AppContext.BaseDirectory, "Novira.Backend.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { program, "--data-dir", dataDir, "--http-port", "0", "--udp-port", "0" })
            start.ArgumentList.Add(arg);
        if (postgres is not null)
        {
            start.ArgumentList.Add("--postgres");
            start.ArgumentList.Add(postgres);
        }
        var backend = new LoadBackendProcess(Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start."));
        backend.HttpPort = await backend._http.Task.WaitAsync(TimeSpan.FromSeconds(60));
        backend.UdpPort = await backend._udp.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return backend;
    }

    /// <summary>The code the SMS stand-in printed for a phone number, once it has.</summary>
    public async Task<string> CodeForAsync(string phone)
    {
        for (var waited = 0; waited < 10_000; waited += 5)
        {
            if (_codes.TryRemove(phone, out var code)) return code;
            await Task.Delay(5);
        }

        throw new TimeoutException($"No SMS code for {phone}.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }

    private void OnLine(string? line)
    {
        if (line is null) return;
        if (HttpLine().Match(line) is { Success: true } http) _http.TrySetResult(int.Parse(http.Groups[1].Value));
        else if (UdpLine().Match(line) is { Success: true } udp) _udp.TrySetResult(int.Parse(udp.Groups[1].Value));
        else if (SmsLine().Match(line) is { Success: true } sms) _codes[sms.Groups[1].Value] = sms.Groups[2].Value;
    }

    [GeneratedRegex(@"^HTTP listening on http://[^:]+:(\d+)$")]
    private static partial Regex HttpLine();

    [GeneratedRegex(@"^UDP listening on [^:]+:(\d+)$")]
    private static partial Regex UdpLine();

    [GeneratedRegex(@"^SMS (\d+) (\d+)$")]
    private static partial Regex SmsLine();
}
