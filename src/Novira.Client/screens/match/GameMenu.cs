using System.Collections;
using System.Globalization;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.Media;
using Novira.Engine.UI;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The round: five clips one after the other, four answers each and ten seconds to tap the right one. Every
/// answer is judged on the spot against the document's correct position, shown for 2.5 seconds and recorded;
/// two powerups can be bought during a question. After the fifth clip the five chosen positions go to the game
/// server in one message, and its answer opens the results board.
/// </summary>
/// <remarks>
/// The timers are sequences of the screen's own node, so they end when the screen is left. A powerup pressed
/// while an answer is being shown is ignored, and one whose answer arrives after its question was answered is
/// paid for but not applied to the next question. The screen has no way back: when the server's answer to the
/// played round does not come, the screen asks for the match again and opens its board; when that does not come
/// either, it returns to the lobby.
/// </remarks>
public sealed partial class GameMenu : Singleton<GameMenu>, IActivatedScreen, IRoundScreen, IPresenceScreen
{
    public const int QuestionCount = 5;
    public const int OptionCount = 4;
    public const int QuestionSeconds = 10;
    public const float ResultSeconds = 2.5f;
    public const float ChoicesOutSeconds = 0.5f;

    /// <summary>A right answer with more seconds left than this is a fast one: the badge and its sound.</summary>
    public const int FastAnswerAbove = 4;

    public const int PowerupUsesPerRound = 2;

    /// <summary>How long the answer to the played round is waited for before the match is asked for again.</summary>
    public const float PlayAnswerTimeout = 10f;

    /// <summary>How long the match asked for again is waited for before the lobby opens.</summary>
    public const float GameAnswerTimeout = 10f;

    /// <summary>How long a lost connection is waited for, once the answer is late, before the lobby opens.</summary>
    public const float ReconnectTimeout = 30f;

    public const string ChoicesOutState = "ChoiceButtons_Out";
    public const string ChoicesInState = "ChoiceButtons_In";

    private static readonly int Play = Animator.StringToHash("Play");
    private static readonly WaitForSeconds OneSecond = new(1);
    private static readonly WaitForSeconds ResultWait = new(ResultSeconds);
    private static readonly WaitForSeconds ChoicesOutWait = new(ChoicesOutSeconds);
    private static readonly WaitForSeconds PrepareWait = new(1);
    private static readonly WaitForSeconds PlayAnswerWait = new(PlayAnswerTimeout);
    private static readonly WaitForSeconds GameAnswerWait = new(GameAnswerTimeout);
    private static readonly WaitForSeconds ReconnectWait = new(ReconnectTimeout);

    private Shell _shell;
    private PacketManager _packets = null!;
    private NetworkManager _network = null!;

    private SelfInformation _selfInformation;
    private GameInformation _gameInformation;
    private JsonGameData _gameData = new();
    private Dictionary<int, AudioClip> _audioClips = [];
    private int _index;
    private int _playIndex;
    private int _optionIndex;
    private readonly List<short> _chosenIndexes = [];
    private int _countdown;
    private Sequence? _lastSequence;
    private Sequence? _playAnswerWait;
    private byte _bombPowerupUsage;
    private byte _correctAnswerPowerupUsage;
    private bool _optionClicked;
    private bool _paused;
    // The question a pressed powerup was bought for; its answer applies only while that question is still open.
    private int _powerupQuestion = -1;

    /// <summary>The bomb's draw of the wrong answer it leaves; tests give a seeded one.</summary>
    internal Random Random { get; set; } = new();

    /// <summary>The chosen answers of the round so far, in question order (-1 for a time-out).</summary>
    internal IReadOnlyList<short> ChosenIndexes => _chosenIndexes;

    internal int PlayIndex => _playIndex;

    /// <summary>The round the screen was filled with: the match, its document and the clip map it plays from.</summary>
    internal (GameInformation Game, JsonGameData Data, Dictionary<int, AudioClip> Clips)? Round { get; private set; }

