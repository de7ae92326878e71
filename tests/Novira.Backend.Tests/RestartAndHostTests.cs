/*
 * Checks what survives a restart, how settings and command-line values reach a running back end,
 * which host name goes into its links, and how the program starts or refuses to start. Most back
 * ends here run in-process over a temporary directory, and a second start over the same directory
 * stands for a restart. Two tests launch the built program through dotnet instead, because exit
 * codes and printed lines can only be seen from outside. The parsing and host-naming tests call
 * static methods and start nothing.
 */
using System.Diagnostics;
using System.Net;
using Novira.Backend.Settings;

namespace Novira.Backend.Tests;

public sealed class RestartAndHostTests
{
    [Fact]
    public async Task Restart_KeepsAccountsTokensAndBalances()
    {
        using var dir = new TempDir();
        int userId;
        string token;
        // The first back end is disposed at the end of this block, before the second starts, so
        // the second can know the account only from what was stored.
        await using (var first = await TestBackend.StartAsync(dir.Path))
        {
            (userId, token) = await first.SignUpAsync("09121234567", "keeper", "نگهدار");
            // The purchase moves both the balance and the chat expiry away from a new account's
            // values, so the checks below cannot pass on a freshly created account.
            Assert.Equal(0, (await first.PostAsync("/api/buyunlimitedchat", ("user_id", userId.ToString()), ("token", token))).Code());
        }

        await using var second = await TestBackend.StartAsync(dir.Path);
        var account = second.Context.Accounts.Get(userId)!;
        // The price is read from the settings, so the expected balance, starting coins minus
        // price, follows the defaults if they change.
        var price = second.Context.Settings.OptionInt("one_day_chat_coins_needed");
        Assert.Equal(("keeper", "نگهدار", second.Context.Settings.NewAccountCoins - price), (account.Username, account.Nickname, account.Coins));
        // The expiry is in Unix seconds and is compared with the back end's own clock, not the
        // machine's.
        Assert.True(account.UnlimitedChatUntil > second.Clock.UtcNow.ToUnixTimeSeconds());
        // The token was issued by the first back end; code 0 here shows the second still accepts
        // it.
        Assert.Equal(0, (await second.PostAsync("/api/setnickname", ("user_id", userId.ToString()), ("token", token), ("nickname", "تازه"))).Code());
        Assert.False((await second.PostAsync("/api/checkusername", ("username", "keeper"))).GetProperty("username_availability").GetBoolean());
    }

    [Fact]
    public async Task SettingsFile_IsWrittenWithDefaultsAndItsValuesAreServed()
    {
        using var dir = new TempDir();
        // Starting and stopping on an empty directory is enough to make the settings file appear.
        await using (await TestBackend.StartAsync(dir.Path))
        {
        }
        var path = Path.Combine(dir.Path, BackendSettings.FileName);
        Assert.Contains("\"video_reward_coins_amount\": \"30\"", File.ReadAllText(path));

        // The comment and the trailing comma are not strict JSON. They show that a hand-edited
        // file with either is still read.
        File.WriteAllText(path, """
            { // an operator's edit
              "options": { "video_reward_coins_amount": "45", "force_update": "true" },
              "new_account_coins": 7,
            }
            """);
        await using var server = await TestBackend.StartAsync(dir.Path);
        var options = (await server.PostAsync("/api/getoptions")).GetProperty("options").EnumerateArray()
            .ToDictionary(o => o.GetProperty("key").GetString()!, o => o.GetProperty("value").GetString()!);
        var (userId, _) = await server.SignUpAsync("09121234567", "newbie");

        // The edited file does not mention bomb_powerup_coins, so its 20 shows that an option left
        // out keeps its default instead of disappearing.
        Assert.Equal(("45", "true", "20"), (options["video_reward_coins_amount"], options["force_update"], options["bomb_powerup_coins"]));
        Assert.Equal(7, server.Context.Accounts.Get(userId)!.Coins);
    }

