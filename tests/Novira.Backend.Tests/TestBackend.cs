using System.Net.Http.Headers;
using System.Text.Json;
using Novira.Backend.Time;

namespace Novira.Backend.Tests;

/// <summary>
/// A real back end on 127.0.0.1 with free ports, a temporary data folder, the fixture catalogue and a manual
/// clock, plus an HttpClient aimed at it.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = DateTimeOffset.Parse("2025-03-17T10:00:00+00:00");

    private readonly TempDir? _ownDir;

    private TestBackend(LocalBackend backend, TempDir? ownDir, string dataDir, ManualClock clock, StringWriter console)
    {
        Backend = backend;
        _ownDir = ownDir;
        DataDir = dataDir;
        Clock = clock;
        ConsoleText = console;
        Http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) };
    }

    public LocalBackend Backend { get; }
    public BackendContext Context => Backend.Context;
    public string DataDir { get; }
    public ManualClock Clock { get; }
    public StringWriter ConsoleText { get; }
    public HttpClient Http { get; }

    public static string FixtureContentDir => Path.Combine(AppContext.BaseDirectory, "fixtures", "content");

    /// <summary>Starts on a fresh folder, or on <paramref name="dataDir"/> to test what survives a restart.</summary>
    /// <param name="postgres">The PostgreSQL database to share with another back end; null = the folder's own when the tests run there.</param>
    public static async Task<TestBackend> StartAsync(string? dataDir = null, ManualClock? clock = null, string? postgres = null)
    {
        var ownDir = dataDir is null ? new TempDir() : null;
        var dir = dataDir ?? ownDir!.Path;
        clock ??= new ManualClock(Start);
        var console = new StringWriter();
        var backend = await LocalBackend.StartAsync(new LocalBackendOptions
        {
            DataDir = dir,
            Postgres = postgres ?? TestDatabase.PostgresFor(dir),
            HttpPort = 0,
            UdpPort = 0,
            ContentDir = FixtureContentDir,
            Clock = clock,
            Console = console,
            Services = [],
        });
        return new TestBackend(backend, ownDir, dir, clock, console);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Backend.DisposeAsync();
        _ownDir?.Dispose();
    }

    /// <summary>POSTs a URL-encoded form, as the client does, and returns the JSON answer.</summary>
    public async Task<JsonElement> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var body = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        return await SendAsync(path, body);
    }

    /// <summary>POSTs a multipart form with an "avatar" file part, as the client does when a picture was chosen.</summary>
    public async Task<JsonElement> PostWithAvatarAsync(string path, byte[] avatar, params (string Name, string Value)[] fields)
    {
        using var body = new MultipartFormDataContent();
        foreach (var (name, value) in fields) body.Add(new StringContent(value), name);
        var file = new ByteArrayContent(avatar);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        body.Add(file, "avatar", "avatar.png");
        return await SendAsync(path, body);
    }

    public async Task<JsonElement> SendAsync(string path, HttpContent body)
    {
        using var response = await Http.PostAsync(path, body);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>The code of the last SMS "sent" to this phone, read back from sms.log.</summary>
    public string LastCodeFor(string phone)
    {
        var line = File.ReadAllLines(Path.Combine(DataDir, "sms.log")).Last(l => l.StartsWith($"SMS {phone} ", StringComparison.Ordinal));
        return line.Split(' ')[2];
    }

    /// <summary>Runs the whole phone sign-up for a new number and returns the new account's id and token.</summary>
    public async Task<(int UserId, string Token)> SignUpAsync(string phone, string username, string? nickname = null)
    {
        var signUpToken = (await PostAsync("/api/checkphone", ("phone_number", phone))).GetProperty("token").GetString()!;
        var verified = await PostAsync("/api/verifyphone", ("phone_number", phone), ("token", signUpToken), ("verification_code", LastCodeFor(phone)));
        Assert.Equal(0, verified.GetProperty("result_code").GetInt32());
        var registered = await PostAsync("/api/registeruser",
            ("phone_number", phone), ("token", signUpToken), ("nickname", nickname ?? "بازیکن " + username), ("username", username));
        Assert.Equal(0, registered.GetProperty("result_code").GetInt32());
        var user = registered.GetProperty("user");
        return (user.GetProperty("user_id").GetInt32(), user.GetProperty("token").GetString()!);
    }
}

public static class AnswerExtensions
{
    public static int Code(this JsonElement answer) => answer.GetProperty("result_code").GetInt32();
}
