/*
 * Runs two clients side by side in one process, each against its own fault server, to show that
 * stepping one leaves the other's state alone. The servers give different answers to the same
 * paths, so a value that crossed over would show up in the assertions. Web answers are read from
 * inside a step of the scene concerned, through a one-step coroutine, while the tween test drives
 * the two hosts directly with different frame times. xUnit builds a new instance for each test, so
 * request counts start at zero.
 */
using System.Collections;
using Network;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.UI;

namespace Novira.Client.Tests;

/// <summary>
/// Two games in one process, stepped in turn: each has its own web address, answer slots, downloaded-picture
/// ids and clock, whichever of them was made last or stepped last.
/// </summary>
public sealed class TwoScenesTests : IDisposable
{
    private readonly FaultServer _serverA = new();
    private readonly FaultServer _serverB = new();
    private readonly FaultClient _a;
    private readonly FaultClient _b;

    public TwoScenesTests()
    {
        // B is made last, so an address held once for the whole process would end up as B's and
        // the check of A's address would fail.
        _a = new FaultClient(_serverA.BaseAddress);
        _b = new FaultClient(_serverB.BaseAddress);
    }

    public void Dispose()
    {
        // Clients go before servers, so neither client outlives the server it sends to.
        _a.Dispose();
        _b.Dispose();
        _serverA.Dispose();
        _serverB.Dispose();
    }

    [Fact]
    public void EachSceneSendsToItsOwnAddressAndReadsOnlyItsOwnAnswers()
    {
        _serverA.On("/api/checkusername", FaultReply.Json("""{"result_code":0,"username_availability":true}"""));
        _serverB.On("/api/checkusername", FaultReply.Json("""{"result_code":3,"username_availability":false}"""));
        CheckUsernameModel? seenByA = null, seenByB = null;

        // As a screen does: the answer slot is read inside the callback, in the frame of the scene that asked.
        var a = _a.Start(WebRequestManager.SendCheckUsernameRequest("ali", _ => seenByA = CheckUsernameModel.Get()));
        var b = _b.Start(WebRequestManager.SendCheckUsernameRequest("ali", _ => seenByB = CheckUsernameModel.Get()));
        // Both requests are open at once and B is stepped last in every round, which is the order
        // that would expose a shared answer slot.
        StepInTurn(() => !a.IsRunning && !b.IsRunning);

        Assert.Equal((1, 1), (_serverA.CountOf("/api/checkusername"), _serverB.CountOf("/api/checkusername")));
        Assert.Equal((0, true), (seenByA!.result_code, seenByA.username_availability));
        Assert.Equal((3, false), (seenByB!.result_code, seenByB.username_availability));
        Assert.Same(seenByA, ReadInside(_a, CheckUsernameModel.Get));
        Assert.Same(seenByB, ReadInside(_b, CheckUsernameModel.Get));
        Assert.Equal(new Uri(_serverA.BaseAddress), ReadInside(_a, () => WebRequestManager.BaseAddress));
    }

    [Fact]
    public void APictureDownloadedByOneSceneIsStillAskedForByTheOther()
    {
        _serverA.On("/api/userimage/5", FaultReply.Bytes([1, 2, 3]));
        _serverB.On("/api/userimage/5", FaultReply.Bytes([4, 5, 6]));

        Run(_a, WebRequestManager.SendGetProfilePictureRequest(5, null));
        Run(_b, WebRequestManager.SendGetProfilePictureRequest(5, null));
        // A asks for picture 5 a second time, yet its server's count must stay at 1, while B's own
        // first request still has to go out.
        Run(_a, WebRequestManager.SendGetProfilePictureRequest(5, null));

        Assert.Equal((1, 1), (_serverA.CountOf("/api/userimage/5"), _serverB.CountOf("/api/userimage/5")));
        Assert.Equal([4, 5, 6], File.ReadAllBytes(_b.CachePath("user_5.png")));
    }

    [Fact]
    public void EachSceneTweensOnItsOwnFrameTime()
    {
        _a.Host.FrameDuration = 0.1;
        _b.Host.FrameDuration = 0.01;
        var nodeA = _a.Host.Scene.CreateNode("Pop");
        var nodeB = _b.Host.Scene.CreateNode("Pop");
        var moveA = _a.Host.StartSequence(Tween.Move(nodeA, new System.Numerics.Vector2(100, 0), 0.5f, Ease.Linear));
        var moveB = _b.Host.StartSequence(Tween.Move(nodeB, new System.Numerics.Vector2(100, 0), 0.5f, Ease.Linear));

        for (var frame = 0; frame < 3; frame++)
        {
            _a.Host.Step();
            _b.Host.Step();
        }

        // Three frames make 0.3 s for A and 0.03 s for B; of a 0.5 s linear move over 100 units
        // that is 60 and 6.
        Assert.Equal((60f, 6f), (nodeA.AnchoredPosition.X, nodeB.AnchoredPosition.X), new ToleranceComparer(1e-3f));
        // Two more frames bring A to its full 0.5 s, while B stays at 0.03 s.
        _a.Host.Step(2);
        Assert.False(moveA.IsRunning);
        Assert.True(moveB.IsRunning);
    }

    private void StepInTurn(Func<bool> done)
    {
        // The condition is tested before each round; the sleep gives the loopback exchange real
        // time, and the frame limit turns a hang into a failed assertion.
        for (var frame = 0; frame < 20_000 && !done(); frame++)
        {
            _a.Host.Step();
            _b.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(done());
    }

    private static void Run(FaultClient client, IEnumerator request) => client.Run(request);

    /// <summary>What <paramref name="read"/> gives inside a step of <paramref name="client"/>'s scene.</summary>
    private static T ReadInside<T>(FaultClient client, Func<T> read)
    {
        T value = default!;
        client.Run(Once(() => value = read()));
        return value;
    }

    private static IEnumerator Once(Action action)
    {
        // An iterator body runs when it is advanced, not when Once is called, so the action
        // happens inside the scene's step.
        action();
        yield break;
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) <= tolerance && MathF.Abs(x.Item2 - y.Item2) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
