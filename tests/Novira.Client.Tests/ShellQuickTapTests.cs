using Misc;
using Novira.Engine;

namespace Novira.Client.Tests;

// The whole scene on a headless host, its options request left unanswered (see ShellFixture).
public sealed class ShellQuickTapTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    // Two taps of Escape, each shorter than a frame: both in one frame, or one frame after the other.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TwoQuickEscapesQuitTheWelcomeScreen(int framesBetween)
    {
        _shell.GoTo(GameState.StartMenu);

        _shell.Host.TapKey(Key.Escape);
        _shell.Host.Step(framesBetween);
        _shell.Host.TapKey(Key.Escape);
        _shell.Host.Step(3);

        Assert.True(_shell.Host.QuitRequested);
    }
}
