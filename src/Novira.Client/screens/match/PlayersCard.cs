using Misc;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>One player's half of a <see cref="PlayersCard"/>: the avatar with the picture in it, the nickname and the five round icons.</summary>
internal readonly record struct PlayerSide(Node Root, Node Avatar, Image Picture, Label Nickname, Node Rounds, IReadOnlyList<Image> RoundIcons);

/// <summary>How a card shows presence and rounds: the sprites (and their tints) it swaps in.</summary>
internal sealed record PlayersCardLook(Sprite Online, Color OnlineColor, Sprite Offline, Color OfflineColor, Sprite NotPlayed, Sprite Lost, Sprite Won);

/// <summary>
/// The two players on a match screen's card: the player's nickname and picture as the session hands them out,
/// the opponent's nickname, picture and presence for the match shown, and each side's round icons. The screen
/// builds the card in its own look and hands its parts over; the behaviour is the same on every screen.
/// </summary>
internal sealed class PlayersCard : Component
{
    private SelfInformation _self;
    private GameInformation _match;

    public required GameManager Game { get; init; }

    public required PlayerSide Self { get; init; }

    public required PlayerSide Opponent { get; init; }

    /// <summary>The opponent's presence mark, on the opponent's avatar.</summary>
    public required Image OnlineStatus { get; init; }

    public required PlayersCardLook Look { get; init; }

    /// <summary>The player's side in the match shown.</summary>
    public JsonPlayer OwnSide => _match.OwnSide(_self.PlayerId);

    private int OpponentId => _match.OpponentId(OwnSide);

    protected override void Awake()
    {
        Game.OnRefreshSelfInformation += OnRefreshSelfInformation;
        Game.OnRefreshProfileImage += OnRefreshProfileImage;
    }

    protected override void OnDestroy()
    {
        Game.OnRefreshSelfInformation -= OnRefreshSelfInformation;
        Game.OnRefreshProfileImage -= OnRefreshProfileImage;
    }

    /// <summary>Shows the opponent of <paramref name="match"/>: a random opponent has no picture, presence or rounds yet.</summary>
    public void Fill(GameInformation match)
    {
        _match = match;
        var opponentId = OpponentId;
        Opponent.Nickname.Text = match.OpponentNickname(OwnSide);
        Opponent.Picture.Node.SetActive(false);
        Opponent.Rounds.SetActive(opponentId != 0);
        // A picture that arrives after another match filled the card is dropped.
        MatchPictures.LoadPlayer(this, opponentId, picture =>
        {
            if (OpponentId == opponentId)
                MatchPictures.Show(Opponent.Picture, picture);
        });
        RefreshOnlineStatuses(Game.GetOnlinePlayers());
    }

    /// <summary>Each side's icon per round: won (a draw counts for both), lost, or still to come.</summary>
    public void ShowRounds(JsonGameData data)
    {
        var ownSide = OwnSide;
        var opponentSide = ownSide.Opponent();
        for (var r = 0; r < GameRules.RoundCount && r < data.MusicTurns.Count; r++)
        {
            var winner = data.MusicTurns[r].Winner;
            Self.RoundIcons[r].Sprite = RoundIcon(winner, ownSide);
            Opponent.RoundIcons[r].Sprite = RoundIcon(winner, opponentSide);
        }
    }

    private Sprite RoundIcon(JsonPlayer winner, JsonPlayer side) =>
        winner == JsonPlayer.Unassigned ? Look.NotPlayed : winner == side || winner == JsonPlayer.Equal ? Look.Won : Look.Lost;

    /// <summary>The opponent's presence from the list of players online (none known yet: offline).</summary>
    public void RefreshOnlineStatuses(int[]? onlinePlayers)
    {
        var opponentId = OpponentId;
        OnlineStatus.Node.SetActive(opponentId != 0);
        if (opponentId == 0)
            return;
        var online = onlinePlayers is not null && Array.IndexOf(onlinePlayers, opponentId) >= 0;
        OnlineStatus.Sprite = online ? Look.Online : Look.Offline;
        OnlineStatus.Color = online ? Look.OnlineColor : Look.OfflineColor;
    }

    private void OnRefreshSelfInformation(SelfInformation self)
    {
        _self = self;
        Self.Nickname.Text = self.Nickname ?? "";
    }

    private void OnRefreshProfileImage(Sprite picture) =>
        Host.StartSequence(MatchPictures.OwnDisc(picture, disc => MatchPictures.Show(Self.Picture, disc)));
}