    [Fact]
    public async Task DamagedSettingsFile_StopsTheStartWithItsName()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, BackendSettings.FileName), "{ not json");

        // The failure comes out of the start itself, so no back end runs on default values in
        // place of a file it could not read.
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => TestBackend.StartAsync(dir.Path));

        Assert.Contains(BackendSettings.FileName, error.Message);
    }

    /// <summary>
    /// Once disposed, nothing listens on the web API's port any more: the port can be bound again at once. (A
    /// request to the old address could be answered by another test's back end that was given the same free
    /// port meanwhile; binding it right away leaves no such gap.)
    /// </summary>
    [Fact]
    public async Task Dispose_StopsListening()
    {
        var server = await TestBackend.StartAsync();
        // The port was picked at start, so it is noted while the back end still runs.
        var port = server.Backend.HttpPort;
        await server.DisposeAsync();

        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
        // Start throws a SocketException if the port is still held, so getting past this line is
        // the assertion.
        listener.Start();
        listener.Stop();
    }

    /// <summary>The web API's address goes into the payment link and the match documents, so it must be a usable URL.</summary>
    [Theory]
    [InlineData("127.0.0.1", "http://127.0.0.1:5080/")]
    [InlineData("192.168.1.20", "http://192.168.1.20:5080/")]
    [InlineData("localhost", "http://localhost:5080/")]
    [InlineData("::1", "http://[::1]:5080/")]
    [InlineData("fe80::1", "http://[fe80::1]:5080/")]
    public void BaseUrl_IsAUrlClientsCanReachForEveryBindAddress(string bind, string expected)
    {
        var url = new Uri(LocalBackend.HttpBaseUrl(LocalBackend.ReachableHost(bind, null, () => []), 5080));

        Assert.Equal((expected, 5080), (url.AbsoluteUri, url.Port));
    }

    /// <summary>
    /// Bound to every address, the links name the machine as the friend's client reaches it: the configured
    /// public address, else the machine's address on its local network, never loopback while it has one.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0", null, "127.0.0.1 10.20.0.1 fe80::1", "10.20.0.1")]
    [InlineData("::", null, "127.0.0.1 169.254.3.3 203.0.113.5 192.168.1.20", "192.168.1.20")]
    [InlineData("0.0.0.0", null, "127.0.0.1 169.254.3.3 203.0.113.5", "203.0.113.5")]
    [InlineData("0.0.0.0", null, "127.0.0.1 ::1", "127.0.0.1")]
    [InlineData("0.0.0.0", null, "", "127.0.0.1")]
    [InlineData("0.0.0.0", "quiz.example.org", "10.20.0.1", "quiz.example.org")]
    [InlineData("192.168.1.20", "10.20.0.1", "192.168.1.20", "10.20.0.1")]
    public void ReachableHost_NamesTheMachineAsOthersReachIt(string bind, string? publicAddress, string machine, string expected)
    {
        var addresses = machine.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(System.Net.IPAddress.Parse).ToList();

        Assert.Equal(expected, LocalBackend.ReachableHost(bind, publicAddress, () => addresses));
    }

    [Fact]
    public async Task PublicAddress_GoesIntoTheLinksOfTheMatchDocuments()
    {
        using var dir = new TempDir();
        // Port 0 lets the system choose a free port, so the expected link is built from the port
        // the back end reports.
        await using var backend = await LocalBackend.StartAsync(new LocalBackendOptions
        {
            DataDir = dir.Path, Postgres = TestDatabase.PostgresFor(dir.Path), HttpPort = 0, UdpPort = 0, Console = TextWriter.Null,
            PublicAddress = "quiz.example.org",
        });

        Assert.Equal($"http://quiz.example.org:{backend.HttpPort}", backend.BaseUrl);
        // The context must carry the same address, because code that works from the context builds
        // its links from this value.
        Assert.Equal(backend.BaseUrl, backend.Context.HttpBaseUrl);
    }

    /// <summary>
    /// The first row passes no arguments and so fixes the defaults: ports 5080 and 7376 on
    /// loopback. The last two rows show that a public address leaves the bind address as it was.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, 5080, 7376, "127.0.0.1")]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--http-port", "0", "--udp-port", "9000", "--bind", "0.0.0.0" }, "/tmp/x", 0, 9000, "0.0.0.0")]
    [InlineData(new[] { "--bind", "0.0.0.0", "--public-address", "192.168.1.20" }, null, 5080, 7376, "0.0.0.0", "192.168.1.20")]
    [InlineData(new[] { "--public-address", "quiz.example.org" }, null, 5080, 7376, "127.0.0.1", "quiz.example.org")]
    public void CommandLine_ReadsTheOptions(string[] args, string? dataDir, int http, int udp, string bind, string? publicAddress = null)
    {
        var parsed = CommandLine.Parse(args);

        Assert.Null(parsed.Error);
        Assert.Equal((dataDir, http, udp, bind, publicAddress),
            (parsed.Options.DataDir, parsed.Options.HttpPort, parsed.Options.UdpPort, parsed.Options.BindAddress, parsed.Options.PublicAddress));
    }

    /// <summary>
    /// Each row is refused for its own reason: a port outside 0 to 65535 or not a number, a bind
    /// value that is no IP address, a URL where a bare host belongs, an unknown option, an empty or
    /// unreadable connection string, and an option without its value.
    /// </summary>
    [Theory]
    [InlineData("--http-port", "65536")]
    [InlineData("--http-port", "-1")]
    [InlineData("--udp-port", "x")]
    [InlineData("--bind", "not-an-address")]
    [InlineData("--public-address", "http://x/")]
    [InlineData("--colour", "blue")]
    [InlineData("--postgres", "")]
    [InlineData("--postgres", "no such setting=1")]
    [InlineData("--data-dir")]
    public void CommandLine_RefusesBadOptions(params string[] args)
    {
        // Parse reports bad input through Error and does not throw, so a caller has to look at
        // Error before using Options.
        Assert.NotNull(CommandLine.Parse(args).Error);
    }

    [Fact]
    public void CommandLine_ReadsThePostgresConnectionForTheServerAndTheVerbs()
    {
        const string connection = "Host=db.example.org;Database=novira;Username=quiz";

        // The same option must be found alone, after a verb, and after a verb with operands of its
        // own, where 3 and 1 come first.
        Assert.Equal(connection, CommandLine.Parse(["--postgres", connection]).Options.Postgres);
        Assert.Equal(connection, CommandLine.Parse(["close-week", "--postgres", connection]).Options.Postgres);
        Assert.Equal(connection, CommandLine.Parse(["suspend", "3", "1", "--postgres", connection]).Options.Postgres);
    }

    /// <summary>settings.json's "postgres" chooses the database unless the command line names another, which wins.</summary>
    [PostgresFact]
    public async Task The_database_is_the_command_lines_postgres_else_the_settings_files()
    {
        using var dir = new TempDir();
        var real = TestDatabase.PostgresFor(dir.Path)!;
        // Nothing is expected to listen on port 1, and the short timeout keeps a wrong choice from
        // stalling the test.
        const string unreachable = "Host=127.0.0.1;Port=1;Database=nowhere;Timeout=2";
        // The first pass names the database only in the file. In the second the file names the
        // unreachable one, so starting at all proves that the command line won.
        foreach (var (inSettings, onCommandLine) in new[] { (real, (string?)null), (unreachable, real) })
        {
            File.WriteAllText(Path.Combine(dir.Path, BackendSettings.FileName), System.Text.Json.JsonSerializer.Serialize(new { postgres = inSettings }));
            await using var backend = await LocalBackend.StartAsync(new LocalBackendOptions
            {
                DataDir = dir.Path, Postgres = onCommandLine, HttpPort = 0, UdpPort = 0, Console = TextWriter.Null, Services = [],
            });

            Assert.True(backend.Context.Database.IsPostgres);
            // A database file in the data directory would mean the back end had used its local
            // engine after all.
            Assert.False(File.Exists(Path.Combine(dir.Path, LocalBackend.DatabaseFileName)));
        }
    }

    /// <summary>
    /// Hours may be fractional, so 0.5 is half an hour, and options may follow the verb's two
    /// operands.
    /// </summary>
    [Theory]
    [InlineData(new[] { "suspend", "12", "48" }, 12, 48.0, null)]
    [InlineData(new[] { "suspend", "3", "0.5", "--data-dir", "/tmp/d" }, 3, 0.5, "/tmp/d")]
    public void CommandLine_ReadsTheSuspendVerb(string[] args, int userId, double hours, string? dataDir)
    {
        var parsed = CommandLine.Parse(args);

        Assert.Null(parsed.Error);
        Assert.Equal((userId, hours), parsed.Suspend);
        Assert.Equal(dataDir, parsed.Options.DataDir);
    }

    /// <summary>A database that cannot be reached, or a connection string that is none, ends the program with one line saying why.</summary>
    [Theory]
    [InlineData("--postgres", "Host=127.0.0.1;Port=1;Database=nowhere;Timeout=5", "Failed to connect")]
    [InlineData("settings.json", "no such setting=1", "connection string is not valid")]
    public async Task Program_WithoutItsDatabaseSaysSoAndStops(string where, string connection, string reason)
    {
        using var dir = new TempDir();
        if (where == "settings.json")
            File.WriteAllText(Path.Combine(dir.Path, BackendSettings.FileName), System.Text.Json.JsonSerializer.Serialize(new { postgres = connection }));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        string[] args = [Path.Combine(AppContext.BaseDirectory, "Novira.Backend.dll"), "--data-dir", dir.Path, "--http-port", "0", "--udp-port", "0"];
        // ArgumentList hands over each entry as one argument, so a connection string with spaces,
        // such as the second row's, is not split.
        foreach (var arg in (string[])[.. args, .. where == "--postgres" ? [where, connection] : Array.Empty<string>()]) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        string error;
        try
        {
            // The read ends only when the error stream closes, which normally happens as the
            // program exits. A program that keeps running hits the 60-second limit and fails the
            // test with a TimeoutException.
            error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            // A program that started anyway would serve until stopped.
            process.Kill(entireProcessTree: true);
            // ExitCode can be read only after the process has exited, so the wait comes before the
            // assertions.
            await process.WaitForExitAsync();
        }

        Assert.Equal(1, process.ExitCode);
        Assert.StartsWith("The back end could not start: ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public async Task Program_PrintsItsListenerLineAndServes()
    {
        using var dir = new TempDir();
        var program = Path.Combine(AppContext.BaseDirectory, "Novira.Backend.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])[program, "--data-dir", dir.Path, "--http-port", "0", "--udp-port", "0", .. TestDatabase.CommandLineFor(dir.Path)])
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            string? line;
            // Other lines may come before the listener line and are skipped; the 30 seconds apply
            // to each line. A null means the output ended without it, which the next assertion
            // reports.
            do line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            while (line is not null && !line.StartsWith("HTTP listening on ", StringComparison.Ordinal));

            Assert.NotNull(line);
            Assert.Matches(@"^HTTP listening on http://127\.0\.0\.1:[0-9]+$", line);
            // The address is cut out of the printed line, so the request also proves that the
            // printed port is the one being served.
            using var client = new HttpClient { BaseAddress = new Uri(line!["HTTP listening on ".Length..]) };
            using var response = await client.PostAsync("/api/getoptions", new FormUrlEncodedContent([]));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        finally
        {
            // The program serves until stopped, so it is killed even when an assertion failed;
            // otherwise it would outlive the test.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }
}
