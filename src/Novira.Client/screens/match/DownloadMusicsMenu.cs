using Misc;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The review of one round, drawn over the results board: the five clips with their pictures, singers and
/// titles, the right answer and both sides' picks, and a download link for each. Closing it shows the board
/// again, and a won or lost panel under it stays.
/// </summary>
public sealed partial class DownloadMusicsMenu : Singleton<DownloadMusicsMenu>
{
    private Shell _shell;
    private GameManager? _subscribedTo;
    private int _opponentId;

    protected override void Awake()
    {
        _shell = RequireShell();
        BuildView();
        _subscribedTo = _shell.Game;
        _subscribedTo.OnRefreshProfileImage += OnRefreshProfileImage;
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null)
            _subscribedTo.OnRefreshProfileImage -= OnRefreshProfileImage;
        base.OnDestroy();
    }

    private void OnRefreshProfileImage(Sprite picture) =>
        Host.StartSequence(MatchPictures.OwnDisc(picture, disc => MatchPictures.Show(_selfProfilePicture, disc)));

    public void FillWithData(GameInformation gameInformation, JsonGameData gameData, MusicTurn musicTurn, JsonPlayer player, int opponentId)
    {
        if (musicTurn.TurnsInformation is not { } clips)
            return;
        var own = musicTurn.ResultsOf(player);
        var opponent = musicTurn.ResultsOf(player.Opponent());
        var ownPicks = RoundAnswers.PicksOf(musicTurn, player);
        var opponentPicks = RoundAnswers.PicksOf(musicTurn, player.Opponent());
        for (var k = 0; k < clips.Count && k < _turnsInformation.Length; k++)
        {
            var isWon = k < own.Count && own[k] == PlayerResult.Won;
            _turnsInformation[k].FillWithTurnInformation(musicTurn, k, isWon);
            _turnsInformation[k].ShowAnswers(RoundAnswers.RightAnswer(musicTurn, k),
                RoundAnswers.Pick(musicTurn, k, own, ownPicks), RoundAnswers.Pick(musicTurn, k, opponent, opponentPicks));
        }
        _scrollRect.ScrollToTop();

        _opponentId = opponentId;
        _opponentProfilePicture.Node.SetActive(false);
        _opponentAvatar.SetActive(opponentId != 0);
        MatchPictures.LoadPlayer(this, opponentId, picture =>
        {
            if (_opponentId == opponentId)
                MatchPictures.Show(_opponentProfilePicture, picture);
        });
    }

    public void OnCloseButton()
    {
        _shell.Audio.PlaySound(Sound.Button);
        _shell.Game.SetGameState(GameState.GameResultsMenu, closePopups: false);
    }
}
