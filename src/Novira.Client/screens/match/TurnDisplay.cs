using System.Globalization;
using Misc;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// One played round on the results board: its title, both round scores and an icon per side. A round the
/// opponent has not played yet shows the bolt and a lock; a round only the opponent has played shows the sword
/// and keeps both scores hidden until the player has played it too. Tapping it opens the round's review.
/// </summary>
public sealed partial class TurnDisplay : Component
{
    private SelfInformation _selfInformation;
    private GameInformation _gameInformation;
    private JsonGameData? _gameData;
    private int _turnIndex;

    protected override void Awake() => Node.RequireComponent<Button>().Clicked += OnClick;

    public void Populate(SelfInformation selfInformation, GameInformation gameInformation, JsonGameData gameData, int turnIndex)
    {
        _selfInformation = selfInformation;
        _gameInformation = gameInformation;
        _gameData = gameData;
        _turnIndex = turnIndex;
        var turn = gameData.MusicTurns[turnIndex];
        var ownSide = gameInformation.OwnSide(selfInformation.PlayerId);
        var own = turn.ResultsOf(ownSide);
        var opponent = turn.ResultsOf(ownSide.Opponent());

        var selfCount = own.RoundScore();
        var opponentCount = opponent.RoundScore();
        _roundName.Text = RoundNames[Math.Clamp(turnIndex, 0, RoundNames.Length - 1)];
        _typeName.Text = ChosenName(turn).PersianToEnglish();
        _selfScore.Text = selfCount.ToString(CultureInfo.InvariantCulture);
        _opponentScore.Text = opponentCount.ToString(CultureInfo.InvariantCulture);

        var ownComplete = !own.Contains(PlayerResult.Unassigned);
        var opponentComplete = !opponent.Contains(PlayerResult.Unassigned);
        if (ownComplete && opponentComplete)
        {
            if (selfCount > opponentCount)
                (_selfIcon.Sprite, _oppenentIcon.Sprite) = (_wonIcon, _skeletonIcon);
            else if (selfCount < opponentCount)
                (_selfIcon.Sprite, _oppenentIcon.Sprite) = (_skeletonIcon, _wonIcon);
            else
                (_selfIcon.Sprite, _oppenentIcon.Sprite) = (_equalIcon, _equalIcon);
        }
        if (!opponentComplete)
        {
            _selfIcon.Sprite = _boltIcon;
            _opponentScore.Node.SetActive(false);
            _oppenentIcon.Node.SetActive(false);
            _lockElement.SetActive(true);
        }
        else if (!own.Any(r => r != PlayerResult.Unassigned))
        {
            _selfIcon.Node.Position = new(SwordX, _selfIcon.Node.Position.Y);
            _selfIcon.Sprite = _swordIcon;
            _selfScore.Node.SetActive(false);
            _opponentScore.Node.SetActive(false);
            _oppenentIcon.Node.SetActive(false);
            _hiddenTextElement.SetActive(true);
        }
        Tint(_selfIcon);
        Tint(_oppenentIcon);
        _selfIcon.SetNativeSize();
        _oppenentIcon.SetNativeSize();
    }

    /// <summary>The round's title: the name offered beside the chosen id.</summary>
    internal static string ChosenName(MusicTurn turn)
    {
        var position = turn.ChoicesIds.IndexOf(turn.ChosenId);
        return position >= 0 && position < turn.ChoicesNames.Count ? turn.ChoicesNames[position] : "";
    }

    /// <summary>Opens the round's review once its clips are revealed and the player has answered all five.</summary>
    public void OnClick()
    {
        if (_gameData is null)
            return;
        var turn = _gameData.MusicTurns[_turnIndex];
        var ownSide = _gameInformation.OwnSide(_selfInformation.PlayerId);
        if (turn.TurnsInformation is not { Count: 5 } || turn.ResultsOf(ownSide).Contains(PlayerResult.Unassigned))
            return;
        var game = Singleton<GameManager>.In(Scene);
        if (game is null)
            return;
        game.SetGameState(GameState.DownloadMusics);
        game.Screen<DownloadMusicsMenu>(GameState.DownloadMusics)?.FillWithData(_gameInformation, _gameData, turn, ownSide,
            _gameInformation.OpponentId(ownSide));
        Singleton<AudioManager>.In(Scene)?.PlaySound(Sound.Button);
    }
}