    internal int Countdown => _countdown;

    protected override void Awake()
    {
        _shell = RequireShell();
        _packets = Require<PacketManager>();
        _network = Require<NetworkManager>();
        BuildView();
        _network.SignedIn += OnSignedInAgain;
        _shell.Game.OnRefreshSelfInformation += OnRefreshSelfInformation;
    }

    protected override void OnDestroy()
    {
        _network.SignedIn -= OnSignedInAgain;
        _shell.Game.OnRefreshSelfInformation -= OnRefreshSelfInformation;
        base.OnDestroy();
    }

    protected override void Update()
    {
        AnimateView((float)Time.TotalTime);
        if (_playIndex >= QuestionCount)
            return;
        for (var i = 0; i < OptionCount; i++)
        {
            if (Input.GetKeyDown(Key.Digit1 + i))
                _optionsButtons[i].Click();
        }
        if (Input.GetKeyDown(Key.B))
            _useBombButton.Click();
        if (Input.GetKeyDown(Key.C))
            _useCorrectAnswerButton.Click();
    }

    /// <summary>The coins pay for the powerups; the players card shows the nickname and picture itself.</summary>
    private void OnRefreshSelfInformation(SelfInformation information) => _selfInformation = information;

    // ---- filling

    /// <summary>Fills the screen with the match to play, its document and its five decoded clips by music id.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The document is not in a playing state.</exception>
    public void FillWithGameInformation(GameInformation gameInformation, JsonGameData gameData, Dictionary<int, AudioClip> audioClips)
    {
        _gameInformation = gameInformation;
        _audioClips = audioClips;
        _gameData = gameData;
        Round = (gameInformation, gameData, audioClips);

        _players.Fill(gameInformation);

        _index = gameData.GameState.PlayingRoundIndex()
            ?? throw new ArgumentOutOfRangeException("GameState", gameData.GameState, "The match is not in a playing state.");

        var round = gameData.MusicTurns[_index];
        var chosen = round.ChoicesIds.IndexOf(round.ChosenId);
        if (chosen >= 0 && chosen < round.ChoicesNames.Count)
            _typeName.Text = round.ChoicesNames[chosen].PersianToEnglish();
        _players.ShowRounds(gameData);
        Log.Debug($"GameMenu filled with match {gameInformation.GameId}, round {_index + 1}, {audioClips.Count} clips.");
    }

    private JsonPlayer OwnSide => _gameInformation.OwnSide(_selfInformation.PlayerId);

    public void RefreshOnlineStatuses(int[] onlinePlayers) => _players.RefreshOnlineStatuses(onlinePlayers);

    // ---- the round

    /// <summary>Starts the round each time the screen is shown.</summary>
    public void Activated()
    {
        _playIndex = 0;
        _optionIndex = 0;
        _bombPowerupUsage = 0;
        _correctAnswerPowerupUsage = 0;
        _optionClicked = false;
        _paused = false;
        _powerupQuestion = -1;
        _chosenIndexes.Clear();
        StopWaitingForPlayAnswer();
        _wellDoneImage.SetActive(false);
        _timeUpNote.SetActive(false);

        ResetDisks();
        RefreshPowerupButtons();
        FillPowerupsData();
        OpenQuestion();
    }

    /// <summary>A fresh row of five disks from the template, so no mark or fill of the last round is left.</summary>
    private void ResetDisks()
    {
        _disksPanel?.Destroy();
        _disksPanel = _disksPanelTemplate.Clone(_gameMenuTransform);
        _disksPanel.Name = "Disks";
        _disksPanel.SetActive(true);
        for (var k = 0; k < _disksAnimators.Length; k++)
            _disksAnimators[k] = _disksPanel.Children[k].RequireComponent<Animator>();
    }

