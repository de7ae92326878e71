using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Novira.Client.Tests;

/// <summary>Runs only where a Chromium is installed (.ci/browser-purchase installs Debian's when it is missing).</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (HeadlessChromium.Find() is null)
            Skip = "No Chromium here: .ci/browser-purchase installs it and runs this test.";
    }
}

/// <summary>
/// A real Chromium without a window, driven over its DevTools protocol: open a page, run a line of script in it.
/// Every wait is bounded; the browser and its profile folder go away on disposal.
/// </summary>
internal sealed class HeadlessChromium : IAsyncDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _socket = new();
    private int _nextId;

    private HeadlessChromium(Process process, string profile)
    {
        _process = process;
        _profile = profile;
    }

    /// <summary>The browser to use: $NOVIRA_CHROMIUM, else chromium or chromium-browser on the PATH.</summary>
    public static string? Find()
    {
        if (Environment.GetEnvironmentVariable("NOVIRA_CHROMIUM") is { Length: > 0 } given && File.Exists(given))
            return given;
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path))
                    return path;
            }
        }
        return null;
    }

    public static async Task<HeadlessChromium> StartAsync(string executable)
    {
        var profile = Directory.CreateTempSubdirectory("novira-chromium-").FullName;
        var start = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[]
                 {
                     "--headless=new", "--no-sandbox", "--disable-gpu", "--no-first-run", "--disable-extensions",
                     "--remote-debugging-port=0", "--user-data-dir=" + profile, "about:blank",
                 })
            start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("Chromium did not start");
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var browser = new HeadlessChromium(process, profile);
        try
        {
            await browser.ConnectAsync();
            return browser;
        }
        catch
        {
            await browser.DisposeAsync();
            throw;
        }
    }

    private async Task ConnectAsync()
    {
        // Chromium writes the port it took into the profile once it listens.
        var portFile = Path.Combine(_profile, "DevToolsActivePort");
        var deadline = DateTime.UtcNow + StartLimit;
        while (!File.Exists(portFile) || new FileInfo(portFile).Length == 0)
        {
            if (DateTime.UtcNow > deadline || _process.HasExited)
                throw new TimeoutException("Chromium never opened its DevTools port");
            await Task.Delay(100);
        }
        var port = (await File.ReadAllLinesAsync(portFile))[0].Trim();
        using var http = new HttpClient { Timeout = StartLimit };
        var targets = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"))!.AsArray();
        var page = targets.First(t => (string?)t!["type"] == "page")!;
        using var connecting = new CancellationTokenSource(StartLimit);
        await _socket.ConnectAsync(new Uri((string)page["webSocketDebuggerUrl"]!), connecting.Token);
    }

    /// <summary>Opens <paramref name="url"/> and waits until the page has loaded.</summary>
    public async Task NavigateAsync(string url)
    {
        await CallAsync("Page.navigate", new JsonObject { ["url"] = url });
        await WaitForAsync("document.readyState === 'complete' && location.href !== 'about:blank'");
    }

    /// <summary>Runs <paramref name="expression"/> in the page and gives its value as text.</summary>
    public async Task<string> EvaluateAsync(string expression)
    {
        var answer = await CallAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true });
        return answer["result"]?["value"]?.ToString() ?? "";
    }

    /// <summary>Waits, a bounded time, until <paramref name="condition"/> is true in the page.</summary>
    public async Task WaitForAsync(string condition)
    {
        var deadline = DateTime.UtcNow + StartLimit;
        while (await EvaluateAsync($"!!({condition})") != "true")
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"The page never had {condition}; it shows: {await EvaluateAsync("document.body ? document.body.innerText : ''")}");
            await Task.Delay(100);
        }
    }

    private async Task<JsonNode> CallAsync(string method, JsonObject parameters)
    {
        var id = ++_nextId;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters }.ToJsonString();
        using var limit = new CancellationTokenSource(StartLimit);
        await _socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, limit.Token);
        var buffer = new byte[64 * 1024];
        while (true)
        {
            using var text = new MemoryStream();
            WebSocketReceiveResult received;
            do
            {
                received = await _socket.ReceiveAsync(buffer, limit.Token);
                text.Write(buffer, 0, received.Count);
            } while (!received.EndOfMessage);
            var answer = JsonNode.Parse(text.ToArray())!;
            if ((int?)answer["id"] != id)
                continue;
            if (answer["error"] is { } error)
                throw new InvalidOperationException($"{method} failed: {error.ToJsonString()}");
            return answer["result"]!;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _socket.Dispose();
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
            // A helper process may still hold a file for a moment; the temp folder is cleaned by the system.
        }
    }
}
