using System.Collections;
using System.Globalization;
using Misc;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The home of one match: both players, the match score, a row per round played with both round scores and,
/// when the player must act, a row announcing the next round with the button that starts it. When the match
/// has ended it opens the won or the lost panel, once per match on this device.
/// </summary>
public sealed partial class GameResultsMenu : Singleton<GameResultsMenu>, IActivatedScreen, IMatchScreen, IPresenceScreen
{
    public const string ResultsDisplayedKeyFormat = "results_displayed_for_game_{0}";

    /// <summary>The next-round row's text, by round.</summary>
    public static readonly IReadOnlyList<string> NextRoundTexts =
        ["شروع دست اول", "شروع دست دوم", "شروع دست سوم", "شروع دست چهارم", "شروع دست پنجم"];

    private Shell _shell;
    private PreferencesStore _counters = null!;
    private ChatsManager _chats = null!;
    private GameManager? _subscribedTo;
    private SelfInformation _selfInformation;
    private GameInformation _gameInformation;
    private JsonGameData? _gameData;
    private int _opponentId;
    // The end panel a completed match is still to open: once the board itself is shown.
    private GameState? _endPanel;
    private readonly List<TurnDisplay> _rows = [];

    protected override void Awake()
    {
        _shell = RequireShell();
        _counters = ChatCounters.Of(Host);
        _chats = Require<ChatsManager>();
        BuildView();
        _subscribedTo = _shell.Game;
        _subscribedTo.OnRefreshSelfInformation += OnRefreshSelfInformation;
        _subscribedTo.OnRefreshProfileImage += OnRefreshProfileImage;
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null)
        {
            _subscribedTo.OnRefreshSelfInformation -= OnRefreshSelfInformation;
            _subscribedTo.OnRefreshProfileImage -= OnRefreshProfileImage;
        }
        base.OnDestroy();
    }

    // The digits open the review of a round, while nothing lies over the board. (Enter presses the button Tab
    // has focused, so it starts nothing of its own here.)
    protected override void Update()
    {
        if (_shell.Game.GetGameState() != GameState.GameResultsMenu)
            return;
        for (var i = 0; i < _rows.Count; i++)
        {
            if (Input.GetKeyDown(Key.Digit1 + i))
                _rows[i].OnClick();
        }
    }

    private void OnRefreshSelfInformation(SelfInformation self)
    {
        _selfInformation = self;
        _selfNickname.Text = self.Nickname;
    }

    private void OnRefreshProfileImage(Sprite picture) =>
        Host.StartSequence(MatchPictures.OwnDisc(picture, disc => MatchPictures.Show(_selfProfilePicture, disc)));

    public void Activated()
    {
        _shell.Game.SetLoadingState(false);
        if (_endPanel is not null)
            StartSequence(OpenEndPanel());
    }

    /// <summary>Rebuilds the whole board from the match and its document.</summary>
    public void FillWithGameInformation(GameInformation gameInformation, JsonGameData gameData)
    {
        Log.Debug($"GameResultsMenu.FillWithGameInformation({gameInformation.GameId}, {gameData.GameState})");
        _gameInformation = gameInformation;
        _gameData = gameData;
        _playRoundButton.Node.SetActive(false);
        _startRoundButton.Node.SetActive(false);

        var ownSide = gameInformation.OwnSide(_selfInformation.PlayerId);
        var opponentSide = ownSide.Opponent();
        _opponentId = gameInformation.OpponentId(ownSide);
        ShowOpponent(gameInformation, ownSide);

        var chatEnabled = ownSide == JsonPlayer.PlayerOne ? gameInformation.ParticipantTwoChatEnabled : gameInformation.ParticipantOneChatEnabled;
        _openChatButton.Interactable = chatEnabled;
        _openChatImage.Sprite = chatEnabled ? _normalChatIcon : _lockedChatIcon;

        foreach (var row in _rows)
            row.Node.Destroy();
        _rows.Clear();
        foreach (var node in _extraRows)
            node.Destroy();
        _extraRows.Clear();

        var selfScore = 0;
        var opponentScore = 0;
        for (var i = 0; i < gameData.MusicTurns.Count; i++)
        {
            var turn = gameData.MusicTurns[i];
            if (i < _selfScoreImages.Length)
            {
                _selfScoreImages[i].Mark = MarkOf(turn.Winner, ownSide);
                _opponentScoreImages[i].Mark = MarkOf(turn.Winner, opponentSide);
            }
            if (turn.Winner == ownSide || turn.Winner == JsonPlayer.Equal)
                selfScore++;
            if (turn.Winner == opponentSide || turn.Winner == JsonPlayer.Equal)
                opponentScore++;
            if (turn.IsPlayedForDisplay())
            {
                var row = _turnTemplate.Clone(_contentTransform).RequireComponent<TurnDisplay>();
                row.Node.SetActive(true);
                row.Populate(_selfInformation, gameInformation, gameData, i);
                _rows.Add(row);
            }
        }
        _selfScore.Text = selfScore.ToString(CultureInfo.InvariantCulture);
        _opponentScore.Text = opponentScore.ToString(CultureInfo.InvariantCulture);

        ShowNextRound(gameData.GameState, ownSide);
        ShowUnreadChats(chatEnabled);
        if (_shell.Game.GetOnlinePlayers() is { } online)
            RefreshOnlineStatuses(online);
        else
            _presence.SetActive(false);
        // On the host: the board is filled just before it is shown, and hidden screens run no sequences.
        Host.StartSequence(ScrollToEnd());

        _endPanel = gameInformation.IsCompleted && Host.Preferences.GetInt(DisplayedKey, 0) != 1
            ? selfScore > opponentScore ? GameState.WonMenu : GameState.LostMenu
            : null;
    }

    private string DisplayedKey => string.Format(CultureInfo.InvariantCulture, ResultsDisplayedKeyFormat, _gameInformation.GameId);

    /// <summary>The round markers of the header: the side's result of a round (a drawn round counts as won).</summary>
    private static RoundMark MarkOf(JsonPlayer winner, JsonPlayer side) =>
        winner == JsonPlayer.Unassigned ? RoundMark.NotPlayed
        : winner == side || winner == JsonPlayer.Equal ? RoundMark.Won
        : RoundMark.Lost;

    private void ShowOpponent(GameInformation gameInformation, JsonPlayer ownSide)
    {
        _opponentNickname.Text = gameInformation.OpponentNickname(ownSide);
        _opponentProfilePicture.Node.SetActive(false);
        if (_opponentId == 0)
            return;
        var opponentId = _opponentId;
        MatchPictures.LoadPlayer(this, opponentId, picture =>
        {
            if (_opponentId == opponentId)
                MatchPictures.Show(_opponentProfilePicture, picture);
        });
    }

    /// <summary>The next-round row and its button, when the document waits for the player.</summary>
    private void ShowNextRound(NoviraGameState state, JsonPlayer ownSide)
    {
        var mustAct = state.MustAct(ownSide);
        _waitingText.Text = state == NoviraGameState.Finished ? FinishedText : WaitingText;
        _waitingText.Node.SetActive(!mustAct);
        if (!mustAct || state.RoundIndex() is not { } round)
            return;
        var button = state.IsChoosingState() ? _startRoundButton : _playRoundButton;
        button.Node.SetActive(true);
        var next = _playRoundXTemplate.Clone(_contentTransform);
        next.SetActive(true);
        next.Children[1].RequireComponent<Label>().Text = NextRoundTexts[round];
        next.RequireComponent<Button>().Clicked += OnNextRound;
        _extraRows.Add(next);
        var spacer = _emptyInvisibleBox.Clone(_contentTransform);
        spacer.SetActive(true);
        _extraRows.Add(spacer);
    }

    private void ShowUnreadChats(bool chatEnabled)
    {
        if (!chatEnabled)
        {
            _newMessagesIcon.SetActive(false);
            return;
        }
        var unread = ChatCounters.Unread(_counters, _opponentId);
        _newMessagesAmount.Text = unread < 1 ? "0" : unread.ToString(CultureInfo.InvariantCulture);
        _newMessagesIcon.SetActive(unread >= 1);
    }

    /// <summary>The presence dot of the opponent, when there is one.</summary>
    public void RefreshOnlineStatuses(int[] onlinePlayers)
    {
        _presence.SetActive(_opponentId != 0);
        _opponentOnlineStatus.Sprite = Array.IndexOf(onlinePlayers, _opponentId) >= 0 ? _onlineSprite : _offlineSprite;
    }

    private IEnumerator ScrollToEnd()
    {
        yield return Wait.EndOfFrame;
        _contentLayout.Arrange();
        _scrollRect.ScrollToBottom();
        _contentLayout.Arrange();
    }

    /// <summary>
    /// Opens the won or the lost panel over the board, and only once per match on this device. It waits a frame
    /// after the board is shown, so that the panel, not the board under it, is the current screen: the back key
    /// and a watched video's reward then reach the panel.
    /// </summary>
    private IEnumerator OpenEndPanel()
    {
        yield return null;
        if (_endPanel is not { } panel)
            yield break;
        _endPanel = null;
        _shell.Game.Screen<IMatchScreen>(panel)?.FillWithGameInformation(_gameInformation, _gameData!);
        _shell.Game.SetGameState(panel);
        _shell.Audio.PlaySound(panel == GameState.WonMenu ? Sound.WonGame : Sound.LostGame);
        Host.Preferences.SetInt(DisplayedKey, 1);
    }

    /// <summary>The next-round row starts whichever of the two buttons is shown.</summary>
    private void OnNextRound()
    {
        if (_playRoundButton.Node.ActiveInHierarchy)
            OnPlayRoundButton();
        else if (_startRoundButton.Node.ActiveInHierarchy)
            OnStartRoundButton();
    }

    public void OnPlayRoundButton()
    {
        _shell.Audio.PlaySound(Sound.Button);
        _shell.Game.Screen<IMatchScreen>(GameState.LoadingGameMenu)?.FillWithGameInformation(_gameInformation, _gameData!);
        _shell.Game.SetGameState(GameState.LoadingGameMenu);
    }

    public void OnStartRoundButton()
    {
        _shell.Audio.PlaySound(Sound.Button);
        _shell.Game.Screen<ICategoryChoiceScreen>(GameState.ChooseMusicTypeMenu)?.FillWithGameData(_gameInformation.GameId, _gameData!);
        _shell.Game.SetGameState(GameState.ChooseMusicTypeMenu);
    }

    public void OnHomeButton()
    {
        _shell.Audio.PlaySound(Sound.Button);
        _shell.Game.SetGameState(GameState.MainMenu);
    }

    public void OnChatButton()
    {
        if (_opponentId != 0)
            StartSequence(OpenChat(_opponentId));
    }

    private IEnumerator OpenChat(int opponentId)
    {
        _shell.Game.SetLoadingState(true);
        yield return null;
        _shell.Audio.PlaySound(Sound.Button);
        yield return _chats.GetChat(opponentId, conversation =>
        {
            if (conversation is null)
            {
                _shell.Game.SetLoadingState(false);
                _shell.Popups.DisplayPopup(Texts.NetworkError);
                return;
            }
            _shell.Game.SetGameState(GameState.ChatMenu);
            _shell.Game.Screen<IConversationScreen>(GameState.ChatMenu)?.FillWithData(conversation);
        });
    }
}
