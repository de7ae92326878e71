using System.Collections;
using Misc;
using Novira.Engine;

namespace Menus;

/// <summary>
/// Shown while the server looks for an opponent (the shell plays the finding loop meanwhile). The search
/// cannot be called off: the server has no such message, and its answer opens the match whatever screen is
/// up. Only when no answer comes within <see cref="AnswerTimeout"/> (the connection is gone, or the server is
/// stuck) does the screen say so and offer the way back to the lobby.
/// </summary>
public sealed partial class FindingGameMenu : Singleton<FindingGameMenu>, IBackKeyScreen
{
    /// <summary>Seconds without an answer before the lobby is offered.</summary>
    public const float AnswerTimeout = 15f;

    private Shell _shell;

    protected override void Awake()
    {
        _shell = RequireShell();
        BuildView();
    }

    // The screen's object is switched on each time a search starts.
    protected override void OnEnable()
    {
        _backToLobbyButton.Node.SetActive(false);
        _shownAt = Time.TotalTime;
        StartSequence(WaitForAnswer());
    }

    protected override void Update() => AnimateView((float)(Time.TotalTime - _shownAt));

    private IEnumerator WaitForAnswer()
    {
        yield return Wait.Seconds(AnswerTimeout);
        _backToLobbyButton.Node.SetActive(true);
        _shell.Popups.DisplayPopup(MatchTexts.NoAnswer, PopupManager.DefaultSeconds);
    }

    /// <summary>The back key does nothing here, except take the way back to the lobby once it is offered.</summary>
    public void OnBackButton()
    {
        if (_backToLobbyButton.Node.ActiveInHierarchy)
            OnBackToLobbyButton();
    }

    private void OnBackToLobbyButton()
    {
        // Any interface sound also ends the finding loop.
        _shell.Audio.PlaySound(Sound.Button);
        _shell.Audio.StopFindingGameSound();
        _shell.Game.SetGameState(GameState.MainMenu, false, true);
    }
}
