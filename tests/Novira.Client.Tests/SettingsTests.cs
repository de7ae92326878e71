/*
 * Runs ClientSettings.Load against a real temporary folder and checks what it returns, what it
 * leaves on disk and what it tells the player. Each test writes the settings file or leaves it
 * out, then calls Load with a dictionary of command-line overrides and a log callback. xUnit
 * builds a new instance for each case, so each starts with its own empty folder and log, and
 * Dispose deletes the folder.
 */
using Novira.Client.Platform;

namespace Novira.Client.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("novira-settings-").FullName;
    private readonly List<string> _log = [];
    private static readonly Dictionary<string, string> _none = [];

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, ClientSettings.FileName);

    [Fact]
    public void FirstStartWritesTheDefaultsSoTheyCanBeEdited()
    {
        // The folder is still empty, so this one call has to return the defaults and also write
        // them out.
        var settings = ClientSettings.Load(_folder, _none, _log.Add);

        Assert.Equal(7376, settings.ServerPort);
        Assert.Equal("41zavqet86", settings.ConnectionKey);
        Assert.True(settings.UsesLocalBackend);
        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"server_port\": 7376", text);
        Assert.Contains("\"connection_key\": \"41zavqet86\"", text);
        // The flag follows from the other settings, so it must not appear in the file as something
        // to edit.
        Assert.DoesNotContain("uses_local_backend", text);
    }

    [Fact]
    public void EditedFileIsReadAndCommandLineWinsOverIt()
    {
        // The connection key is left out on purpose, so its default must fill the gap. The
        // trailing slash of the pay address must be gone after loading.
        File.WriteAllText(FilePath, """{ "server_address": "game.example.org", "server_port": 9000, "pay_url": "https://pay.example.org/" }""");

        var settings = ClientSettings.Load(_folder, new Dictionary<string, string> { ["server_port"] = "7400" }, _log.Add);

        Assert.Equal("game.example.org", settings.ServerAddress);
        Assert.False(settings.UsesLocalBackend);
        Assert.Equal(7400, settings.ServerPort);
        Assert.Equal("https://pay.example.org", settings.PayUrl);
        Assert.Equal("41zavqet86", settings.ConnectionKey);
    }

    /// <summary>
    /// Broken syntax, a trailing comma, a port out of range and a bare null all count as damage to
    /// the whole file, even where the JSON itself parses.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "server_address": "game.example.org", }""")]
    [InlineData("""{ "server_port": 0 }""")]
    [InlineData("null")]
    public void AnUnreadableFileIsMovedAsideTheDefaultsTakeItsPlaceAndThePlayerIsTold(string content)
    {
        File.WriteAllText(FilePath, content);

        var settings = ClientSettings.Load(_folder, _none, _log.Add);

        Assert.Equal(7376, settings.ServerPort);
        Assert.True(settings.UsesLocalBackend);
        // The player's text survives unchanged under the other name, so hand edits can still be
        // recovered.
        Assert.Equal(content, File.ReadAllText(Path.Combine(_folder, ClientSettings.DamagedFileName)));
        Assert.Contains("\"server_port\": 7376", File.ReadAllText(FilePath));
        Assert.Equal(ClientSettings.DamagedNotice, settings.Notice);
        Assert.Contains(_log, line => line.Contains("unreadable", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("web_api_base_url", "http://api.example.org")]
    [InlineData("web_api_base_url", "ftp://api.example.org")]
    [InlineData("web_api_base_url", "not a web address")]
    [InlineData("pay_url", "javascript:alert(1)")]
    [InlineData("pay_url", "pay.example.org")]
    public void AWebAddressThatCannotBeUsedFallsBackAloneAndThePlayerIsTold(string key, string value)
    {
        // With two dollar signs only double braces interpolate, so the single ones stay literal
        // JSON.
        File.WriteAllText(FilePath, $$"""{ "server_address": "game.example.org", "{{key}}": "{{value}}" }""");

        var settings = ClientSettings.Load(_folder, _none, _log.Add);

        Assert.Equal("game.example.org", settings.ServerAddress);
        // Just the bad address turns empty. The server address from the same file is kept, and the
        // file is not moved aside.
        Assert.Equal("", key == "pay_url" ? settings.PayUrl : settings.WebApiBaseUrl);
        Assert.Equal(ClientSettings.BadAddressNotice, settings.Notice);
        Assert.False(File.Exists(Path.Combine(_folder, ClientSettings.DamagedFileName)));
    }

    [Fact]
    public void AReadableFileTellsThePlayerNothing()
    {
        File.WriteAllText(FilePath, """{ "web_api_base_url": "https://api.example.org/" }""");

        var settings = ClientSettings.Load(_folder, _none, _log.Add);

        Assert.Equal("https://api.example.org", settings.WebApiBaseUrl);
        Assert.Null(settings.Notice);
    }

    /// <summary>
    /// The command line is stricter than the file: an http API address falls back with a notice
    /// there but throws here. Port 70000 is above the highest possible port, 65535.
    /// </summary>
    [Theory]
    [InlineData("no_such_setting", "1")]
    [InlineData("server_port", "abc")]
    [InlineData("server_port", "70000")]
    [InlineData("web_api_base_url", "http://api.example.org")]
    [InlineData("pay_url", "file:///etc/passwd")]
    public void BadOverrideIsRefused(string key, string value) =>
        Assert.Throws<ArgumentException>(() =>
            ClientSettings.Load(_folder, new Dictionary<string, string> { [key] = value }, _log.Add));
}
