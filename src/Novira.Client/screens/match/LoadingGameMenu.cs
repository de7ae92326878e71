using System.Collections;
using Misc;
using Network;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.Media;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// Between the decision to play a round and the round itself: the two players, the round's title and who chose
/// it, the five-round score, and the five clips downloading behind their disks. With all five clips decoded in
/// memory it tells the server the round starts, counts down 3-2-1, and once the server has accepted the start
/// hands the same clip map to the round screen.
/// </summary>
/// <remarks>
/// The controller sits above its view root: the downloads start while the screen is being filled, before the
/// shell shows it. A clip that fails is asked for again a few times; after that, or when the server never
/// accepts the start, the player gets a toast and a way back to the lobby instead of a screen that never moves.
/// </remarks>
public sealed partial class LoadingGameMenu : Singleton<LoadingGameMenu>, IMatchScreen, IRoundStartScreen, IPresenceScreen, IScreenViews, IBackKeyScreen
{
    public const string ByYouText = "توسط شما";
    public const string ByOpponentText = "توسط حریف";
    public const string ClipsFailedText = "بارگیری آهنگ‌های این دست ناموفق بود";
    public const string StartNotAcceptedText = "سرور شروع این دست را تأیید نکرد";

    public const int ClipCount = 5;

    /// <summary>How many times a failed clip is asked for again before the player is offered the lobby.</summary>
    public const int ClipRetries = 3;

    public const float ClipRetryDelay = 1f;

    /// <summary>How long after the start announcement the acceptance is waited for.</summary>
    public const float StartAcceptanceTimeout = 10f;

    public const int CountdownSeconds = 3;

    private const float PollSeconds = 0.5f;
    private const float AcceptancePollSeconds = 0.1f;
    private static readonly int Blend = Animator.StringToHash("Blend");

    private GameInformation _gameInformation;
    private JsonGameData _gameData = new();
    private Dictionary<int, AudioClip> _audioClips = new(ClipCount);
    private bool _canStartRound;
    private readonly int[] _attempts = new int[ClipCount];
    private int _expectedDownloads;
    private int _settledDownloads;
    private Shell _shell;
    private PacketManager _packets = null!;

    /// <summary>The clips downloaded so far for the round being prepared, by music id.</summary>
    internal IReadOnlyDictionary<int, AudioClip> AudioClips => _audioClips;

    /// <summary>The disks' fill values are drawn from this; tests give a seeded one.</summary>
    internal Random Random { get; init; } = new();

    protected override void Awake()
    {
        _shell = RequireShell();
        _packets = Require<PacketManager>();
        BuildView();
    }

    protected override void Update() => AnimateView((float)Time.TotalTime);

    /// <summary>Fills the screen for the round about to be played and starts its downloads.</summary>
    public void FillWithGameInformation(GameInformation gameInformation, JsonGameData gameData)
    {
        Log.Debug($"LoadingGameMenu.FillWithGameInformation({gameInformation.GameId}, {gameData.GameState})");
        // Whatever an earlier fill still had running (downloads, disks, a countdown) ends here.
        StopAllSequences();
        _gameInformation = gameInformation;
        _gameData = gameData;
        _audioClips = new Dictionary<int, AudioClip>(ClipCount);
        Array.Clear(_attempts);
        _expectedDownloads = 0;
        _settledDownloads = 0;
        _mainDisk.SetActive(true);
        _loadingText.Node.SetActive(true);
        _countdownImage.SetActive(false);
        _backToLobbyButton.Node.SetActive(false);
        _canStartRound = false;
        foreach (var disk in _disks)
        {
            disk.SetFloat(Blend, 0);
            disk.Node.Children[1].SetActive(false);
        }

        _players.Fill(gameInformation);
        if (gameData.GameState.PlayingRoundIndex() is not { } roundIndex || roundIndex >= gameData.MusicTurns.Count)
            return;
        _info.Text = GameRules.ChooserOfRound(roundIndex) == _players.OwnSide ? ByYouText : ByOpponentText;
        var turn = gameData.MusicTurns[roundIndex];
        var chosen = turn.ChoicesIds.IndexOf(turn.ChosenId);
        if (chosen >= 0 && chosen < turn.ChoicesNames.Count)
            _typeName.Text = turn.ChoicesNames[chosen].PersianToEnglish();
        _players.ShowRounds(gameData);

        _expectedDownloads = turn.MusicIds.Count;
        for (var k = 0; k < turn.MusicIds.Count; k++)
        {
            StartSequence(DiskFill(k));
            Download(turn.MusicIds[k], k);
        }
    }

    /// <summary>The server accepted the start of the round.</summary>
    public void CanStartRound()
    {
        Log.Debug($"LoadingGameMenu.CanStartRound: match {_gameInformation.GameId} may start its round.");
        _canStartRound = true;
    }

    /// <summary>Presence changed while this screen is current.</summary>
    public void RefreshOnlineStatuses(int[] onlinePlayers) => _players.RefreshOnlineStatuses(onlinePlayers);

