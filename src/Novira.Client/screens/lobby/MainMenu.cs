using System.Collections;
using System.Globalization;
using System.Numerics;
using Misc;
using Network;
using Newtonsoft.Json;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.Media;
using Novira.Engine.UI;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The lobby: the player's summary (nickname, avatar, coins, cups, league, statistics), the matches in three
/// sections (your turn, the opponent's turn, finished) with presence and unread chat lines, the new-message
/// popup, and the ways to a new match, the shop, the leaderboard, the settings, the daily rewards and a new
/// avatar. Its data come from the session's notifications.
/// </summary>
public sealed partial class MainMenu : Singleton<MainMenu>, IPreparedScreen, IActivatedScreen, IPresenceScreen, IChatBadgeScreen
{
    public const string GamesCountFormat = "{0} بازی";
    public const string FirstTimeOpenedKey = "first_time_opened";

    /// <summary>The header above the list is this much taller than the list's own content.</summary>
    public const float HeaderRoom = 580;

    private const float ScrollToInfoSeconds = 10f;
    private const float PanelHideSeconds = 0.25f;
    private const float PopSeconds = 0.3f;
    private const float CupsAfterCoinsSeconds = 1.5f;
    private const float RefreshDelaySeconds = 0.5f;
    private const float MusicFadeSeconds = 1f;
    // The game server answers in milliseconds; one that has not answered by then is not going to.
    private const float AnswerWaitSeconds = 10f;
    // Swipes count only in the top quarter of the screen, where the information strip is.
    private const float SwipeAreaShare = 0.25f;

    private static readonly int IsVisibleId = Animator.StringToHash("IsVisible");
    private static readonly int InfoId = Animator.StringToHash("Info");

    private SelfInformation _selfInformation;
    private GameInformation[]? _gamesInformations;
    private readonly List<ChooseOpponentButton> _usedEntryPool = [];
    private readonly List<(GameInformation Game, JsonGameData Data, int Order)> _sortedGames = [];
    private readonly OpponentPictures _pictures = new();
    private bool _firstTimeInfo = true;
    private bool _firstTime = true;
    private bool _refreshGamesInformation;
    private int _chatOpponentId;
    private int _totalGames;
    private Vector2 _firstPressPos;
    private Vector2 _secondPressPos;
    private Vector2 _currentSwipe;
    private bool _swipeStarted;
    private Vector2 _blueBoxStartPosition;
    private Sequence? _infoSequence;
    private GameManager _game = null!;
    private AudioManager _audio = null!;
    private PacketManager _packets = null!;
    private ChatsManager _chats = null!;
    private PopupManager _popups = null!;
    private int _selfInformationCount;
    private PreferencesStore _chatCounters = null!;
    private ImagePicker? _picker;

    protected override void Awake()
    {
        _game = Require<GameManager>();
        _audio = Require<AudioManager>();
        _packets = Require<PacketManager>();
        _chats = Require<ChatsManager>();
        _popups = Require<PopupManager>();
        _chatCounters = ChatCounters.Of(Host);
        BuildView();
        _usedEntryPool.Clear();
        _game.OnRefreshSelfInformation += OnRefreshSelfInformation;
        _game.OnRefreshGamesInformation += RefreshGamesInformation;
        _game.OnRefreshProfileImage += OnRefreshProfileImage;
        refreshControl.Refresh += RefreshItems;
        _blueBoxStartPosition = blueBoxTransform.AnchoredPosition;
    }

    protected override void Start()
    {
        _picker = ImagePicker.For(Scene);
        _picker.PictureChosen += OnPictureChosen;
    }

    protected override void OnDestroy()
    {
        _game.OnRefreshSelfInformation -= OnRefreshSelfInformation;
        _game.OnRefreshGamesInformation -= RefreshGamesInformation;
        _game.OnRefreshProfileImage -= OnRefreshProfileImage;
        if (_picker is not null)
            _picker.PictureChosen -= OnPictureChosen;
        base.OnDestroy();
    }

    // Leaving the lobby stops its sequences, so a panel that was closing (the settings button closes the
    // player's card on its way out) would stay up, invisible, taking the taps when the lobby comes back.
    protected override void OnDisable()
    {
        FinishHiding(selfInfoAnimator);
        FinishHiding(messageNotificationAnimator);
    }

