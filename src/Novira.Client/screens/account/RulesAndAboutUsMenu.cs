using Misc;

namespace Menus;

/// <summary>The rules of the game and the about page, one screen with one of its two pages shown; left with its settings button.</summary>
public sealed partial class RulesAndAboutUsMenu : Singleton<RulesAndAboutUsMenu>
{
    private Shell _shell;

    protected override void Awake()
    {
        _shell = RequireShell();
        BuildView();
    }

    public void SetRulesMenu()
    {
        _aboutUsMenu.SetActive(false);
        _rulesMenu.SetActive(true);
    }

    public void SetAboutUsMenu()
    {
        _rulesMenu.SetActive(false);
        _aboutUsMenu.SetActive(true);
    }

    /// <summary>The logo on the about page opens the game's web site.</summary>
    public void OnLogoButton()
    {
        _shell.Audio.PlaySound(Sound.Button);
        Host.Urls.Open(_shell.Game.Settings.WebSite);
    }

    public void OnSettingsButton()
    {
        _shell.Audio.PlaySound(Sound.Button);
        _shell.Game.SetGameState(GameState.SettingsMenu);
    }
}
