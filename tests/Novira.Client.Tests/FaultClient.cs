using System.Collections;
using System.Runtime.CompilerServices;
using Network;
using Novira.Engine;

namespace Novira.Client.Tests;

/// <summary>The component a screen would be: the tests start their sequences on it.</summary>
public sealed class FakeScreen : Component;

/// <summary>
/// A headless game with the web client component and one screen, pointed at a server on loopback. Real HTTP
/// completes in real time, so waiting means stepping frames (a bounded number) until something happened.
/// </summary>
public sealed class FaultClient : IDisposable
{
    private const int MaxFrames = 20_000;

    /// <param name="baseAddress">The server; null to point at one later with <see cref="PointAt"/>.</param>
    public FaultClient(string? baseAddress, string? dataFolder = null)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { DataFolder = dataFolder });
        Host.Scene.CreateNode("WebRequestManager").AddComponent<WebRequestManager>();
        ScreenNode = Host.Scene.CreateNode("Screen");
        Screen = ScreenNode.AddComponent<FakeScreen>();
        if (baseAddress is not null)
            PointAt(baseAddress);
    }

    public void PointAt(string baseAddress) => WebRequestManager.SetBaseAddress(Host, new Uri(baseAddress));

    public HeadlessHost Host { get; }

    public Node ScreenNode { get; }

    public FakeScreen Screen { get; }

    public string DataFolder => Host.DataFolder;

    public string CachePath(string fileName) => Path.Combine(Host.DataFolder, fileName);

    public Sequence Start(IEnumerator routine) => Screen.StartSequence(routine);

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails the test when it never does.</summary>
    public void StepUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        for (var frame = 0; frame < MaxFrames; frame++)
        {
            if (condition())
                return;
            Host.Step();
            // Give the exchange on the thread pool a moment; the frame itself never waits for it.
            Thread.Sleep(1);
        }
        Assert.Fail($"still waiting for {what} after {MaxFrames} frames");
    }

    /// <summary>Runs a request to its end: starts it and steps frames until its sequence has finished.</summary>
    public void Run(IEnumerator routine)
    {
        var sequence = Start(routine);
        StepUntil(() => !sequence.IsRunning);
    }

    /// <summary>Steps a few frames that a late answer would have needed to arrive.</summary>
    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A file committed beside the tests of another project, found from this source file.</summary>
    public static byte[] RepositoryFile(string relativePath, [CallerFilePath] string here = "")
    {
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));
        return File.ReadAllBytes(Path.Combine(root, relativePath));
    }
}