    private static void FinishHiding(Animator panel)
    {
        if (!panel.GetBool(IsVisibleId))
            panel.Node.SetActive(false);
    }

    private void PlaySound(Sound sound) => _audio.PlaySound(sound);

    /// <summary>The managers the lobby's entries talk to, found when the lobby was created.</summary>
    internal GameManager GameManager => _game;

    internal PacketManager Packets => _packets;

    internal AudioManager Audio => _audio;

    /// <summary>The chat counters behind the unread badges.</summary>
    internal PreferencesStore ChatCounterStore => _chatCounters;

    private static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string GamesCount(int value) => string.Format(CultureInfo.InvariantCulture, GamesCountFormat, value);

    // ---- called by the shell

    /// <summary>Before the lobby is switched on.</summary>
    public void Pre()
    {
        _firstPressPos = Vector2.Zero;
        _secondPressPos = Vector2.Zero;
        _currentSwipe = Vector2.Zero;
    }

    /// <summary>Every time the lobby is shown (also under the not-enough-coins and unlimited-games panels).</summary>
    public void Activated()
    {
        if (_refreshGamesInformation)
            RefreshGamesInformation(_gamesInformations);
        glowAnimator.Play(GlowState, 0f);
        var preferences = Host.Preferences;
        var firstOpened = preferences.GetInt(FirstTimeOpenedKey, 1);
        if (_firstTime)
        {
            _audio.PlayBackgroundMusic();
            if (firstOpened != 1 && ReadDailyRewards() is { } rewards && rewards.ShouldDisplay())
            {
                _game.Screen<IDailyRewardsStreakScreen>(GameState.DailyRewardsMenu)?.FillWithData(rewards);
                _game.SetGameState(GameState.DailyRewardsMenu);
            }
            if (_selfInformation.LeaguePrizePlace != 0)
            {
                _game.SetGameState(GameState.WonLeagueMenu);
                _selfInformation.LeaguePrizePlace = 0;
            }
            _firstTime = false;
        }
        else
        {
            AskForSelfInformation();
            _audio.FadeInBackgroundMusic(MusicFadeSeconds);
        }
        if (firstOpened == 1)
        {
            topScrollAnimator.SetBool(InfoId, false);
            preferences.SetInt(FirstTimeOpenedKey, 0);
            StartSequence(ScrollToInfo(ScrollToInfoSeconds));
            ImagePicker.For(Scene).CheckPermissions();
        }
    }

    /// <summary>
    /// The daily-rewards document of the last self-information. One that cannot be read shows no rewards screen:
    /// the screen would have nothing to show, and the lobby must open all the same.
    /// </summary>
    private JsonDailyRewards? ReadDailyRewards()
    {
        if (string.IsNullOrEmpty(_selfInformation.DailyRewardsData))
            return null;
        try
        {
            return Compression.Decompress(_selfInformation.DailyRewardsData).ToJsonDailyRewards();
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException)
        {
            Log.Warning($"The daily-rewards document cannot be read ({e.Message}); no rewards screen.");
            return null;
        }
    }

    /// <summary>Opens the information strip after <paramref name="time"/> seconds, unless the player opened it already.</summary>
    private IEnumerator ScrollToInfo(float time)
    {
        yield return Wait.Seconds(time);
        if (!topScrollAnimator.GetBool(InfoId))
            topScrollAnimator.SetBool(InfoId, true);
    }

    // ---- the player's summary

