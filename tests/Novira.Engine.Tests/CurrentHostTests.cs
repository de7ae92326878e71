using System.Collections;

namespace Novira.Engine.Tests;

/// <summary>Which host code finds as the current one, with two hosts alive in one flow of control.</summary>
public sealed class CurrentHostTests
{
    [Fact]
    public async Task FramesAndSequenceStepsSeeTheirOwnHostAndCodeBetweenThemTheHostLastMadeInItsFlow()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        var seen = new List<Host?>();

        // Started outside any frame while the second host is the last one made: the first step still sees its own.
        first.StartSequence(Record(seen));
        second.Step();
        first.Step();
        Assert.Equal([first, first], seen);

        Assert.Same(second, Host.Current);
        await Task.Run(() => Assert.Same(second, Host.Current));
        Assert.Same(second, Host.Current);
    }

    [Fact]
    public void ADisposedHostIsNoLongerCurrent()
    {
        var host = new HeadlessHost();
        host.Dispose();

        Assert.Null(Host.Current);
    }

    private static IEnumerator Record(List<Host?> seen)
    {
        while (true)
        {
            seen.Add(Host.Current);
            yield return null;
        }
    }
}