    /// <summary>Shows the question <see cref="_playIndex"/>: its four answers, its clip, its disk and its timer.</summary>
    private void OpenQuestion()
    {
        _optionClicked = false;
        try
        {
            var round = _gameData.MusicTurns[_index];
            var musicId = round.MusicIds[_playIndex];
            var texts = round.Options[musicId];
            foreach (var icon in _optionsStatusIcons)
                icon.Node.SetActive(false);
            for (var i = 0; i < OptionCount; i++)
            {
                _optionsButtonsTexts[i].Text = texts[i].PersianToEnglish();
                _optionsButtonsTexts[i].Color = _defaultOptionColor;
                EnableOption(i, true);
            }
            _timeUpNote.SetActive(false);
            RefreshPowerupButtons();
            // Stamped in the log file just before the clip starts: the sound check times the clip's first samples from here.
            Log.Debug($"GameMenu question {_playIndex + 1} opens with clip {musicId}.");
            _shell.Audio.PlayMusic(_audioClips[musicId]);
            _disksAnimators[_playIndex].SetBool(Play, true);
            _lastSequence = StartSequence(QuestionTimer());
            _paused = false;
        }
        catch (Exception e) when (e is KeyNotFoundException or ArgumentOutOfRangeException or IndexOutOfRangeException or NullReferenceException)
        {
            Log.Error($"GameMenu could not open question {_playIndex + 1}: {e.Message}");
        }
    }

    private IEnumerator QuestionTimer()
    {
        _countdown = QuestionSeconds;
        ShowCountdown();
        while (_countdown > 0)
        {
            yield return OneSecond;
            _countdown--;
            ShowCountdown();
        }
        if (_playIndex == QuestionCount)
            yield break;
        for (var i = 0; i < OptionCount; i++)
            EnableOption(i, false);
        if (!_optionClicked)
        {
            _optionIndex = -1;
            OnOptionClick(-1);
        }
    }

    /// <summary>An answer was tapped (0..3), or the time ran out (-1).</summary>
    public void OnOptionClick(int index)
    {
        if (_paused || _playIndex == QuestionCount)
            return;
        var correctIndex = _gameData.MusicTurns[_index].CorrectOptions[_playIndex];
        _optionClicked = true;
        _optionIndex = index;
        _chosenIndexes.Add((short)index);
        foreach (var button in _optionsButtons)
            button.Interactable = false;
        StopSequence(_lastSequence);
        _shell.Audio.StopMusic();
        StartSequence(ShowResult(index == correctIndex, correctIndex));
    }

    private IEnumerator ShowResult(bool correct, int correctIndex)
    {
        _playIndex++;
        // No powerup while an answer is shown: its answer would land on the next question before it opens.
        SetPowerupButton(_useBombButton, false);
        SetPowerupButton(_useCorrectAnswerButton, false);
        for (var i = 0; i < OptionCount; i++)
        {
            if (i == correctIndex)
            {
                ShowStatusIcon(i, _correctOptionIcon, AnswerLook.Correct);
                _optionsButtonsTexts[i].Color = _correctOptionColor;
                EnableOption(i, true);
            }
            else
            {
                EnableOption(i, false);
            }
        }
        var disk = _playIndex - 1;
        if (correct)
        {
            MarkDisk(disk, PlayerResult.Won);
            if (_countdown > FastAnswerAbove)
            {
                _shell.Audio.PlaySound(Sound.CorrectAnswerUnderFiveSeconds);
                _wellDoneImage.SetActive(true);
            }
        }
        else
        {
            if (_optionIndex != -1)
            {
                ShowStatusIcon(_optionIndex, _wrongOptionIcon, AnswerLook.Wrong);
                _optionsButtonsTexts[_optionIndex].Color = _wrongOptionColor;
                EnableOption(_optionIndex, true);
            }
            else
            {
                _timeUpNote.SetActive(true);
            }
            MarkDisk(disk, PlayerResult.Lost, missed: _optionIndex == -1);
            _shell.Audio.PlaySound(Sound.WrongAnswer);
        }

        StartSequence(PrepareNextClip());

        _paused = true;
        yield return ResultWait;
        _wellDoneImage.SetActive(false);
        _choicesAnimator.Play(ChoicesOutState);
        yield return ChoicesOutWait;
        _choicesAnimator.Play(ChoicesInState);
        if (_playIndex == QuestionCount)
            SendPlayedRound();
        else
            OpenQuestion();
    }