    private void OnRefreshSelfInformation(SelfInformation selfInformation)
    {
        _selfInformationCount++;
        _selfInformation = selfInformation;
        var nickname = _selfInformation.Nickname ?? "";
        foreach (var text in nicknameTexts)
            text.Text = nickname;
        leagueIndexText.Text = Count(_selfInformation.LeagueIndex);
        selfInfoTotalGamesText.Text = GamesCount(_totalGames);
        selfInfoTotalWonGamesText.Text = Count(_selfInformation.TotalWonGames);
        selfInfoTotalLostGamesText.Text = Count(_selfInformation.TotalLostGames);
        selfInfoTotalEqualGamesText.Text = Count(_selfInformation.TotalEqualGames);
        // The first letter stands in for the avatar until a picture arrives; the strip repeats the league and the score card.
        initialText.Text = nickname.Length > 0 ? nickname[..StringInfo.GetNextTextElementLength(nickname)] : "";
        stripLeagueText.Text = leagueIndexText.Text;
        stripWonText.Text = selfInfoTotalWonGamesText.Text;
        stripLostText.Text = selfInfoTotalLostGamesText.Text;
        if (_firstTimeInfo)
        {
            cupsText.Text = Count(_selfInformation.Cups);
            coinsText.Text = Count(_selfInformation.Coins);
            _firstTimeInfo = false;
        }
        if (_game.GetGameState() == GameState.MainMenu)
        {
            _game.SetLoadingState(false);
            StopSequence(_infoSequence);
            _infoSequence = StartSequence(SetCoinsAndCups());
        }
    }

    /// <summary>Coins pop only when they grew; cups pop on any change.</summary>
    private IEnumerator SetCoinsAndCups()
    {
        if (int.TryParse(coinsText.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shownCoins))
        {
            if (shownCoins < _selfInformation.Coins)
            {
                coinsAnimator.Play(CoinsPopState, 0f);
                yield return Wait.Seconds(PopSeconds);
                coinsText.Text = Count(_selfInformation.Coins);
                PlaySound(Sound.MainMenuCoinsClick);
            }
            else
            {
                coinsText.Text = Count(_selfInformation.Coins);
            }
        }
        yield return Wait.Seconds(CupsAfterCoinsSeconds);
        if (int.TryParse(cupsText.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shownCups))
        {
            if (shownCups != _selfInformation.Cups)
            {
                cupsAnimator.Play(CupsPopState, 0f);
                yield return Wait.Seconds(PopSeconds);
                cupsText.Text = Count(_selfInformation.Cups);
                PlaySound(Sound.MainMenuCoinsClick);
            }
            else
            {
                cupsText.Text = Count(_selfInformation.Cups);
            }
        }
    }

    /// <summary>A new own picture: every avatar of the lobby shows it, cut round off the frame loop.</summary>
    private void OnRefreshProfileImage(Sprite picture) => Host.StartSequence(ShowOwnPicture(picture));

    private IEnumerator ShowOwnPicture(Sprite picture)
    {
        var cutting = Task.Run(() => AccountViews.Disc(picture.Image, "profile"));
        yield return Wait.ForTask(cutting);
        if (!cutting.IsCompletedSuccessfully)
            yield break;
        foreach (var image in profilePictures)
        {
            image.Sprite = cutting.Result;
            image.Node.SetActive(true);
        }
    }

    // ---- the match list

    /// <summary>A new match list: built now when the lobby shows, else when it is next activated.</summary>
    public void RefreshGamesInformation(GameInformation[]? gamesInformations)
    {
        _gamesInformations = gamesInformations;
        if (gamesInformations is not null && _game.GetGameState() == GameState.MainMenu)
            StartSequence(RefreshGamesInformation_Internal());
        else if (gamesInformations is null)
            welcomePanel.SetActive(false);
        else
            _refreshGamesInformation = true;
    }

