namespace Novira.Engine.Tests;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("novira-prefs-").FullName;

    private string FilePath => Path.Combine(_folder, "preferences.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Changes a store of the file and waits until the file holds the changes.</summary>
    private void Stored(Action<PreferencesStore> change)
    {
        var store = new PreferencesStore(FilePath);
        change(store);
        store.Flush();
    }

    [Fact]
    public void Values_survive_reopening_and_keys_can_be_deleted()
    {
        var store = new PreferencesStore(FilePath);
        store.SetInt("option_sound", 0);
        store.SetString("token", "secret-تست");
        store.SetString("user_id", "42");
        store.DeleteKey("user_id");
        store.Flush();

        var reopened = new PreferencesStore(FilePath);

        Assert.Equal(0, reopened.GetInt("option_sound", 1));
        Assert.Equal("secret-تست", reopened.GetString("token"));
        Assert.False(reopened.HasKey("user_id"));
        Assert.Equal(1, reopened.GetInt("missing", 1));
        Assert.Equal("fallback", reopened.GetString("missing", "fallback"));
    }

    [Fact]
    public void Setting_a_key_with_the_other_type_replaces_it()
    {
        var store = new PreferencesStore(FilePath);
        store.SetInt("key", 5);
        store.SetString("key", "five");
        store.Flush();

        var reopened = new PreferencesStore(FilePath);

        Assert.Equal("five", reopened.GetString("key"));
        Assert.Equal(-1, reopened.GetInt("key", -1));
    }

    public static TheoryData<string> DamagedContents => ["{ \"ints\": { \"a\": 1 ", "not json at all", "[1, 2, 3]", "{\"ints\":{\"a\":\"text\"}}", ""];

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void A_damaged_file_is_kept_aside_and_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new MemoryLogSink();

        var store = new PreferencesStore(FilePath, new Log(log));

        Assert.Equal(1, store.GetInt("a", 1));
        Assert.NotNull(store.DamagedCopyPath);
        Assert.Equal(content, File.ReadAllText(store.DamagedCopyPath));
        Assert.False(File.Exists(FilePath));
        Assert.True(log.Contains("could not be read"));

        store.SetInt("a", 2);
        store.Flush();
        Assert.Equal(2, new PreferencesStore(FilePath).GetInt("a"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Writes_leave_no_temp_file_and_the_file_is_private_to_the_user()
    {
        File.WriteAllText(FilePath, "{}");
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Stored(store => store.SetString("token", "t"));

        Assert.Equal(["preferences.json"], Directory.GetFiles(_folder).Select(f => Path.GetFileName(f)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void A_stale_temp_file_from_a_crash_does_not_replace_the_real_one()
    {
        Stored(store => store.SetInt("coins", 10));
        File.WriteAllText(FilePath + ".tmp", "{\"ints\":{\"co");

        var store = new PreferencesStore(FilePath);

        Assert.Equal(10, store.GetInt("coins"));
        Assert.Null(store.DamagedCopyPath);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_after_a_stale_temp_file_open_to_everyone_is_still_private()
    {
        File.WriteAllText(FilePath + ".tmp", "{");
        File.SetUnixFileMode(FilePath + ".tmp", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Stored(store => store.SetString("token", "t"));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    /// <summary>
    /// A save never rewrites the file in place: what was on disk stays whole until the new file replaces it,
    /// so a crash half way through leaves the old file. A reader holding the old file sees it unchanged.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_leaves_the_old_file_whole_until_the_new_one_replaces_it()
    {
        var store = new PreferencesStore(FilePath);
        store.SetInt("coins", 10);
        store.SetString("token", "t");
        store.Flush();
        var before = File.ReadAllBytes(FilePath);
        using var old = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        store.SetString("token", new string('x', 100_000));
        store.Flush();

        using var read = new MemoryStream();
        old.CopyTo(read);
        Assert.Equal(before, read.ToArray());
        Assert.Equal(100_000, new PreferencesStore(FilePath).GetString("token").Length);
    }

    /// <summary>
    /// The settings screen stores many values in one frame: each reads back at once, the disk is not touched in
    /// the frame, and after it one write takes the latest values. A frame that changes nothing writes nothing.
    /// </summary>
    [Fact]
    public void A_frames_changes_read_back_at_once_and_reach_the_file_after_it_in_one_write()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = _folder });
        var store = host.Preferences;
        var (readBack, writesInFrame, fileInFrame) = (-1, -1, true);
        var storer = host.Scene.CreateNode("Settings").AddComponent(new Storer
        {
            OnUpdate = s =>
            {
                for (var volume = 0; volume <= 50; volume++)
                    s.SetInt("volume", volume);
                s.SetString("token", "t");
                s.DeleteKey("missing");
                (readBack, writesInFrame, fileInFrame) = (s.GetInt("volume"), s.WritesDone, File.Exists(FilePath));
            },
        });

        host.Step();
        store.WaitForWriter();

        Assert.Equal((50, 0, false), (readBack, writesInFrame, fileInFrame));
        Assert.Equal(1, store.WritesDone);
        var reopened = new PreferencesStore(FilePath);
        Assert.Equal((50, "t"), (reopened.GetInt("volume"), reopened.GetString("token")));

        storer.OnUpdate = s => s.SetInt("volume", 50);
        host.Step(3);
        store.WaitForWriter();

        Assert.Equal(1, store.WritesDone);
    }

    /// <summary>What is stored after the last frame, and while the scene is torn down, is on disk once the host is gone.</summary>
    [Fact]
    public void Changes_made_up_to_the_shutdown_reach_the_file()
    {
        using (var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = _folder }))
        {
            host.Scene.CreateNode("Chat").AddComponent(new Storer { OnTeardown = s => s.SetInt("opponent_5_total_chats_count", 3) });
            host.Step();
            host.Preferences.SetString("token", "t");
        }

        var reopened = new PreferencesStore(FilePath);
        Assert.Equal(("t", 3), (reopened.GetString("token"), reopened.GetInt("opponent_5_total_chats_count")));
    }

    /// <summary>
    /// A write that fails (here the temp file's name is taken by a folder) is logged, never thrown at the frame,
    /// and not tried again every frame; the values stay in memory, and the shutdown writes them once it can.
    /// </summary>
    [Fact]
    public void A_failed_write_keeps_the_values_and_the_shutdown_writes_them_once_it_can()
    {
        var blocker = Directory.CreateDirectory(FilePath + ".tmp").FullName;
        using (var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = _folder }))
        {
            host.Preferences.SetString("token", "t");
            host.Step();
            host.Preferences.WaitForWriter();
            host.Step(5);
            host.Preferences.WaitForWriter();

            Assert.Equal("t", host.Preferences.GetString("token"));
            Assert.False(File.Exists(FilePath));
            Assert.Single(host.MemoryLog.Lines, l => l.Message.Contains("could not be written", StringComparison.Ordinal));
            Directory.Delete(blocker);
        }

        Assert.Equal("t", new PreferencesStore(FilePath).GetString("token"));
    }

    private sealed class Storer : Component
    {
        public Action<PreferencesStore>? OnUpdate { get; set; }

        public Action<PreferencesStore>? OnTeardown { get; init; }

        protected override void Update() => OnUpdate?.Invoke(Host.Preferences);

        protected override void OnDestroy() => OnTeardown?.Invoke(Host.Preferences);
    }
}
