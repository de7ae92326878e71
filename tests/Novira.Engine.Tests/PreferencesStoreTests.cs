namespace Novira.Engine.Tests;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("novira-prefs-").FullName;

    private string FilePath => Path.Combine(_folder, "preferences.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_survive_reopening_and_keys_can_be_deleted()
    {
        var store = new PreferencesStore(FilePath);
        store.SetInt("option_sound", 0);
        store.SetString("token", "secret-تست");
        store.SetString("user_id", "42");
        store.DeleteKey("user_id");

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
        Assert.Equal(2, new PreferencesStore(FilePath).GetInt("a"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Writes_leave_no_temp_file_and_the_file_is_private_to_the_user()
    {
        File.WriteAllText(FilePath, "{}");
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        new PreferencesStore(FilePath).SetString("token", "t");

        Assert.Equal(["preferences.json"], Directory.GetFiles(_folder).Select(f => Path.GetFileName(f)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void A_stale_temp_file_from_a_crash_does_not_replace_the_real_one()
    {
        new PreferencesStore(FilePath).SetInt("coins", 10);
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

        new PreferencesStore(FilePath).SetString("token", "t");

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
        var before = File.ReadAllBytes(FilePath);
        using var old = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        store.SetString("token", new string('x', 100_000));

        using var read = new MemoryStream();
        old.CopyTo(read);
        Assert.Equal(before, read.ToArray());
        Assert.Equal(100_000, new PreferencesStore(FilePath).GetString("token").Length);
    }
}