    private IEnumerator RefreshGamesInformation_Internal()
    {
        var games = _gamesInformations ?? [];
        welcomePanel.SetActive(games.Length == 0);
        _totalGames = 0;
        var onlinePlayers = _game.GetOnlinePlayers();
        SortByLastTurn(games);

        foreach (var entry in _usedEntryPool)
        {
            entry.Node.SetActive(false);
            // Parked after the sections, so a reused entry does not keep its old place.
            entry.Node.SetAsLastSibling();
        }
        _usedEntryPool.Clear();

        int next = 0, yourTurn = 0, opponentTurn = 0, finished = 0;
        var playerId = _selfInformation.PlayerId;
        foreach (var (game, data, _) in _sortedGames)
        {
            // More matches than entries: the pool grows, no match is left out.
            if (next == entryPool.Count)
                entryPool.Add(MakeEntry());
            var entry = entryPool[next];
            entry.Node.SetActive(true);
            entry.FillInformations(game, data, playerId);
            var me = game.OwnSide(playerId);
            if (game.IsCompleted)
            {
                finished++;
                entry.Node.SiblingIndex = finishedGamesHeader.SiblingIndex + 1;
            }
            else if (data.CurrentTurn == me)
            {
                yourTurn++;
                entry.Node.SiblingIndex = yourTurnHeader.SiblingIndex + 1;
            }
            else if (data.CurrentTurn == me.Opponent())
            {
                opponentTurn++;
                entry.Node.SiblingIndex = opponentTurnHeader.SiblingIndex + 1;
            }
            var opponentId = entry.GetOpponentId();
            if (onlinePlayers is not null)
                entry.SetOnlineStatus(opponentId != 0 && Array.IndexOf(onlinePlayers, opponentId) >= 0, opponentId != 0);
            _usedEntryPool.Add(entry);
            // A match still waiting for its random opponent has nobody to chat with yet.
            if (opponentId != 0)
                _chats.RequestChat(opponentId);
            next++;
        }

        _totalGames = _selfInformation.TotalWonGames + _selfInformation.TotalLostGames + _selfInformation.TotalEqualGames;
        selfInfoTotalGamesText.Text = GamesCount(_totalGames);
        ourTurnsText.Text = GamesCount(yourTurn);
        enemyTurnsText.Text = GamesCount(opponentTurn);
        finishedGamesText.Text = GamesCount(finished);
        yourTurnHeader.SetActive(yourTurn > 0);
        opponentTurnHeader.SetActive(opponentTurn > 0);
        finishedGamesHeader.SetActive(finished > 0);
        refreshControl.EndRefreshing();
        foreach (var entry in _usedEntryPool)
            entry.RefreshChats();
        _refreshGamesInformation = false;
        _game.SetLoadingState(false);
        yield return null;
    }

    /// <summary>
    /// Pairs every match with its document, earliest last turn first (equal times keep the server's order). A
    /// document that cannot be read leaves out that one match with an error in the log, not the whole list.
    /// </summary>
    private void SortByLastTurn(GameInformation[] games)
    {
        _sortedGames.Clear();
        for (var i = 0; i < games.Length; i++)
        {
            try
            {
                _sortedGames.Add((games[i], games[i].Data.ToJsonGameData(), i));
            }
            catch (JsonException e)
            {
                Log.Error($"Match {games[i].GameId}: its document cannot be read ({e.Message}); left out of the list.");
            }
        }
        _sortedGames.Sort(static (a, b) =>
        {
            var byTime = a.Data.LastTurnTime.CompareTo(b.Data.LastTurnTime);
            return byTime != 0 ? byTime : a.Order.CompareTo(b.Order);
        });
    }

    /// <summary>Presence changed while the lobby is current.</summary>
    public void RefreshOnlineStatuses(int[] onlinePlayers)
    {
        var playerId = _selfInformation.PlayerId;
        foreach (var entry in _usedEntryPool)
        {
            var game = entry.GetGameInformation();
            var opponent = game.ParticipantOne == playerId ? game.ParticipantTwo : game.ParticipantOne;
            entry.SetOnlineStatus(opponent != 0 && Array.IndexOf(onlinePlayers, opponent) >= 0, opponent != 0);
        }
    }

    /// <summary>New chat lines with <paramref name="opponentId"/>: that opponent's entry updates its badge.</summary>
    public void RefreshChats(int opponentId)
    {
        foreach (var entry in _usedEntryPool)
        {
            if (entry.GetOpponentId() == opponentId)
            {
                entry.RefreshChats();
                return;
            }
        }
    }

    /// <summary>The shop's button shows the sale look while a sale runs.</summary>
    public void SetSaleStatus(bool available)
    {
        saleIcon.SetActive(available);
        basketIcon.SetActive(!available);
    }

    /// <summary>Pull to refresh: the fresh self-information ends the refreshing look when its list is built.</summary>
    private void RefreshItems() => StartSequence(RefreshAfterDelay());

    private IEnumerator RefreshAfterDelay()
    {
        yield return Wait.Seconds(RefreshDelaySeconds);
        AskForSelfInformation();
    }

    private void AskForSelfInformation()
    {
        _packets.SendGetSelfInformationMessage();
        var asked = _selfInformationCount;
        StartSequence(GiveBackIfUnanswered(() => _selfInformationCount != asked));
    }