    /// <summary>
    /// The next question's clip is got ready while this result shows: its first play would otherwise upload it in
    /// the very frame the question opens (some 15 ms with a sound device), and its first sound with it. It waits
    /// a second first, so that the frame that shows the result after a tap does not carry the upload either.
    /// </summary>
    private IEnumerator PrepareNextClip()
    {
        yield return PrepareWait;
        if (_playIndex >= QuestionCount || _index >= _gameData.MusicTurns.Count)
            yield break;
        var round = _gameData.MusicTurns[_index];
        if (_playIndex < round.MusicIds.Count && _audioClips.TryGetValue(round.MusicIds[_playIndex], out var clip))
            _shell.Audio.PrepareMusic(clip);
    }

    /// <summary>The five answers in one message; then the answer is waited for, at most for a while.</summary>
    private void SendPlayedRound()
    {
        // Stamped in the log as the round goes out: the whole-match measurement times the answer from here.
        Log.Debug($"GameMenu sends the round played in match {_gameInformation.GameId}.");
        _packets.SendPlayTurnMessage(_gameInformation.GameId, [.. _chosenIndexes]);
        _shell.Game.SetLoadingState(true);
        _playAnswerWait = StartSequence(WaitForPlayAnswer());
    }

    /// <summary>The wait ends with the screen: a board or lobby opened meanwhile must not keep the overlay.</summary>
    protected override void OnDisable() => StopWaitingForPlayAnswer();

    private void StopWaitingForPlayAnswer()
    {
        if (_playAnswerWait is null)
            return;
        StopSequence(_playAnswerWait);
        _playAnswerWait = null;
        _shell.Game.SetLoadingState(false);
    }

    private IEnumerator WaitForPlayAnswer()
    {
        yield return PlayAnswerWait;
        if (_network.ServerPeer is null)
        {
            // The connection is gone: signing in again within this wait sends the round again (OnSignedInAgain).
            Log.Warning($"No answer to the round played in match {_gameInformation.GameId}, and no connection: waiting for it.");
            yield return ReconnectWait;
        }
        else
        {
            Log.Warning($"No answer to the round played in match {_gameInformation.GameId}: asking for the match again.");
            _packets.SendGetGameMessage(_gameInformation.GameId, GetGameMessage.OngoingGameRequest);
            yield return GameAnswerWait;
        }
        // The match's answer opens the board by itself; still here means the server is out of reach.
        StopWaitingForPlayAnswer();
        _shell.Popups.DisplayPopup(Texts.NetworkError);
        _shell.Game.SetGameState(GameState.MainMenu);
    }

    /// <summary>
    /// Signed in again while the played round waits for its answer: the round may have been lost with the
    /// connection, before the server stored it or after. It is sent again and waited for anew: a round the server
    /// already stored is refused rather than counted twice, and the wait then asks for the match, whose answer
    /// shows the board as the server has it.
    /// </summary>
    private void OnSignedInAgain()
    {
        if (_playAnswerWait is null)
            return;
        StopSequence(_playAnswerWait);
        Log.Info($"Signed in again: the round played in match {_gameInformation.GameId} is sent again.");
        _packets.SendPlayTurnMessage(_gameInformation.GameId, [.. _chosenIndexes]);
        _playAnswerWait = StartSequence(WaitForPlayAnswer());
    }

