using System.Collections;
using System.Globalization;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The overall board and the weekly league, each an endless list paged in from the web API, with the player's
/// own place and score, the league banner and, on the weekly board, the countdown to the league's end. The
/// controller stays alive while its view is hidden, so the countdown goes on wherever the player is.
/// </summary>
/// <remarks>
/// Paging resumes after a tab switch: a board that was switched away from keeps its next page and its paging
/// flag, so coming back to it goes on where it stopped. Both boards are emptied and start again from page 0
/// on every entry to the screen.
/// </remarks>
public sealed partial class LeaderboardMenu : Singleton<LeaderboardMenu>, IPreparedScreen, IBoardScreen, IScreenViews
{
    public const float SelfRowOffset = 142;
    private const int TopPlacesWithoutSelfRow = 10;
    // A list counts as at its end within this much of its normalised position.
    private const float EndTolerance = 0.001f;

    /// <summary>What each board keeps: its rows' container, where its next page starts and its own place.</summary>
    private sealed class Board
    {
        public required int Type { get; init; }
        public required Node View { get; init; }
        public required Node Content { get; init; }
        public required Node ListArea { get; init; }
        public required ScrollView ScrollView { get; init; }
        public PendingRequest Request { get; set; } = null!;

        /// <summary>The next page to ask for.</summary>
        public int Page;
        /// <summary>The row number of the next row, from 1.</summary>
        public int Index = 1;
        /// <summary>The own place (from 1) and score of the board's last answer.</summary>
        public int CachedSelfIndex;
        public int CachedSelfScore;
        /// <summary>Whether reaching the list's end loads the next page.</summary>
        public bool ShouldLoad;

        public bool HasRows => Index > 1;

        public bool Weekly => Type == 1;
    }

    private Shell _shell;
    private SelfInformation _selfInformation;
    private Sequence? _sequence;
    private Sequence? _leagueTimer;
    private Sprite? _banner;
    private bool _allIsActive = true;
    // A board asked for before the player's data arrived (only a jump straight to this screen can do that).
    private Board? _loadWhenKnown;

    protected override void Awake()
    {
        _shell = RequireShell();
        BuildView();
        _all.Request = _rootObject.AddComponent(new PendingRequest());
        _weekly.Request = _rootObject.AddComponent(new PendingRequest());
        _allToggle.ValueChanged += OnAllCheckboxValueChanged;
        _shell.Game.OnRefreshSelfInformation += OnRefreshSelfInformation;
        _shell.Game.OnRefreshProfileImage += OnRefreshProfileImage;
    }

    protected override void Start()
    {
        if (WebRequestManager.BaseAddressOf(Host) is not null)
            StartSequence(WebRequestManager.SendGetLeagueBannerPictureRequest(OnBannerPicture));
    }

    Node IScreenViews.ViewOf(GameState state) => _rootObject;

    private void OnRefreshSelfInformation(SelfInformation selfInformation)
    {
        _selfInformation = selfInformation;
        _nicknameText.Text = selfInformation.Nickname;
        if (_loadWhenKnown is { } board && selfInformation.PlayerId != 0 && _rootObject.ActiveSelf)
        {
            _loadWhenKnown = null;
            Load(board);
        }
    }

    private void OnRefreshProfileImage(Sprite picture)
    {
        _profileImage.Sprite = picture;
        _profileImage.Node.SetActive(true);
    }

    private void OnBannerPicture(byte[]? bytes)
    {
        if (bytes is null || !ImageCodec.TryDecode(bytes, out var image))
        {
            _bannerImage.Node.SetActive(false);
            return;
        }
        _banner?.Dispose();
        _banner = new Sprite(image!, "league banner");
        _bannerImage.Sprite = _banner;
        _bannerImage.Node.SetActive(true);
    }

    /// <summary>Called by the screen sequence before the view is shown: both lists empty, paging from the start.</summary>
    public void Pre()
    {
        foreach (var board in new[] { _all, _weekly })
        {
            foreach (var row in board.Content.Children.ToArray())
                row.Destroy();
            board.ShouldLoad = false;
            board.Page = 0;
            board.Index = 1;
            board.ScrollView.ScrollToTop();
        }
        _loadWhenKnown = null;
    }

    /// <summary>Called once the view is shown: selects the board asked for and loads it.</summary>
    public void Activated(bool allLeaderboard)
    {
        _allIsActive = allLeaderboard;
        var asked = allLeaderboard ? _allToggle : _weeklyToggle;
        if (asked.IsOn)
        {
            Load(allLeaderboard ? _all : _weekly);
            return;
        }
        // Turning the asked-for tab on turns the other off; the overall tab's change runs the switch.
        asked.IsOn = true;
    }

    /// <summary>The overall tab changed: true shows the overall board, false the weekly one, at the end of the frame.</summary>
    public void OnAllCheckboxValueChanged(bool value)
    {
        StopSequence(_sequence);
        _sequence = StartSequence(SwitchTab(value));
    }