    /// <summary>A match of the list was asked for: the answer opens it, so the wait ends when the lobby is left.</summary>
    internal void WaitForMatch() => StartSequence(GiveBackIfUnanswered(() => _game.GetGameState() != GameState.MainMenu));

    /// <summary>
    /// A wait for the game server that must end where the player can see it. The server drops nothing it was
    /// sent, but a message sent while the connection is down is lost, and a refused match comes back without
    /// one: after a while the overlay and the spinner go and a toast says why, and the lobby is usable again.
    /// </summary>
    private IEnumerator GiveBackIfUnanswered(Func<bool> answered)
    {
        var waited = 0f;
        while (!answered())
        {
            if (waited >= AnswerWaitSeconds)
            {
                _game.SetLoadingState(false);
                refreshControl.EndRefreshing();
                _popups.DisplayPopup(Texts.NetworkError);
                yield break;
            }
            yield return null;
            waited += Time.DeltaTime;
        }
    }

    // ---- the new-message popup

    /// <summary>Shows who wrote and how many lines wait unread.</summary>
    public void DisplayNewMessagePopup(int opponentId)
    {
        _chatOpponentId = opponentId;
        opponentNicknameInMessageNotification.Text = _game.GetUserNickname(opponentId);
        chatsCountTextInMessageNotification.Text = Count(ChatCounters.Unread(_chatCounters, opponentId));
        if (_game.GetOnlinePlayers() is { } online)
            SetOpponentOnlineStatus(Array.IndexOf(online, opponentId) >= 0, opponentId != 0);
        messageNotificationAnimator.Node.SetActive(true);
        messageNotificationAnimator.SetBool(IsVisibleId, true);
        PlaySound(Sound.ChatNotification);
        // Another opponent's picture must not stand in while this one's loads.
        opponentImageInMessageNotification.Node.SetActive(false);
        _pictures.Load(this, opponentId, picture =>
        {
            if (_chatOpponentId != opponentId)
                return;
            opponentImageInMessageNotification.Sprite = picture;
            opponentImageInMessageNotification.Node.SetActive(true);
        });
    }

    private void SetOpponentOnlineStatus(bool online, bool shouldDisplay)
    {
        opponentOnlineStatusImageInMessageNotification.Node.SetActive(shouldDisplay);
        if (shouldDisplay)
            opponentOnlineDotInMessageNotification.Color = online ? onlineColor : offlineColor;
    }

    public void OnShowChatMessageButton()
    {
        if (_chatOpponentId != 0)
            StartSequence(OnShowChatMessageButton_Internal());
    }

    private IEnumerator OnShowChatMessageButton_Internal()
    {
        _game.SetLoadingState(true);
        yield return null;
        PlaySound(Sound.Button);
        yield return _chats.GetChat(_chatOpponentId, OnChatReady);
    }

    /// <summary>The conversation of the popup's sender: opened on the chat screen; none in time leaves the player here.</summary>
    private void OnChatReady(GetChatsAnswerMessage? chats)
    {
        StartSequence(HideMessageNotificationInfo());
        if (chats is null)
        {
            _game.SetLoadingState(false);
            return;
        }
        _game.SetGameState(GameState.ChatMenu);
        _game.Screen<IConversationScreen>(GameState.ChatMenu)?.FillWithData(chats);
    }

    public void OnInvisibleBackgroundClick() => StartSequence(HideMessageNotificationInfo());

    private IEnumerator HideMessageNotificationInfo() => HidePanel(messageNotificationAnimator);

    // ---- the self-info panel

    public void OnProfilePictureClick()
    {
        selfInfoAnimator.Node.SetActive(true);
        selfInfoAnimator.SetBool(IsVisibleId, true);
        PlaySound(Sound.Button);
    }

    public void OnBlurClick() => StartSequence(HideSelfInfo());

    private IEnumerator HideSelfInfo() => HidePanel(selfInfoAnimator);

    private static IEnumerator HidePanel(Animator animator)
    {
        animator.SetBool(IsVisibleId, false);
        yield return Wait.Seconds(PanelHideSeconds);
        animator.Node.SetActive(false);
    }

    // ---- buttons

    public void OnStartNewGameButton()
    {
        PlaySound(Sound.Button);
        _game.SetGameState(GameState.FindingGameMenu);
        _packets.SendFindGameMessage();
    }

