/*
 * Ties the challenged screen to the game: an event supplies the player's own id,
 * FillWithGameInformation takes in a match, and OnAcceptButton passes that same match on. The own
 * id has to arrive before a fill, because it decides which side of the match is the opponent.
 * Pictures come later through a callback and online lists through RefreshOnlineStatuses; both are
 * compared with _opponentId, which the latest fill set.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// Shown to a player who joined a waiting match: who challenged them and round one's category. The only way
/// on is to accept (there is no decline, and the back key does nothing here), which prepares round one.
/// </summary>
public sealed partial class ChallengedMenu : Singleton<ChallengedMenu>, IActivatedScreen, IMatchScreen, IPresenceScreen
{
    private Shell _shell;
    /// <summary>
    /// The manager that Awake subscribed to, kept so that OnDestroy takes the handler off that same
    /// object; null if Awake never got that far.
    /// </summary>
    private GameManager? _subscribedTo;
    private int _playerId;
    /// <summary>
    /// 0 means no opponent is known: no picture is requested and the presence dot stays hidden.
    /// </summary>
    private int _opponentId;
    private GameInformation _gameInformation;
    private JsonGameData? _gameData;

    protected override void Awake()
    {
        _shell = RequireShell();
        BuildView();
        _subscribedTo = _shell.Game;
        _subscribedTo.OnRefreshSelfInformation += OnRefreshSelfInformation;
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null)
            _subscribedTo.OnRefreshSelfInformation -= OnRefreshSelfInformation;
        base.OnDestroy();
    }

    protected override void Update()
    {
        // The state check keeps an Enter press meant for another screen from accepting the
        // challenge.
        if (_shell.Game.GetGameState() == GameState.ChallengedMenu && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)))
            OnAcceptButton();
    }

    private void OnRefreshSelfInformation(SelfInformation self) => _playerId = self.PlayerId;

    public void Activated() => _shell.Audio.PlaySound(Sound.Challenged);

    public void FillWithGameInformation(GameInformation gameInformation, JsonGameData gameData)
    {
        Log.Debug($"ChallengedMenu.FillWithGameInformation({gameInformation.GameId}, {gameData.GameState})");
        _gameInformation = gameInformation;
        _gameData = gameData;
        opponentProfilePicture.Node.SetActive(false);

        typeName.Text = gameData.MusicTurns.Count > 0 ? TurnDisplay.ChosenName(gameData.MusicTurns[0]).PersianToEnglish() : "";

        var ownSide = gameInformation.OwnSide(_playerId);
        _opponentId = gameInformation.OpponentId(ownSide);
        if (_opponentId != 0)
        {
            opponentNickname.Text = gameInformation.OpponentNickname(ownSide);
            // The callback needs its own copy, since the field may change while the picture loads.
            // If a fill for player 7 is followed by one for player 9, the late picture of 7 finds
            // 9 in the field and is dropped.
            var opponentId = _opponentId;
            MatchPictures.LoadPlayer(this, opponentId, picture =>
            {
                if (_opponentId == opponentId)
                    MatchPictures.Show(opponentProfilePicture, picture);
            });
        }
        if (_shell.Game.GetOnlinePlayers() is { } online)
            RefreshOnlineStatuses(online);
        else
            presence.SetActive(false);
    }

    public void RefreshOnlineStatuses(int[] onlinePlayers)
    {
        presence.SetActive(_opponentId != 0);
        opponentOnlineStatusImage.Sprite = Array.IndexOf(onlinePlayers, _opponentId) >= 0 ? onlineSprite : offlineSprite;
    }

    public void OnAcceptButton()
    {
        if (_gameData is null)
            return;
        // The loading screen receives the match before the state switches to it, so it is already
        // filled when shown.
        _shell.Game.Screen<IMatchScreen>(GameState.LoadingGameMenu)?.FillWithGameInformation(_gameInformation, _gameData);
        _shell.Game.SetGameState(GameState.LoadingGameMenu);
        _shell.Audio.PlaySound(Sound.Button);
    }
}