    /// <summary>Disk <paramref name="k"/> loses its fill and shows the question's result mark.</summary>
    private void MarkDisk(int k, PlayerResult result, bool missed = false)
    {
        var disk = _disksAnimators[k].Node;
        disk.RequireComponent<Image>().Enabled = false;
        disk.Children[0].RequireComponent<Image>().Enabled = false;
        var mark = disk.Children[1].RequireComponent<Image>();
        mark.Enabled = true;
        mark.Node.SetActive(true);
        var look = result == PlayerResult.Won ? AnswerLook.Correct : missed ? AnswerLook.Missed : AnswerLook.Wrong;
        mark.Sprite = look switch { AnswerLook.Correct => _correctOptionIcon, AnswerLook.Missed => _missedIcon, _ => _skeletonIcon };
        mark.Color = ColorOf(look);
        mark.SetNativeSize();
        // The disk's number would lie over the mark.
        disk.Children[2].SetActive(false);
    }

    private void ShowStatusIcon(int option, Sprite icon, AnswerLook look)
    {
        var status = _optionsStatusIcons[option];
        status.Sprite = icon;
        status.Color = ColorOf(look);
        status.SetNativeSize();
        status.Node.SetActive(true);
    }

    /// <summary>An enabled answer takes taps and has no overlay; a disabled one is dimmed by its overlay.</summary>
    private void EnableOption(int option, bool enabled)
    {
        _optionsButtons[option].Interactable = enabled;
        _optionsHover[option].SetActive(!enabled);
    }

    // ---- powerups

    /// <summary>Shows the two prices from the options; empty when the game has none. Also undoes a doubled price.</summary>
    public void FillPowerupsData()
    {
        var options = GetOptionsModel.Get();
        _bombPowerupCoins.Text = options?.ValueOf(OptionKeys.BombPowerupCoins) ?? "";
        _correctAnswerPowerupCoins.Text = options?.ValueOf(OptionKeys.CorrectAnswerPowerupCoins) ?? "";
    }

    /// <summary>
    /// Each powerup's button is on when the player can pay its next use, off when not; one used twice this round
    /// stays off. Without both prices nothing changes.
    /// </summary>
    private void RefreshPowerupButtons()
    {
        if (!TryReadPrices(out var bombPrice, out var correctAnswerPrice))
            return;
        if (_bombPowerupUsage < PowerupUsesPerRound)
            SetPowerupButton(_useBombButton, _selfInformation.Coins >= NextPrice(bombPrice, _bombPowerupUsage));
        if (_correctAnswerPowerupUsage < PowerupUsesPerRound)
            SetPowerupButton(_useCorrectAnswerButton, _selfInformation.Coins >= NextPrice(correctAnswerPrice, _correctAnswerPowerupUsage));
    }

    /// <summary>The server charges the base price for the first use in a round and twice it for the second.</summary>
    private static int NextPrice(int basePrice, byte usage) => basePrice * (usage + 1);

    private static bool TryReadPrices(out int bombPrice, out int correctAnswerPrice)
    {
        var options = GetOptionsModel.Get();
        bombPrice = correctAnswerPrice = 0;
        return options is not null
            && int.TryParse(options.ValueOfIgnoringCase(OptionKeys.BombPowerupCoins), NumberStyles.Integer, CultureInfo.InvariantCulture, out bombPrice)
            && int.TryParse(options.ValueOfIgnoringCase(OptionKeys.CorrectAnswerPowerupCoins), NumberStyles.Integer, CultureInfo.InvariantCulture, out correctAnswerPrice);
    }

    private static void SetPowerupButton(Button button, bool enabled)
    {
        button.Interactable = enabled;
        button.Node.Children[3].SetActive(!enabled);
    }

    public void OnBombPowerupButton() => UsePowerup(PowerupType.Bomb);

    public void OnCorrectAnswerPowerupButton() => UsePowerup(PowerupType.CorrectAnswer);