    public void OnCupButton()
    {
        Pre();
        _game.SetGameState(GameState.LeaderboardMenu, false, allLeaderboard: true);
        PlaySound(Sound.Button);
    }

    public void OnLeagueButton()
    {
        Pre();
        _game.SetGameState(GameState.LeaderboardMenu, false, allLeaderboard: false);
        PlaySound(Sound.Button);
    }

    public void OnCoinButton()
    {
        _game.SetGameState(GameState.ShopMenu);
        PlaySound(Sound.MainMenuCoinsClick);
    }

    public void OnShopButton()
    {
        _game.SetGameState(GameState.ShopMenu);
        PlaySound(Sound.Button);
    }

    public void OnSettingsButton()
    {
        StartSequence(HideSelfInfo());
        _game.SetGameState(GameState.SettingsMenu);
        PlaySound(Sound.Button);
    }

    public void OnDailyRewardsButton()
    {
        _game.SetGameState(GameState.DailyRewardsMenu);
        PlaySound(Sound.Button);
    }

    public void OnCameraButton()
    {
        var picker = ImagePicker.For(Scene);
        picker.CheckPermissions();
        picker.BrowseImage(cropToSquare: true);
        PlaySound(Sound.Button);
    }

    /// <summary>Opens or closes the information strip (the swipe's toggle, for mouse and keyboard too).</summary>
    public void OnInfoToggle() => topScrollAnimator.SetBool(InfoId, !topScrollAnimator.GetBool(InfoId));

    // ---- the avatar change

    private void OnPictureChosen(string path)
    {
        if (_game.GetGameState() == GameState.MainMenu)
            StartSequence(LoadImage(path));
    }

    /// <summary>Loads the chosen picture off the frame loop, uploads it and shows it everywhere it appears.</summary>
    private IEnumerator LoadImage(string path)
    {
        var loading = Task.Run(() =>
        {
            var image = ImageCodec.Decode(File.ReadAllBytes(path));
            return (Image: image, Png: ImageCodec.EncodePng(image));
        });
        yield return Wait.ForTask(loading);
        if (!loading.IsCompletedSuccessfully)
        {
            Log.Error($"The chosen picture '{path}' cannot be loaded: {loading.Exception?.GetBaseException().Message}");
            yield break;
        }
        var (image, png) = loading.Result;
        var picture = new Sprite(image, "profile");
        if (_game.IsAuthenticated(out var account) && WebRequestManager.BaseAddress is not null)
            StartSequence(WebRequestManager.SendUploadAvatarRequest(account.UserId, account.Token, png, null));
        _game.NotifyProfileImageChange(picture);
    }

    // ---- every frame

    protected override void Update()
    {
        if (_game.GetGameState() != GameState.MainMenu)
            return;
        var height = scrollViewContent.Size.Y + HeaderRoom;
        if (mainContenTransform.SizeDelta != new Vector2(0, height))
            mainContenTransform.SizeDelta = new Vector2(0, height);
        var scrolled = mainContenTransform.AnchoredPosition.Y;
        blueBoxTransform.AnchoredPosition = scrolled < 0 ? _blueBoxStartPosition + new Vector2(0, scrolled) : _blueBoxStartPosition;
        DetectSwipe();
        if (Input.GetKeyDown(Key.F5))
            refreshControl.BeginRefreshing();
    }

    /// <summary>A leftward swipe, within about 30 degrees of level, that begins and ends in the top quarter toggles the strip.</summary>
    private void DetectSwipe()
    {
        var top = Scene.CanvasSize.Y * SwipeAreaShare;
        if (Input.PointerPressed)
        {
            _swipeStarted = Input.TouchStartPosition.Y <= top;
            if (_swipeStarted)
                _firstPressPos = Input.TouchStartPosition;
        }
        if (!Input.PointerReleased || !_swipeStarted)
            return;
        _swipeStarted = false;
        if (Input.TouchEndPosition.Y > top)
            return;
        _secondPressPos = Input.TouchEndPosition;
        _currentSwipe = Vector2.Normalize(_secondPressPos - _firstPressPos);
        if (_currentSwipe.X < 0 && _currentSwipe.Y > -0.5f && _currentSwipe.Y < 0.5f)
            OnInfoToggle();
    }
}
