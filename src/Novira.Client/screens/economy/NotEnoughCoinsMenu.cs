using Misc;

namespace Menus;

/// <summary>Shown over the lobby when the server refused a new match for lack of coins; it leads to the shop.</summary>
public sealed partial class NotEnoughCoinsMenu : Singleton<NotEnoughCoinsMenu>
{
    private Shell _shell;

    protected override void Awake()
    {
        _shell = RequireShell();
        BuildView();
    }

    public void OnBuyCoinsButton()
    {
        _shell.Game.SetGameState(GameState.ShopMenu);
        _shell.Audio.PlaySound(Sound.Button);
    }

    public void OnCloseButton()
    {
        _shell.Game.SetGameState(GameState.MainMenu);
        _shell.Audio.PlaySound(Sound.Button);
    }
}
