/*
 * Pins down how CommandLine.Parse turns arguments into paths, a frame count, a start state and
 * setting overrides, and that input it cannot read throws an ArgumentException.
 */
using Misc;
using Novira.Client.Platform;

namespace Novira.Client.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void NoArgumentsStartsTheGameNormally()
    {
        var line = CommandLine.Parse([]);

        Assert.Null(line.DataDirectory);
        Assert.Null(line.ScreenshotPath);
        Assert.Null(line.State);
        Assert.Equal(30, line.Frames);
        Assert.Empty(line.SettingOverrides);
    }

    [Fact]
    public void ReadsEveryOptionAndSettingOverrides()
    {
        // The state name is matched without regard to case. An option that overrides a setting is
        // stored under its name with underscores for dashes, so --server-address becomes
        // server_address.
        var line = CommandLine.Parse(["--data-dir", "/tmp/d", "--screenshot", "shot.png", "--frames", "5",
            "--state", "mainmenu", "--server-address", "10.0.0.2", "--web-api-base-url", "http://127.0.0.1:5000"]);

        Assert.Equal("/tmp/d", line.DataDirectory);
        Assert.Equal("shot.png", line.ScreenshotPath);
        Assert.Equal(5, line.Frames);
        Assert.Equal(GameState.MainMenu, line.State);
        Assert.Equal("10.0.0.2", line.SettingOverrides["server_address"]);
        Assert.Equal("http://127.0.0.1:5000", line.SettingOverrides["web_api_base_url"]);
    }

    /// <summary>
    /// The last case is an option with its value missing, which is refused like an unknown option
    /// or a negative count.
    /// </summary>
    [Theory]
    [InlineData("--state", "Nowhere")]
    [InlineData("--state", "6")]     // names only: a number would hide typos
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "many")]
    [InlineData("--colour", "blue")]
    [InlineData("--data-dir")]
    public void RefusesWhatItCannotUnderstand(params string[] args) =>
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
}
