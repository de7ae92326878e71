using System.Globalization;
using Menus;
using Network;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.UI;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Misc;

// What the client knows about the signed-in player: the account state, the match list, the display names of
// opponents and the players online. Refreshed by the game server's answers; screens hear about it through the
// three notifications, to which they subscribe when they are created.
public sealed partial class GameManager
{
    public const string UserIdKey = "user_id";
    public const string TokenKey = "token";
    /// <summary>Which game server the stored credentials came from (see <see cref="ClientSettings.BackendIdentity"/>).</summary>
    public const string CredentialsServerKey = "credentials_server";

    private SelfInformation _selfInformation;
    private GameInformation[] _gamesInformations = [];
    private int[]? _onlinePlayers;
    private Dictionary<int, string> _nicknames = null!;
    // The host keeps one store for the whole run; holding it spares the store lookup (and its garbage) that the
    // connection loop would otherwise repeat every second while nobody is signed in.
    private PreferencesStore _preferences = null!;
    private bool _credentialsRefused;

    public event Action<SelfInformation>? OnRefreshSelfInformation;

    public event Action<GameInformation[]>? OnRefreshGamesInformation;

    public event Action<Sprite>? OnRefreshProfileImage;

    /// <summary>The push-notification client, started on the first frame.</summary>
    public PushNotificationClient Push { get; } = new();

    /// <summary>The analytics client with crash reporting, built on the first frame.</summary>
    public AnalyticsClient? Analytics { get; private set; }

    partial void AwakeSession()
    {
        _nicknames = new Dictionary<int, string>();
        _preferences = Host.Preferences;
    }

    partial void StartSession()
    {
        Push.StartInit(Settings.PushAppId, projectNumber: null)
            .HandleNotificationOpened(_ => { })
            .InFocusDisplaying(PushNotificationClient.FocusDisplay.Notification)
            .EndInit(Log);
        Analytics = new AnalyticsClient.Builder()
            .WithCrashReporting(true)
            .WithLogEnabled(true)
            .WithLogLevel(Novira.Engine.LogLevel.Info)
            .WithInAppMessaging(false)
            .Build(Settings.AnalyticsApiKey, Host);
    }

    /// <summary>
    /// Reads the stored credentials; true when both an account id and a token are stored and they belong to the
    /// game server in use. Credentials of another server are kept but never sent (a player whose settings file
    /// broke would otherwise hand the remote server's token to the local back end and be signed out by it).
    /// Credentials stored before the server was recorded count as this server's.
    /// </summary>
    public bool IsAuthenticated(out AuthenticationData data)
    {
        data = new AuthenticationData
        {
            UserId = _preferences.GetInt(UserIdKey, 0),
            Token = _preferences.GetString(TokenKey, ""),
        };
        var server = _preferences.GetString(CredentialsServerKey, "");
        return !_credentialsRefused && data.UserId != 0 && data.Token.Length > 0 && (server.Length == 0 || server == Settings.BackendIdentity);
    }

    /// <summary>Keeps the account a sign-in or registration answered with, as this game server's.</summary>
    public void StoreCredentials(int userId, string token)
    {
        _preferences.SetInt(UserIdKey, userId);
        _preferences.SetString(TokenKey, token);
        _preferences.SetString(CredentialsServerKey, Settings.BackendIdentity);
        _credentialsRefused = false;
    }

    /// <summary>
    /// The server refused the stored credentials, or the player signed out: they are forgotten when they are
    /// this server's. Credentials whose server is not recorded are kept, since the refusal may be another
    /// server's; they are recorded as this server's the first time it accepts them.
    /// </summary>
    public void ForgetCredentials()
    {
        // Whatever is kept is not offered again in this run.
        _credentialsRefused = true;
        if (_preferences.GetString(CredentialsServerKey, "") != Settings.BackendIdentity)
            return;
        _preferences.DeleteKey(UserIdKey);
        _preferences.DeleteKey(TokenKey);
        _preferences.DeleteKey(CredentialsServerKey);
    }

    /// <summary>The server accepted the stored credentials: from now on they are known to be its.</summary>
    public void ConfirmCredentials()
    {
        if (_preferences.GetString(CredentialsServerKey, "").Length == 0)
            _preferences.SetString(CredentialsServerKey, Settings.BackendIdentity);
    }