    private IEnumerator SwitchTab(bool all)
    {
        yield return Wait.EndOfFrame;
        _weekly.View.SetActive(!all);
        _all.View.SetActive(all);
        _allIsActive = all;
        if (!all)
        {
            StopSequence(_leagueTimer);
            _leagueTimer = StartSequence(LeagueTimer());
        }
        var board = all ? _all : _weekly;
        if (!board.HasRows)
        {
            Load(board);
            yield break;
        }
        ShowSelfPlace(board);
    }

    public void LoadAllScores() => Load(_all);

    public void LoadWeeklyScores() => Load(_weekly);

    private void Load(Board board)
    {
        // Hidden, the screen could not wait for the answer; its next entry starts the boards again anyway.
        if (board.Request.IsWaiting || !_rootObject.ActiveInHierarchy)
            return;
        if (_selfInformation.PlayerId == 0)
        {
            _loadWhenKnown = board;
            return;
        }
        var page = board.Page++;
        board.ShouldLoad = false;
        board.Request.Send(done => WebRequestManager.SendLeaderboardRequest(_selfInformation.PlayerId, board.Type, page, done),
            result => OnScores(board, result));
    }

    private void OnScores(Board board, bool result)
    {
        if (!result)
        {
            _shell.Popups.DisplayPopup(Texts.NetworkError);
            return;
        }
        if (LeaderboardModel.Get() is not { result_code: 0 } answer)
        {
            _shell.Popups.DisplayPopup(Texts.WebServiceError);
            return;
        }
        board.CachedSelfIndex = answer.self_index + 1;
        board.CachedSelfScore = answer.self_score;
        ShowSelfPlace(board);
        foreach (var score in answer.scores)
        {
            var row = _scoreTemplate.Clone(board.Content).GetComponent<ScoreDisplay>()!;
            row.Node.SetActive(true);
            row.FillData(board.Index++, score, board.Weekly);
        }
        board.ShouldLoad = answer.scores.Count > 0;
    }

    /// <summary>
    /// The own place of a board: a medal for places 1 to 3, and the own-score row at the bottom for a place
    /// below the first ten, with the board's list ending above it. The shared row shows the board on screen.
    /// </summary>
    private void ShowSelfPlace(Board board)
    {
        var place = board.CachedSelfIndex;
        var belowTopTen = place > TopPlacesWithoutSelfRow;
        board.ListArea.Margin = board.ListArea.Margin with { Bottom = belowTopTen ? SelfRowOffset : 0 };
        if (board != (_allIsActive ? _all : _weekly))
            return;
        _rankImage.Node.SetActive(place is >= 1 and <= 3);
        if (place is >= 1 and <= 3)
            _rankImage.Sprite = place == 1 ? _goldRankIcon : place == 2 ? _silverRankIcon : _bronzeRankIcon;
        _selfRoot.SetActive(belowTopTen);
        _rankText.Text = place.ToString(CultureInfo.InvariantCulture);
        _scoreText.Text = board.CachedSelfScore.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Counts down to the league's end once a second while the weekly board is the one shown. The end is the
    /// start-up options' (read at each step, so a board opened before they arrived still counts right); once
    /// it has passed the parts go below zero until the game is started again.
    /// </summary>
    public IEnumerator LeagueTimer()
    {
        while (_weeklyLeaderboard.ActiveSelf)
        {
            var end = GetOptionsModel.Get()?.league_end_time ?? 0;
            var remaining = TimeSpan.FromSeconds(end - Host.Clock.UnixSeconds);
            _leagueDaysText.Text = remaining.Days.ToString(CultureInfo.InvariantCulture);
            _leagueHoursText.Text = remaining.Hours.ToString(CultureInfo.InvariantCulture);
            _leagueMinutesText.Text = remaining.Minutes.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1);
        }
    }

    /// <summary>The arrow keys switch tabs: the right one is the overall board, the left one the weekly league.</summary>
    protected override void Update()
    {
        if (!_rootObject.ActiveSelf)
            return;
        if (Input.GetKeyDown(Key.Right))
            _allToggle.IsOn = true;
        else if (Input.GetKeyDown(Key.Left))
            _weeklyToggle.IsOn = true;
    }

    /// <summary>
    /// Pages the shown board in when its list is pulled past its end, or when it is at its end and the
    /// wheel, PageDown or End asks for more (those stop at the end instead of pulling past it). Checked after
    /// the list has moved in this frame, so the press that reaches the end also loads.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!_rootObject.ActiveSelf)
            return;
        var board = _allIsActive ? _all : _weekly;
        if (!board.ShouldLoad)
            return;
        var position = board.ScrollView.VerticalNormalizedPosition;
        var askedForMore = Input.WheelDelta < 0 || Input.GetKeyDown(Key.PageDown) || Input.GetKeyDown(Key.End);
        if (position < 0 || (position <= EndTolerance && askedForMore))
            Load(board);
    }

    public void OnHomeButton()
    {
        _shell.Game.SetGameState(GameState.MainMenu);
        _shell.Audio.PlaySound(Sound.Button);
    }

    protected override void OnDestroy()
    {
        _shell.Game.OnRefreshSelfInformation -= OnRefreshSelfInformation;
        _shell.Game.OnRefreshProfileImage -= OnRefreshProfileImage;
        _banner?.Dispose();
        base.OnDestroy();
    }
}