    private void Download(int musicId, int k)
    {
        if (WebRequestManager.BaseAddress is null)
        {
            // No web API (a remote game server given alone): no clip can come, so say so at once.
            OnClipFailed(musicId, k, retry: false);
            return;
        }
        StartSequence(WebRequestManager.SendDownloadMusicRequest(musicId, k, (clip, id, _) =>
        {
            if (clip is null)
            {
                OnClipFailed(musicId, k, retry: true);
                return;
            }
            _settledDownloads++;
            // A round must have five different clips; a repeated id is not stored, and the round cannot start.
            if (!_audioClips.TryAdd(id, clip))
                Log.Warning($"Clip {id} came twice for one round; the round cannot start.");
            // The first question's clip goes to the sound device now, so the frame that opens it carries no upload.
            else if (k == 0)
                _shell.Audio.PrepareMusic(clip);
            CheckDownloadsSettled();
        }));
    }

    private void OnClipFailed(int musicId, int k, bool retry)
    {
        if (retry && _attempts[k]++ < ClipRetries)
        {
            StartSequence(RetryLater(musicId, k));
            return;
        }
        _settledDownloads++;
        CheckDownloadsSettled();
    }

    private IEnumerator RetryLater(int musicId, int k)
    {
        yield return Wait.Seconds(ClipRetryDelay);
        Download(musicId, k);
    }

    /// <summary>Every download has ended, and not with five different clips: the round cannot start.</summary>
    private void CheckDownloadsSettled()
    {
        if (_settledDownloads >= _expectedDownloads && _audioClips.Count < ClipCount)
            OfferWayBack(ClipsFailedText);
    }

    /// <summary>
    /// Disk k creeps while fewer than k + 1 clips are in, then fills at a random pace, so even clips that come
    /// at once take a moment to show; the fifth disk then polls for all five clips and starts the countdown.
    /// </summary>
    private IEnumerator DiskFill(int k)
    {
        var disk = _disks[k];
        var blend = 0f;
        while (_audioClips.Count < k + 1)
        {
            blend += Time.DeltaTime * Uniform(0f, 0.15f);
            disk.SetFloat(Blend, blend);
            yield return null;
        }
        while (blend < 1f)
        {
            blend += Time.DeltaTime * Uniform(0.1f, 0.8f);
            disk.SetFloat(Blend, blend);
            yield return null;
        }
        disk.Node.Children[1].SetActive(true);
        // The tick pops, not its disc: a round image keeps its corner radius while scaled.
        StartSequence(Tween.Pop(disk.Node.Children[1].Children[0], 1.35f, 0.3f));
        if (k != ClipCount - 1)
            yield break;
        while (true)
        {
            var count = _audioClips.Count;
            yield return Wait.Seconds(PollSeconds);
            if (count == ClipCount)
            {
                StartSequence(Countdown(CountdownSeconds));
                yield break;
            }
        }
    }

    /// <summary>Announces the start at once, shows 3, 2, 1 a second each, then waits for the acceptance.</summary>
    private IEnumerator Countdown(int seconds)
    {
        // Left before the clips were in (the way back): nothing is announced from another screen.
        if (!IsCurrent)
            yield break;
        _mainDisk.SetActive(false);
        _loadingText.Node.SetActive(false);
        _countdownImage.SetActive(true);
        var announcedAt = Time.TotalTime;
        _packets.SendStartTurnMessage(_gameInformation.GameId);
        while (seconds > 0)
        {
            _countdownText.Text = Digit(seconds);
            StartSequence(Tween.Pop(_countdownText.Node, 1.25f, 0.35f));
            _shell.Audio.PlaySound(Sound.Countdown);
            seconds--;
            yield return Wait.Seconds(1f);
        }
        while (!_canStartRound)
        {
            if (Time.TotalTime - announcedAt >= StartAcceptanceTimeout)
            {
                OfferWayBack(StartNotAcceptedText);
                yield break;
            }
            yield return Wait.Seconds(AcceptancePollSeconds);
        }
        if (!IsCurrent)
            yield break;
        _shell.Game.Screen<GameMenu>(GameState.GameMenu)?.FillWithGameInformation(_gameInformation, _gameData, _audioClips);
        _shell.Game.SetGameState(GameState.GameMenu, false, true);
    }

    private bool IsCurrent => _shell.Game.GetGameState() == GameState.LoadingGameMenu;

    private void OfferWayBack(string message)
    {
        _backToLobbyButton.Node.SetActive(true);
        _shell.Popups.DisplayPopup(message, PopupManager.DefaultSeconds);
    }

    /// <summary>The back key does nothing here, except take the way back to the lobby once it is offered.</summary>
    public void OnBackButton()
    {
        if (_backToLobbyButton.Node.ActiveInHierarchy)
            OnBackToLobbyButton();
    }

    private void OnBackToLobbyButton()
    {
        StopAllSequences();
        _shell.Audio.PlaySound(Sound.Button);
        _shell.Game.SetGameState(GameState.MainMenu, false, true);
    }

    private float Uniform(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    private static string Digit(int value) => ((char)('۰' + value)).ToString();
}