    /// <summary>Takes in a self-information answer (successful or not): account state, matches, nicknames.</summary>
    public void RefreshSelfInformation(GetSelfInformationAnswerMessage args)
    {
        _selfInformation = args.Information;
        // The answer object is overwritten by the next arrival, so the list is our own copy.
        _gamesInformations = (GameInformation[])args.GamesInformations.Clone();
        for (var i = 0; i < _gamesInformations.Length; i++)
        {
            ref var game = ref _gamesInformations[i];
            game.Data = Compression.Decompress(game.Data);
            RememberOpponentNickname(game);
        }
        OnRefreshSelfInformation?.Invoke(_selfInformation);
        OnRefreshGamesInformation?.Invoke(_gamesInformations);
        // Without a web API (a remote game server given alone) there is no picture to fetch.
        if (WebRequestManager.BaseAddressOf(Host) is not null)
            StartSequence(WebRequestManager.SendGetProfilePictureRequest(_selfInformation.PlayerId, OnOwnPictureLoaded));
    }

    private void RememberOpponentNickname(in GameInformation game)
    {
        var opponentIsOne = _selfInformation.PlayerId != game.ParticipantOne;
        var opponentId = opponentIsOne ? game.ParticipantOne : game.ParticipantTwo;
        // A match still waiting for its second player has no opponent yet.
        if (opponentId != 0)
            _nicknames[opponentId] = opponentIsOne ? game.ParticipantOneNickname : game.ParticipantTwoNickname;
    }

    // Bytes that are no picture (a damaged cache file, a page served in its place) are skipped: thrown from the
    // cached copy's callback they would end the request before the fresh copy is asked for, on every refresh.
    private void OnOwnPictureLoaded(byte[]? bytes)
    {
        if (bytes is null)
            return;
        var name = $"user_{_selfInformation.PlayerId.ToString(CultureInfo.InvariantCulture)}";
        if (!ImageCodec.TryDecode(bytes, out var image))
        {
            Log.Warning($"The player's picture {name} is not a picture; skipped.");
            return;
        }
        NotifyProfileImageChange(new Sprite(image!, name));
    }

    /// <summary>
    /// Opens a match the server found: the category screen when the player opened it and must choose round one,
    /// the challenge screen when the player joined a waiting match, the results board otherwise.
    /// </summary>
    public void ProcessFindGameResult(GameInformation gameInformation)
    {
        var copy = gameInformation;
        copy.Data = Compression.Decompress(copy.Data);
        var gameData = copy.Data.ToJsonGameData();
        // A match just joined is in no list yet: its opponent's name is known from here on (the chat shows it).
        RememberOpponentNickname(copy);
        if (_selfInformation.PlayerId == copy.ParticipantOne)
        {
            if (gameData.GameState == NoviraGameState.PlayerOneChooseMusicTypeForRoundOne)
            {
                Screen<ICategoryChoiceScreen>(GameState.ChooseMusicTypeMenu)?.FillWithGameData(copy.GameId, gameData);
                SetGameState(GameState.ChooseMusicTypeMenu);
                return;
            }
        }
        else if (gameData.GameState == NoviraGameState.PlayerTwoPlayRoundOne)
        {
            Screen<IMatchScreen>(GameState.ChallengedMenu)?.FillWithGameInformation(copy, gameData);
            SetGameState(GameState.ChallengedMenu);
            return;
        }
        Screen<IMatchScreen>(GameState.GameResultsMenu)?.FillWithGameInformation(copy, gameData);
        SetGameState(GameState.GameResultsMenu);
    }

    /// <summary>Shows a match opened from the match list on the results board (its Data as received, packed).</summary>
    public void DisplayGameResults(GameInformation gameInformation)
    {
        var gameData = Compression.Decompress(gameInformation.Data).ToJsonGameData();
        RememberOpponentNickname(gameInformation);
        Screen<IMatchScreen>(GameState.GameResultsMenu)?.FillWithGameInformation(gameInformation, gameData);
        SetGameState(GameState.GameResultsMenu);
    }

    /// <summary>Stores who is online and tells the current screen when it shows presence.</summary>
    public void NotifyOnlineListChange(int[] onlinePlayers)
    {
        _onlinePlayers = onlinePlayers;
        CurrentScreen<IPresenceScreen>()?.RefreshOnlineStatuses(onlinePlayers);
    }

    /// <summary>The ids of the players online, or null before the first presence update.</summary>
    public int[]? GetOnlinePlayers() => _onlinePlayers;

    /// <summary>Tells the screens that show the player's picture about a new one.</summary>
    public void NotifyProfileImageChange(Sprite image) => OnRefreshProfileImage?.Invoke(image);

    /// <summary>The display name last seen for a player, or "" for one never seen.</summary>
    public string GetUserNickname(int userId) => _nicknames.TryGetValue(userId, out var nickname) ? nickname : "";
}
