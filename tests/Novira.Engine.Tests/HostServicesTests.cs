/*
 * Exercises the services a host offers apart from drawing: links, clock, quitting, stored values,
 * the data folder and logging. Most tests build their own HeadlessHost with options, act on it and
 * read the result back from the host or from disk. Those that write files use a temporary folder
 * and delete it in a finally block. A host or sink that writes files is disposed before its files
 * are read again or removed.
 */
namespace Novira.Engine.Tests;

public sealed class HostServicesTests
{
    /// <summary>
    /// Null means the link is refused. Accepted web links come back in normalised form, with a
    /// slash after a bare host and spaces percent-encoded; a market link is turned into the store's
    /// web page and needs an id to do so.
    /// </summary>
    public static TheoryData<string, string?> Links => new()
    {
        { "https://example.com/pay?u=1&p=2", "https://example.com/pay?u=1&p=2" },
        { "http://example.com", "http://example.com/" },
        { "market://details?id=ir.novira.game", "https://play.google.com/store/apps/details?id=ir.novira.game" },
        { "market://details", null },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "https://example.com/; rm -rf ~", "https://example.com/;%20rm%20-rf%20~" },
        { "not a link", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_web_and_market_links_reach_the_browser(string url, string? expected) =>
        Assert.Equal(expected, UrlPolicy.ToBrowserAddress(url));

    [Fact]
    public void The_headless_opener_records_allowed_links_and_refuses_others()
    {
        using var host = new HeadlessHost();

        Assert.True(host.Urls.Open("https://example.com/support"));
        Assert.False(host.Urls.Open("ftp://example.com"));

        // The refused link must not only return false but also leave no entry in the recorder.
        Assert.Equal(["https://example.com/support"], host.UrlRecorder.Opened);
    }

    [Fact]
    public void The_calendar_moves_with_the_manual_clock_and_can_be_set()
    {
        // A custom zone gives a fixed offset of 3:30 whatever zones the machine has installed.
        var tehran = TimeZoneInfo.CreateCustomTimeZone("test+0330", TimeSpan.FromHours(3.5), "test", "test");
        using var host = new HeadlessHost(new HeadlessHostOptions { UtcNow = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZone = tehran });

        // The argument is in seconds: 90 moves midnight to 00:01:30 UTC, which is 03:31:30 local
        // time.
        host.Advance(90);
        Assert.Equal(new DateTime(2024, 1, 1, 0, 1, 30, DateTimeKind.Utc), host.Clock.UtcNow);
        Assert.Equal(new DateTime(2024, 1, 1, 3, 31, 30), host.Clock.LocalNow);

        host.SetUtcNow(new DateTime(2030, 5, 5, 10, 0, 0, DateTimeKind.Utc));
        // Sixty frames make one second, so the clock runs on from the newly set time rather than
        // from the old one.
        host.Step(60);
        Assert.Equal(new DateTime(2030, 5, 5, 10, 0, 1, DateTimeKind.Utc), host.Clock.UtcNow);
    }

    [Fact]
    public void Quit_is_recorded_and_the_loop_keeps_running()
    {
        using var host = new HeadlessHost();
        var runner = host.Scene.CreateNode("r").AddComponent<Runner>();
        runner.Run(QuitTwice(host));

        host.Step(3);

        Assert.True(host.QuitRequested);
        // The coroutine calls Quit twice, but only the first call counts as a request; the frame
        // count of 3 shows that stepping went on.
        Assert.Equal(1, host.QuitRequestCount);
        Assert.Equal(3, host.Time.FrameCount);

        static System.Collections.IEnumerator QuitTwice(Host host)
        {
            // Yielding first makes Quit run when the coroutine is resumed, not while it is being
            // started.
            yield return null;
            host.Quit();
            yield return null;
            host.Quit();
        }
    }

    [Fact]
    public void Named_stores_live_in_the_data_folder_and_names_cannot_escape_it()
    {
        var folder = Directory.CreateTempSubdirectory("novira-host-").FullName;
        try
        {
            // The first host is disposed at the end of this block, so the values read below come
            // from the folder and not from its memory.
            using (var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder }))
            {
                host.Preferences.SetInt("first_time_opened", 1);
                host.OpenStore("counters").SetInt("opponent_5_total_chats_count", 3);
                // The preferences are an ordinary named store, so opening that name must give the
                // same object and not a second one over the same data.
                Assert.Same(host.Preferences, host.OpenStore("preferences"));
                Assert.Throws<ArgumentException>(() => host.OpenStore("../escape"));
            }

            using var again = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder });
            Assert.Equal(1, again.Preferences.GetInt("first_time_opened"));
            Assert.Equal(3, again.OpenStore("counters").GetInt("opponent_5_total_chats_count"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_data_folder_follows_xdg_and_an_override_wins()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The variable counts only if it holds a rooted path; if it is unset, empty or relative,
        // the folder falls back to .local/share in the user's home. The test reads the machine's
        // setting and does not change it.
        var expected = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? Path.Combine(xdg, "some-app")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "some-app");

        Assert.Equal(expected, DataFolder.DefaultPath("some-app"));
        // The random name means the folder cannot exist yet, so finding it afterwards shows that
        // Resolve created it.
        var custom = Path.Combine(Path.GetTempPath(), "novira-override-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(custom, DataFolder.Resolve("some-app", custom));
            Assert.True(Directory.Exists(custom));
        }
        finally
        {
            Directory.Delete(custom);
        }
    }

    [Fact]
    public void The_log_file_rotates_and_keeps_a_bounded_number_of_files()
    {
        var folder = Directory.CreateTempSubdirectory("novira-log-").FullName;
        try
        {
            using (var sink = new RotatingFileLogSink(Path.Combine(folder, "novira.log"), maxBytes: 200, keptFiles: 2))
            {
                // Each message has 30 characters, so 40 of them come to at least 1200 bytes, while
                // three files of 200 hold about 600. The oldest lines therefore have to be
                // dropped.
                for (var i = 0; i < 40; i++)
                    sink.Write(LogLevel.Info, $"line {i:D2} with some padding text");
            }

            var files = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).ToHashSet();
            // The allowed names come first and the found ones second, so a missing file passes
            // here but an unexpected fourth file fails. The next check requires the oldest one.
            Assert.Subset(new HashSet<string> { "novira.log", "novira.1.log", "novira.2.log" }, files);
            Assert.Contains("novira.2.log", files);
            var newest = string.Concat(files.Where(f => f != "novira.2.log").Select(f => File.ReadAllText(Path.Combine(folder, f))));
            Assert.Contains("line 39", newest);
            Assert.DoesNotContain("line 00", newest);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_app_names_the_log_file_and_its_identity_comes_from_the_options()
    {
        var folder = Directory.CreateTempSubdirectory("host-options-").FullName;
        try
        {
            using (var host = new HeadlessHost(new HeadlessHostOptions
            {
                DataFolder = folder,
                LogToFile = true,
                LogFileName = "some-game.log",
                App = new AppInfo("Some Game", "2.3.4", "org.example.somegame"),
            }))
            {
                host.Log.Info("hello from the game");
                Assert.Equal(new AppInfo("Some Game", "2.3.4", "org.example.somegame"), host.App);
            }

            // Read after the host is disposed; the file lies in a logs folder inside the data
            // folder.
            Assert.Contains("hello from the game", File.ReadAllText(Path.Combine(folder, "logs", "some-game.log")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
