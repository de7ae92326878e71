using System.Collections;
using System.Globalization;
using Misc;
using Network;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// One match of the lobby's list, from the player's side: the opponent's name and picture, presence, the time
/// since the last move, the score (or the countdown of a match nobody has scored in yet), whose turn it is or
/// how it ended, and the unread chat lines. The lobby keeps a pool of these and refills them on every refresh.
/// </summary>
public sealed partial class ChooseOpponentButton : Component
{
    public const string RandomOpponentText = "حریف شانسی";
    public const int NicknameLimit = 14;
    public const string CutMark = " ...";
    public const string ScoreFormat = "{0} : {1}";
    public const string TimerFormat = "{0} : {1} : {2}";
    public const string OurTurnText = "نوبت شما";
    public const string OpponentTurnText = "نوبت حریف";
    public const string WonText = "بردی";
    public const string LostText = "باختی";
    public const string DrawText = "مساوی";
    public const string JustNowText = "همین الان";
    public const string MinutesAgoFormat = "{0} دقیقه پیش";
    public const string HoursAgoFormat = "{0} ساعت پیش";
    public const string DaysAgoFormat = "{0} روز پیش";
    public const string MonthsAgoFormat = "{0} ماه پیش";

    /// <summary>A match nobody has scored in may wait this long for its first move.</summary>
    private static readonly TimeSpan FirstMoveWindow = TimeSpan.FromDays(1);
    private static readonly WaitForSeconds OneSecond = new(1f);

    private GameInformation _gameInformation;
    private JsonGameData _gameData = new();
    private int _gameId;
    private int _opponentId;
    private bool _newMessageAvailable;
    private Sequence? _timer;

    /// <summary>The lobby that made the entry: its popup, its managers and its chat counters.</summary>
    internal MainMenu Lobby { get; init; } = null!;

    /// <summary>The lobby's decoded pictures, shared by its entries.</summary>
    internal OpponentPictures Pictures { get; init; } = null!;

    protected override void Awake() => BuildView();

    public int GetOpponentId() => _opponentId;

    public int GetGameId() => _gameId;

    public GameInformation GetGameInformation() => _gameInformation;

    /// <summary>Shows one match. What the previous match left (its picture, its badge) is cleared first.</summary>
    public void FillInformations(GameInformation gameInformation, JsonGameData gameData, int playerId)
    {
        ClearPreviousMatch();
        _gameInformation = gameInformation;
        _gameData = gameData;
        _gameId = gameInformation.GameId;
        var me = gameInformation.OwnSide(playerId);

        var randomOpponent = gameInformation.ParticipantOne == 0 || gameInformation.ParticipantTwo == 0;
        if (randomOpponent)
        {
            _opponentId = 0;
            _opponentNickname.Text = RandomOpponentText;
        }
        else
        {
            _opponentId = gameInformation.OpponentId(me);
            _opponentNickname.Text = CutNickname(me == JsonPlayer.PlayerOne
                ? gameInformation.ParticipantTwoNickname
                : gameInformation.ParticipantOneNickname);
        }

        _timeText.Text = LastTurnText(Host.Clock.UtcNow, gameData.LastTurnTime);

        var ours = gameData.MatchScore(me);
        var theirs = gameData.MatchScore(me.Opponent());
        ShowScore(ours, theirs, gameInformation.IsCompleted);

        if (gameData.CurrentTurn != JsonPlayer.Unassigned)
        {
            var ourTurn = gameData.CurrentTurn == me;
            _actionText.Text = ourTurn ? OurTurnText : OpponentTurnText;
            _actionText.Color = ourTurn ? _ourTurnColor : _opponentTurnColor;
        }
        if (gameInformation.IsCompleted)
        {
            _statusText.Color = _opponentTurnColor;
            _actionText.Color = _opponentTurnColor;
            _actionText.Text = ours > theirs ? WonText : ours < theirs ? LostText : DrawText;
        }

        _randomOpponentProfileImage.SetActive(randomOpponent);
        if (!randomOpponent)
            Pictures.Load(this, _opponentId, ShowPicture);
    }

    /// <summary>Shows or hides the presence dot.</summary>
    public void SetOnlineStatus(bool online, bool shouldDisplay)
    {
        _onlineStatusImage.Node.SetActive(shouldDisplay);
        if (shouldDisplay)
            _onlineDot.Color = online ? _onlineColor : _offlineColor;
    }

