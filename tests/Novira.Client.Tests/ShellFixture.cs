using Misc;
using Novira.Engine;

namespace Novira.Client.Tests;

/// <summary>The whole game scene on a headless host, with helpers to look at it the way a player would.</summary>
internal sealed class ShellFixture : IDisposable
{
    public ShellFixture(string? soundFolder = null)
    {
        Host = new HeadlessHost();
        Game = GameScene.Build(Host, soundFolder: soundFolder);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameManager Game { get; }

    public GameState State => Game.GetGameState();

    /// <summary>Goes to a screen and lets its sequence finish.</summary>
    public void GoTo(GameState state, bool closePopups = false, bool allLeaderboard = true)
    {
        Game.SetGameState(state, closePopups, allLeaderboard);
        Host.Step(2);
    }

    /// <summary>The states whose screen objects are showing now.</summary>
    public SortedSet<GameState> Shown() =>
        [.. Game.GameStateInformations.Where(i => i.GameStateObject.ActiveInHierarchy).Select(i => i.GameState)];

    public bool LoadingOverlayShown => Host.Scene.FindNode("LoadingOverlay")!.ActiveSelf;

    /// <summary>The screen operations the state machine called, in order, since the last <see cref="ClearCalls"/>.</summary>
    public string[] Calls() =>
        [.. Host.MemoryLog.Lines.Select(l => l.Message).Where(m => m.StartsWith("[Screen] ", StringComparison.Ordinal))
            .Select(m => m["[Screen] ".Length..])];

    public void ClearCalls() => Host.MemoryLog.Clear();

    public void Back(int framesAfter = 1)
    {
        Host.PressKey(Key.Escape);
        Host.Step(framesAfter);
    }

    public void Dispose() => Host.Dispose();
}
