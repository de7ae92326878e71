using Misc;
using Novira.Engine;

namespace Menus;

/// <summary>
/// The controller of the two update screens, drawn over the loading screen. The optional one lets the player
/// carry on (close button or back key); the forced one only offers the store page.
/// </summary>
public sealed partial class UpdateMenu : Singleton<UpdateMenu>, IScreenViews, IBackKeyScreen
{
    public const string StorePagePrefix = "market://details?id=";

    private Node _optionalUpdateView = null!;
    private Node _forceUpdateView = null!;

    Node IScreenViews.ViewOf(GameState state) => state == GameState.ForceUpdateMenu ? _forceUpdateView : _optionalUpdateView;

    private Shell _shell;

    protected override void Awake()
    {
        _shell = RequireShell();
        BuildView();
    }

    /// <summary>Opens the game's page in the store.</summary>
    public void OnUpdateButton()
    {
        _shell.Audio.PlaySound(Sound.Button);
        Host.Urls.Open(StorePagePrefix + Host.App.PackageIdentifier);
    }

    /// <summary>Carries on without updating.</summary>
    public void OnCloseButton()
    {
        _shell.Audio.PlaySound(Sound.Button);
        ContinueWithoutUpdate();
    }

    /// <summary>The back key on the optional update: carry on without updating.</summary>
    public void OnBackButton() => ContinueWithoutUpdate();

    private void ContinueWithoutUpdate()
    {
        _shell.Game.SetGameState(GameState.LoadingMenu);
        _shell.Game.Screen<LoadingMenu>(GameState.LoadingMenu)?.EstablishServerConnection();
    }
}
