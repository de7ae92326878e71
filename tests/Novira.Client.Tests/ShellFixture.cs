using System.Net;
using System.Net.Sockets;
using Misc;
using Network;
using Novira.Engine;

namespace Novira.Client.Tests;

/// <summary>
/// The whole game scene on a headless host, with helpers to look at it the way a player would. Its web API
/// takes every connection and never answers, so the start-up's options request (and anything a screen sends)
/// stays pending: no answer or network error can arrive in real time between the manual clock's frames.
/// </summary>
internal sealed class ShellFixture : IDisposable
{
    // Never accepted: the system completes the connections and keeps them queued, the requests unanswered.
    private readonly TcpListener _silentWebApi = new(IPAddress.Loopback, 0);

    public ShellFixture(string? soundFolder = null)
    {
        _silentWebApi.Start();
        Host = new HeadlessHost();
        WebRequestManager.SetBaseAddress(Host, new Uri($"http://127.0.0.1:{((IPEndPoint)_silentWebApi.LocalEndpoint).Port}"));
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

    /// <summary>The states whose screens are showing now.</summary>
    public SortedSet<GameState> Shown() => [.. Enum.GetValues<GameState>().Where(s => ViewOf(s).ActiveInHierarchy)];

    /// <summary>
    /// What a state shows: the node named after it under the screens, or that node's "View" when the screen's
    /// controller sits above its view (a controller that keeps running while its screen is hidden).
    /// </summary>
    public Node ViewOf(GameState state)
    {
        var root = Host.Scene.Named("Screens/" + state);
        return root.Find("View") ?? root;
    }

    /// <summary>What the player sees, found by name (see <see cref="SceneQueries"/>).</summary>
    public T Find<T>(string names) where T : class => Host.Scene.Find<T>(names);

    public Node Named(string names) => Host.Scene.Named(names);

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

    public void Dispose()
    {
        Host.Dispose();
        _silentWebApi.Stop();
    }
}