    /// <summary>Both buttons go off until the next refresh, so at most one powerup is used per question.</summary>
    private void UsePowerup(PowerupType type)
    {
        if (_paused || _optionClicked || _playIndex == QuestionCount)
            return;
        SetPowerupButton(_useBombButton, false);
        SetPowerupButton(_useCorrectAnswerButton, false);
        _powerupQuestion = _playIndex;
        _packets.SendUsePowerupMessage(_gameInformation.GameId, type);
        _shell.Audio.PlaySound(Sound.Button);
    }

    public void OnUsePowerupAnswerReceived(UsePowerupAnswerMessage args)
    {
        if (!args.Succeeded)
        {
            RefreshPowerupButtons();
            return;
        }
        if (!TryReadPrices(out var bombPrice, out var correctAnswerPrice))
            return;
        int charged;
        switch (args.PowerupType)
        {
            case PowerupType.CorrectAnswer:
                charged = CountUse(ref _correctAnswerPowerupUsage, correctAnswerPrice, _useCorrectAnswerButton, _correctAnswerPowerupCoins);
                break;
            case PowerupType.Bomb:
                charged = CountUse(ref _bombPowerupUsage, bombPrice, _useBombButton, _bombPowerupCoins);
                break;
            default:
                return;
        }
        _selfInformation.Coins -= charged;
        // Bought for a question that has been answered since: paid for, but the next question is not touched.
        if (_powerupQuestion == _playIndex && !_optionClicked && !_paused && _playIndex < QuestionCount)
            ApplyPowerup(args.PowerupType);
        _powerupQuestion = -1;
    }

    /// <summary>Counts a use; after the first the price shown is the doubled one, after the second the button stays off.</summary>
    private static int CountUse(ref byte usage, int basePrice, Button button, Label price)
    {
        var charged = NextPrice(basePrice, usage);
        usage++;
        if (usage > 1)
            SetPowerupButton(button, false);
        else
            price.Text = (basePrice * 2).ToString(CultureInfo.InvariantCulture);
        return charged;
    }

    private void ApplyPowerup(PowerupType type)
    {
        var correctIndex = _gameData.MusicTurns[_index].CorrectOptions[_playIndex];
        Span<int> left = [0, 1, 2, 3];
        var count = OptionCount;
        count = Remove(left, count, correctIndex);
        count = Remove(left, count, left[Random.Next(count)]);
        if (type == PowerupType.Bomb)
        {
            for (var i = 0; i < count; i++)
                EnableOption(left[i], false);
        }
        else
        {
            OnOptionClick(correctIndex);
        }
    }

    private static int Remove(Span<int> positions, int count, int value)
    {
        var at = positions[..count].IndexOf(value);
        if (at < 0)
            return count;
        positions[(at + 1)..count].CopyTo(positions[at..]);
        return count - 1;
    }

    // ---- the server accepted the round

    public void OnAnswerReceived(PlayTurnAnswerMessage args)
    {
        StopWaitingForPlayAnswer();
        var gameInformation = args.GameInformation;
        var gameData = Compression.Decompress(gameInformation.Data).ToJsonGameData();
        var ownSide = OwnSide;
        var round = _index < gameData.MusicTurns.Count ? gameData.MusicTurns[_index] : null;
        if (round is { Winner: not JsonPlayer.Unassigned })
            _shell.Audio.PlaySound(round.Winner == ownSide ? Sound.WinRound : Sound.LoseRound);
        _shell.Game.Screen<IMatchScreen>(GameState.GameResultsMenu)?.FillWithGameInformation(gameInformation, gameData);
        _shell.Game.SetGameState(GameState.GameResultsMenu, closePopups: false);
        // The review lies over the board once the server has revealed the round's clips (an empty review would not).
        if (round?.TurnsInformation is { Count: QuestionCount })
        {
            _shell.Game.SetGameState(GameState.DownloadMusics);
            _shell.Game.Screen<DownloadMusicsMenu>(GameState.DownloadMusics)?.FillWithData(gameInformation, gameData, round, ownSide,
                gameInformation.OpponentId(ownSide));
        }
    }
}
