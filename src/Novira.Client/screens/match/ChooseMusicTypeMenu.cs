using System.Collections;
using System.Numerics;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.Media;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The chooser picks the coming round's category among the three the server offered: a three-card carousel
/// moved by swipes (a mouse drag is a swipe), the arrow keys or the arrow buttons, with a picture and a name per
/// card, and a confirm button that sends the middle card's id once. The pick answer opens the preparing screen.
/// </summary>
/// <remarks>
/// The controller sits above its view root, so that the card pictures asked for while the screen is being
/// filled (before it is shown) still arrive and fade in.
/// </remarks>
public sealed partial class ChooseMusicTypeMenu : Singleton<ChooseMusicTypeMenu>, IPreparedScreen, IActivatedScreen, ICategoryChoiceScreen, IScreenViews, IBackKeyScreen
{
    public const string ChooseTextStart = "یک ";
    public const string ChooseTextEnd = " را انتخاب کنید";
    public const string NoPickAnswerText = MatchTexts.NoAnswer + "؛ دوباره انتخاب کنید";

    /// <summary>How long the pick answer is waited for before the confirm button works again and the lobby is offered.</summary>
    public const float PickAnswerTimeout = 10f;

    /// <summary>Card pictures fade in at this much alpha per second (about 0.4 s).</summary>
    public const float FadeInPerSecond = 2.5f;

    /// <summary>A swipe whose normalised direction leaves this band vertically is not a sideways swipe.</summary>
    private const float SwipeBand = 0.5f;

    /// <summary>
    /// Canvas pixels a touch must travel to count as a swipe: a tap on the confirm button wobbles a pixel or two,
    /// which a normalised direction alone would read as a full swipe.
    /// </summary>
    public const float MinimumSwipeDistance = 40f;

    public const int CardCount = 3;

    private static readonly int SelectedIndex = Animator.StringToHash("SelectedIndex");

    private JsonGameData _gameData = new();
    private int _gameId;
    private int _currentTurnIndex;
    private int _selectedIndex = 2;
    private Vector2 _firstPressPos;
    private Vector2 _secondPressPos;
    private Vector2 _currentSwipe;
    private Sequence? _pickAnswerWait;
    private Shell _shell;
    private PacketManager _packets = null!;

    protected override void Awake()
    {
        _shell = RequireShell();
        _packets = Require<PacketManager>();
        BuildView();
    }

    /// <summary>The card in the middle of the carousel, 1..3.</summary>
    internal int Selected => _selectedIndex;

    /// <summary>Fills the screen for one match before it is shown.</summary>
    public void FillWithGameData(int gameId, JsonGameData gameData)
    {
        Log.Debug($"ChooseMusicTypeMenu.FillWithGameData({gameId}, {gameData.GameState})");
        _gameData = gameData;
        _gameId = gameId;
        // Pictures still on their way for an earlier match must not land on this one's cards.
        StopAllSequences();
        // Pictures of the previous match stay hidden until the new ones arrive.
        foreach (var picture in _choicesImages)
            picture.Color = new Color(1, 1, 1, 0);

        if (gameData.GameState.ChoosingRoundIndex() is { } round)
            _currentTurnIndex = round;
        _coinsObject.SetActive(_currentTurnIndex == 0);
        _roundText.Text = RoundCaption(_currentTurnIndex);

        // A document always carries its five rounds; one that does not offers nothing to choose.
        if (_currentTurnIndex >= gameData.MusicTurns.Count)
        {
            Log.Warning($"Match {gameId} has no round {_currentTurnIndex + 1} to choose.");
            return;
        }
        var turn = gameData.MusicTurns[_currentTurnIndex];
        _topInfoText.Text = ChooseTextStart + KindName(turn.MusicType) + ChooseTextEnd;
        for (var k = 0; k < _choicesNames.Length; k++)
            _choicesNames[k].Text = k < turn.ChoicesNames.Count ? turn.ChoicesNames[k].PersianToEnglish() : "";

        RequestPictures(turn);
    }

    /// <summary>Called by the screen sequence before the screen is switched on.</summary>
    public void Pre()
    {
        _firstPressPos = Vector2.Zero;
        _secondPressPos = Vector2.Zero;
        _currentSwipe = Vector2.Zero;
    }

    /// <summary>Called by the screen sequence once the screen is shown: the carousel starts on the middle card.</summary>
    public void Activated()
    {
        _selectedIndex = 2;
        _submitButton.Interactable = true;
        _backToLobbyButton.Node.SetActive(false);
        _listAnimator.SetInteger(SelectedIndex, _selectedIndex);
        _startGameCoinsNeededText.Text = GetOptionsModel.Get()?.ValueOf(OptionKeys.StartGameCoinsNeeded) ?? "";
        _shell.Audio.PlaySound(Sound.ChooseMusicType);
    }

    /// <summary>Sends the middle card's id, once: the button stays off until the answer or the time limit.</summary>
    public void OnChooseButton()
    {
        _firstPressPos = Vector2.Zero;
        _secondPressPos = Vector2.Zero;
        _currentSwipe = Vector2.Zero;
        var id = unchecked((short)_gameData.MusicTurns[_currentTurnIndex].ChoicesIds[_selectedIndex - 1]);
        _packets.SendPickTurnTypeMessage(_gameId, id);
        _submitButton.Interactable = false;
        _shell.Audio.PlaySound(Sound.Button);
        StopSequence(_pickAnswerWait);
        _pickAnswerWait = StartSequence(WaitForPickAnswer());
    }