    /// <summary>Updates the unread badge from the chat counters.</summary>
    public void RefreshChats()
    {
        if (_opponentId == 0)
            return;
        var unread = ChatCounters.Unread(Lobby.ChatCounterStore, _opponentId);
        if (unread <= 0)
        {
            _newMessagesAmount.Text = "0";
            _newMessagesPanel.SetActive(false);
            _newMessageAvailable = false;
            return;
        }
        _newMessagesAmount.Text = unread.ToString(CultureInfo.InvariantCulture);
        _newMessagesPanel.SetActive(true);
        _newMessageAvailable = true;
    }

    /// <summary>A tap: on the chat area with unread lines, the new-message popup; anywhere else, the match.</summary>
    public void OnClick(bool chatArea)
    {
        if (chatArea && _newMessageAvailable)
        {
            Lobby.DisplayNewMessagePopup(_opponentId);
        }
        else
        {
            Lobby.GameManager.SetLoadingState(true);
            Lobby.Packets.SendGetGameMessage(_gameId,
                _gameInformation.IsCompleted ? GetGameMessage.CompletedGameRequest : GetGameMessage.OngoingGameRequest);
            Lobby.WaitForMatch();
        }
        Lobby.Audio.PlaySound(Sound.Button);
    }

    /// <summary>The nickname as the list shows it: longer than 14 UTF-16 code units, its first 14 and " ...".</summary>
    public static string CutNickname(string nickname) =>
        nickname.Length > NicknameLimit ? nickname[..NicknameLimit] + CutMark : nickname;

    /// <summary>How long ago the last move was, in its largest whole unit; a time in the future is "just now".</summary>
    public static string LastTurnText(DateTime utcNow, DateTimeOffset lastTurnTime)
    {
        var span = new DateTimeOffset(DateTime.SpecifyKind(utcNow, DateTimeKind.Utc)) - lastTurnTime;
        if (span.Days >= 1)
            return span.Days < 30 ? Format(DaysAgoFormat, span.Days) : Format(MonthsAgoFormat, span.Days / 30);
        if (span.Hours >= 1)
            return Format(HoursAgoFormat, span.Hours);
        if (span.Minutes >= 1)
            return Format(MinutesAgoFormat, span.Minutes);
        return JustNowText;
    }

    /// <summary>
    /// Time left for the first move, as whole hours, minutes and seconds. Whole hours rather than the hours of
    /// the day, so a match started this second reads 24 : 0 : 0 and not 0 : 0 : 0; past the deadline it stays
    /// at 0 : 0 : 0 instead of counting into negative numbers.
    /// </summary>
    public static string TimerText(DateTime utcNow, long startTime)
    {
        var deadline = DateTimeOffset.FromUnixTimeSeconds(startTime) + FirstMoveWindow;
        var left = deadline - new DateTimeOffset(DateTime.SpecifyKind(utcNow, DateTimeKind.Utc));
        if (left < TimeSpan.Zero)
            left = TimeSpan.Zero;
        return string.Format(CultureInfo.InvariantCulture, TimerFormat, (long)left.TotalHours, left.Minutes, left.Seconds);
    }

    private static string Format(string format, int value) => string.Format(CultureInfo.InvariantCulture, format, value);

    private void ShowScore(int ours, int theirs, bool completed)
    {
        _statusText.Color = ours > theirs ? _winColor : ours < theirs ? _loseColor : _tieColor;
        if (ours == 0 && theirs == 0)
        {
            _newGameText.SetActive(true);
            _statusText.Node.SetActive(false);
            _timerText.Node.SetActive(!completed);
            if (!completed)
                _timer = StartSequence(Timer());
            return;
        }
        _statusText.Text = string.Format(CultureInfo.InvariantCulture, ScoreFormat, theirs, ours);
        _statusText.Node.SetActive(true);
        _newGameText.SetActive(false);
    }

    private IEnumerator Timer()
    {
        while (true)
        {
            _timerText.Text = TimerText(Host.Clock.UtcNow, _gameInformation.StartTime);
            yield return OneSecond;
        }
    }

    private void ShowPicture(Sprite picture)
    {
        _profileImage.Sprite = picture;
        _profileImage.Node.SetActive(true);
        _defaultProfileImage.SetActive(false);
    }

    // The placeholder until a picture arrives, no badge until the lobby's RefreshChats, no turn text from the
    // previous match, no countdown of a match this entry no longer shows.
    private void ClearPreviousMatch()
    {
        StopSequence(_timer);
        _timer = null;
        _profileImage.Sprite = null;
        _profileImage.Node.SetActive(false);
        _defaultProfileImage.SetActive(true);
        _newMessagesPanel.SetActive(false);
        _newMessagesAmount.Text = "0";
        _newMessageAvailable = false;
        _actionText.Text = "";
        _onlineStatusImage.Node.SetActive(false);
    }
}
