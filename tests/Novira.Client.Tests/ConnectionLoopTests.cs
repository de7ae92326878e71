using Network;
using Novira.Engine;

namespace Novira.Client.Tests;

/// <summary>
/// The connection loop's timings on the manual clock. Each frame lasts one short wait (0.1 s), so the times
/// of the calls show exactly how many waits the loop made.
/// </summary>
public sealed class ConnectionLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameDuration = 0.1 });
    private readonly FakeSteps _steps;

    public ConnectionLoopTests()
    {
        _steps = new FakeSteps(_host);
    }

    public void Dispose() => _host.Dispose();

    private void Run(double seconds)
    {
        _host.StartSequence(ConnectionLoop.Run(_steps));
        _host.Advance(seconds);
    }

    [Fact]
    public void AnUnreachableServerIsDialledAgainAfterTheFiftyFirstShortWait()
    {
        Run(12);

        // Fifty steps of 0.1f sum to just under 5, so the retry needs a fifty-first: 5.1 s, not 5.0 s.
        Assert.Equal([1.0, 6.1, 11.2], _steps.TimesOf("connect"));
        Assert.Empty(_steps.TimesOf("sign-in"));
    }

    [Fact]
    public void AnUnansweredSignInIsSentAgainAfterTheHundredthShortWait()
    {
        _steps.Connected = true;

        Run(22);

        Assert.Equal([1.0, 11.0, 21.0], _steps.TimesOf("sign-in"));
        Assert.Empty(_steps.TimesOf("connect"));
        Assert.Empty(_steps.TimesOf("self"));
    }

    [Fact]
    public void ASignedInLoopAsksForThePlayersDataOnceAndThenOnlyChecksEachSecond()
    {
        _steps.ConnectsAt = 1.3;
        _steps.AcceptSignIn = true;

        Run(30);

        Assert.Equal([1.0], _steps.TimesOf("connect"));
        // Connected during the third short wait; the loop then waits a whole second before it signs in.
        Assert.Equal([2.3], _steps.TimesOf("sign-in"));
        Assert.Equal([2.3], _steps.TimesOf("self"));
    }

    [Fact]
    public void WithoutStoredCredentialsTheLoopChecksOnceASecondUntilSomeAreStored()
    {
        _steps.Connected = true;
        _steps.HasCredentials = false;
        _host.StartSequence(ConnectionLoop.Run(_steps));
        _host.Advance(4.05);

        Assert.Equal([1.0, 2.0, 3.0, 4.0], _steps.TimesOf("sign-in"));
        Assert.Empty(_steps.TimesOf("self"));

        _steps.HasCredentials = true;
        _steps.AcceptSignIn = true;
        _host.Advance(3);

        Assert.Equal([1.0, 2.0, 3.0, 4.0, 5.0], _steps.TimesOf("sign-in"));
        Assert.Equal([5.0], _steps.TimesOf("self"));
    }

    [Fact]
    public void ALostConnectionIsNoticedWithinASecondAndFollowedByAFreshSignIn()
    {
        _steps.Connected = true;
        _steps.AcceptSignIn = true;
        _steps.ConnectsOnDial = true;
        _host.StartSequence(ConnectionLoop.Run(_steps));
        _host.Advance(5.45);

        _steps.Drop();
        _host.Advance(3);

        Assert.Equal([6.0], _steps.TimesOf("connect"));
        Assert.Equal([1.0, 7.0], _steps.TimesOf("sign-in"));
        Assert.Equal([1.0, 7.0], _steps.TimesOf("self"));
    }

    [Fact]
    public void ALossWhileWaitingForTheSignInAnswerDialsAtOnce()
    {
        _steps.Connected = true;
        _host.StartSequence(ConnectionLoop.Run(_steps));
        _host.Step(20);

        _steps.Drop();
        _host.Step();

        Assert.Equal([2.1], _steps.TimesOf("connect"));
    }

    [Fact]
    public void ALossLongAfterTheSignInKeepsTheWaitCountedSoTheSecondDialFollowsAtOnce()
    {
        _steps.Connected = true;
        _host.StartSequence(ConnectionLoop.Run(_steps));
        // Sixty short waits for an answer that never came: the counter stands at 6 when the connection drops.
        _host.Step(70);

        _steps.Drop();
        _host.Advance(6);

        // Dialled at once, again after one short wait (the carried count passes 5), then on the usual 5.1 s.
        Assert.Equal([7.1, 7.2, 12.3], _steps.TimesOf("connect"));
    }

    private sealed class FakeSteps(HeadlessHost host) : IConnectionSteps
    {
        private readonly List<(string Call, double Time)> _calls = [];

        public bool Connected { get; set; }
        public bool Authenticated { get; private set; }
        public bool HasCredentials { get; set; } = true;
        public bool AcceptSignIn { get; set; }
        public bool ConnectsOnDial { get; set; }
        /// <summary>When set, the transport reports the connection at this time (checked when the loop looks).</summary>
        public double? ConnectsAt { get; set; }

        bool IConnectionSteps.Connected => Connected || (ConnectsAt is { } at && Now >= at - 1e-6);

        private double Now => Math.Round(host.Time.TotalTime, 3);

        public double[] TimesOf(string call) => [.. _calls.Where(c => c.Call == call).Select(c => c.Time)];

        public void Drop()
        {
            Connected = false;
            Authenticated = false;
        }

        public void Connect()
        {
            _calls.Add(("connect", Now));
            if (ConnectsOnDial)
                Connected = true;
        }

        public bool SignIn()
        {
            _calls.Add(("sign-in", Now));
            if (!HasCredentials)
                return false;
            Authenticated = AcceptSignIn;
            return true;
        }

        public void RequestSelfInformation() => _calls.Add(("self", Now));
    }
}