    /// <summary>A card picture arrived (a cached copy first, then the fresh one); undecodable bytes are ignored.</summary>
    public void Callback(byte[]? result, int index)
    {
        if (result is null || (uint)index >= (uint)_choicesImages.Length || !ImageCodec.TryDecode(result, out var image))
            return;
        var picture = _choicesImages[index];
        var previous = picture.Sprite;
        picture.Sprite = new Sprite(image!, "choice_" + index);
        previous?.Dispose();
        StartSequence(FadeIn(picture));
    }

    protected override void Update()
    {
        if (!_rootObject.ActiveInHierarchy)
            return;
        ReadSwipe();
        ReadKeys();
        for (var k = 0; k < _indicatorImages.Length; k++)
            _indicatorImages[k].Sprite = _indicatorsStatuSprites[k + 1 == _selectedIndex ? 1 : 0];
    }

    /// <summary>
    /// From the first touch: where it began and where it ended (mouse and finger are one stream). The frame's
    /// events are read in order, so a quick tap within one frame, or an end and a new start between two frames,
    /// each pair their own start and end.
    /// </summary>
    private void ReadSwipe()
    {
        var events = Input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Phase == PointerPhase.Down)
                _firstPressPos = events[i].Position;
            else if (events[i].Phase == PointerPhase.Up)
                EndSwipe(events[i].Position);
        }
    }

    private void EndSwipe(Vector2 end)
    {
        _secondPressPos = end;
        var travel = _secondPressPos - _firstPressPos;
        _currentSwipe = travel.Length() >= MinimumSwipeDistance ? Vector2.Normalize(travel) : Vector2.Zero;
        if (_currentSwipe.Y <= -SwipeBand || _currentSwipe.Y >= SwipeBand)
            return;
        // Swiping left brings the card on the right to the middle.
        if (_currentSwipe.X < 0)
            MoveTo(_selectedIndex + 1);
        else if (_currentSwipe.X > 0)
            MoveTo(_selectedIndex - 1);
    }

    private void ReadKeys()
    {
        if (Input.GetKeyDown(Key.Right))
            MoveTo(_selectedIndex + 1);
        else if (Input.GetKeyDown(Key.Left))
            MoveTo(_selectedIndex - 1);
        if ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) && _submitButton.Interactable)
            OnChooseButton();
    }

    /// <summary>Brings card <paramref name="index"/> to the middle; past either end nothing happens, not even a sound.</summary>
    private void MoveTo(int index)
    {
        if (index is < 1 or > CardCount)
            return;
        _shell.Audio.PlaySound(Sound.Swipe);
        _selectedIndex = index;
        _listAnimator.SetInteger(SelectedIndex, _selectedIndex);
    }

    private void RequestPictures(MusicTurn turn)
    {
        // Without a web API (a remote game server given alone) there are no pictures; the names still show.
        if (WebRequestManager.BaseAddress is null)
            return;
        WebRequestManager.ChoicesImageWorkCompletedCallBack arrived = Callback;
        for (var k = 0; k < turn.ChoicesIds.Count; k++)
        {
            var id = turn.ChoicesIds[k];
            IEnumerator? request = turn.MusicType switch
            {
                MusicType.Singer => WebRequestManager.SendGetSingerPictureRequest(id, k, arrived),
                MusicType.Album => WebRequestManager.SendGetAlbumPictureRequest(id, k, arrived),
                MusicType.Genre => WebRequestManager.SendGetGenrePictureRequest(id, k, arrived),
                MusicType.Decade => WebRequestManager.SendGetDecadePictureRequest(id, k, arrived),
                MusicType.Top => WebRequestManager.SendGetTopPictureRequest(id, k, arrived),
                _ => null,
            };
            if (request is not null)
                StartSequence(request);
        }
    }

    private IEnumerator FadeIn(Image picture)
    {
        while (picture.Alpha < 1f)
        {
            picture.Alpha = MathF.Min(1f, picture.Alpha + Time.DeltaTime * FadeInPerSecond);
            yield return null;
        }
    }

    /// <summary>
    /// The pick answer moves the player on; a refused one changes nothing, and one that never comes would leave
    /// the player with no way on or back. After the time limit the choice can be sent again, or the lobby opened.
    /// </summary>
    private IEnumerator WaitForPickAnswer()
    {
        yield return Wait.Seconds(PickAnswerTimeout);
        if (_shell.Game.GetGameState() != GameState.ChooseMusicTypeMenu)
            yield break;
        _submitButton.Interactable = true;
        _backToLobbyButton.Node.SetActive(true);
        _shell.Popups.DisplayPopup(NoPickAnswerText, PopupManager.DefaultSeconds);
    }

    /// <summary>The back key does nothing here, except take the way back to the lobby once it is offered.</summary>
    public void OnBackButton()
    {
        if (_backToLobbyButton.Node.ActiveInHierarchy)
            OnBackToLobbyButton();
    }

    private void OnBackToLobbyButton()
    {
        StopSequence(_pickAnswerWait);
        _shell.Audio.PlaySound(Sound.Button);
        _shell.Game.SetGameState(GameState.MainMenu, false, true);
    }

    /// <summary>The kind of category in the heading; empty for a kind the client does not know.</summary>
    public static string KindName(MusicType type) => type switch
    {
        MusicType.Singer => "خواننده",
        MusicType.Album => "آلبوم",
        MusicType.Genre => "ژانر",
        MusicType.Decade => "دهه",
        MusicType.Top => "آیتم",
        _ => "",
    };

    /// <summary>"دست ۲ از ۵": which of the five rounds is being chosen.</summary>
    private static string RoundCaption(int roundIndex) =>
        "دست " + (char)('۱' + roundIndex) + " از " + (char)('۰' + GameRules.RoundCount);
}
