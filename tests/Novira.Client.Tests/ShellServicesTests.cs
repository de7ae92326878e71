/*
 * Covers the services shared by the whole scene: singleton lookup, the toast and the small popup.
 * Each test takes the service from Singleton, acts on it and then moves the fixture's manual
 * clock, so the toast's times are checked without real waiting.
 */
using Menus;
using Misc;
using Novira.Engine.Animation;
using Novira.Engine.UI;

namespace Novira.Client.Tests;

// The whole scene on a headless host, its options request left unanswered (see ShellFixture).
public sealed class ShellServicesTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void SingletonFindsHiddenScreensAndAnswersNullWithAWarningOnceOneWasDestroyed()
    {
        var menu = Singleton<MainMenu>.Instance;
        Assert.NotNull(menu);
        // The scene starts on the loading screen, so the lobby was found although it is inactive.
        Assert.False(menu.Node.ActiveInHierarchy);

        menu.Node.Destroy();
        _shell.Host.Step();

        Assert.Null(Singleton<MainMenu>.Instance);
        Assert.Contains(_shell.Host.MemoryLog.Lines, l =>
            l.Message == "[Singleton] Instance 'Menus.MainMenu' already destroyed. Returning null.");
        // The destroyed instance affects its own type only, and other singletons still resolve.
        Assert.NotNull(Singleton<ShopMenu>.Instance);
    }

    [Fact]
    public void ClosingTheGameLooksUpNoManagerThatIsAlreadyGone()
    {
        // Closed here so that the log of the shutdown can be read. The fixture disposes the host
        // again afterwards, so a second Dispose must be harmless.
        _shell.Host.Dispose();

        Assert.DoesNotContain(_shell.Host.MemoryLog.Lines, l => l.Message.StartsWith("[Singleton] ", StringComparison.Ordinal));
    }

    [Fact]
    public void SecondToastReplacesTheFirstAndHidesFiveSecondsAfterIt()
    {
        var popup = Singleton<PopupManager>.Instance!;
        var toast = _shell.Find<Animator>("PopupManager");

        popup.DisplayPopup("خطای شبکه", 5);
        Assert.True(toast.GetBool(PopupManager.VisibleParameter));
        _shell.Host.Advance(2);
        popup.DisplayPopup("عملیات ناموفق", 5);

        Assert.Equal("عملیات ناموفق", _shell.Find<Label>("PopupManager/Text").Text);
        // The second toast is due to hide at 2 + 5 = 7 s. At 6.9 s the first one's 5 s are long
        // over, so a toast still visible shows that the old timer no longer counts. At 7.1 s it
        // must be gone.
        _shell.Host.Advance(4.9);
        Assert.True(toast.GetBool(PopupManager.VisibleParameter));
        _shell.Host.Advance(0.2);
        Assert.False(toast.GetBool(PopupManager.VisibleParameter));
    }

    [Fact]
    public void SmallPopupShowsItsMessageAndTheBackgroundTapClosesIt()
    {
        var popup = Singleton<SmallPopupMenu>.Instance!;

        popup.Show("پیام", Theme.Danger);
        _shell.Host.Step();
        Assert.True(_shell.Host.Scene.Shows("SmallPopupMenu/SmallPopup"));
        Assert.Equal(("پیام", Theme.Danger), (_shell.Find<Label>("SmallPopup/Text").Text, _shell.Find<Label>("SmallPopup/Text").Color));

        // The point has to lie outside the popup's panel, or the click would not reach the
        // background.
        _shell.Host.Click(new System.Numerics.Vector2(540, 150));
        _shell.Host.Step(2);
        Assert.False(_shell.Host.Scene.Shows("SmallPopupMenu/SmallPopup"));
    }
}
