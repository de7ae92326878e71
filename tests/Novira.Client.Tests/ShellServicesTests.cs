using Menus;
using Misc;

namespace Novira.Client.Tests;

// The whole scene starts with the options request, and the web client's address is shared by every test.
public sealed class ShellServicesTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void SingletonFindsHiddenScreensAndAnswersNullWithAWarningOnceOneWasDestroyed()
    {
        var menu = Singleton<MainMenu>.Instance;
        Assert.NotNull(menu);
        Assert.False(menu.Node.ActiveInHierarchy);

        menu.Node.Destroy();
        _shell.Host.Step();

        Assert.Null(Singleton<MainMenu>.Instance);
        Assert.Contains(_shell.Host.MemoryLog.Lines, l =>
            l.Message == "[Singleton] Instance 'Menus.MainMenu' already destroyed. Returning null.");
        Assert.NotNull(Singleton<ShopMenu>.Instance);
    }

    [Fact]
    public void ClosingTheGameLooksUpNoManagerThatIsAlreadyGone()
    {
        _shell.Host.Dispose();

        Assert.DoesNotContain(_shell.Host.MemoryLog.Lines, l => l.Message.StartsWith("[Singleton] ", StringComparison.Ordinal));
    }

    [Fact]
    public void SecondToastReplacesTheFirstAndHidesFiveSecondsAfterIt()
    {
        var popup = Singleton<PopupManager>.Instance!;

        popup.DisplayPopup("خطای شبکه", 5);
        Assert.True(popup.Animator.GetBool(PopupManager.VisibleParameter));
        _shell.Host.Advance(2);
        popup.DisplayPopup("عملیات ناموفق", 5);

        Assert.Equal("عملیات ناموفق", popup.PopupText.Text);
        _shell.Host.Advance(4.9);
        Assert.True(popup.Animator.GetBool(PopupManager.VisibleParameter));
        _shell.Host.Advance(0.2);
        Assert.False(popup.Animator.GetBool(PopupManager.VisibleParameter));
    }

    [Fact]
    public void SmallPopupShowsItsMessageAndTheBackgroundTapClosesIt()
    {
        var popup = Singleton<SmallPopupMenu>.Instance!;

        popup.Show("پیام", Theme.Danger);
        _shell.Host.Step();
        Assert.True(popup.PopupCanvas.ActiveInHierarchy);
        Assert.Equal(Theme.Danger, popup.PopupText.Color);

        _shell.Host.Click(new System.Numerics.Vector2(540, 150));
        _shell.Host.Step(2);
        Assert.False(popup.PopupCanvas.ActiveInHierarchy);
    }
}
