using LiteNetLib;
using Misc;
using Novira.Backend.Storage;
using Novira.Backend.Time;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Game;

/// <summary>
/// Sign-in and sign-out, the player's own information, and presence: who of a player's opponents is online.
/// Online means signed in on any process sharing the database (or a bot); one live session per account
/// across all of them.
/// </summary>
internal sealed class SessionsAndPresence(GameWorld world, RewardsAndLeague rewards) : IGameFeature
{
    private GameServer _server = null!;

    private GameSessions Sessions => _server.Sessions;

    public void Register(GameServer server)
    {
        _server = server;
        server.OnFromAnyone<AuthenticateMessage>(OnAuthenticate);
        server.OnDisconnected(SignOut);
        server.On<GetSelfInformationMessage>((sender, _) => OnGetSelfInformation(sender));
        server.Cluster.PresenceChanged += NotifyOpponentsOf;
    }

    /// <summary>Tells an online player which of its opponents are online.</summary>
    public void TellPresence(int accountId) =>
        _server.SendToPlayer(accountId, new ConnectionsStatusUpdatedMessage { ConnectedPlayerIds = OnlineOpponentsOf(accountId) });

    private void OnAuthenticate(NetPeer peer, AuthenticateMessage message)
    {
        // A sign-in that the transport delivered just before the peer dropped must not leave a session behind.
        if (peer.ConnectionState != ConnectionState.Connected) return;
        var account = world.BotIds.Contains(message.UserId) ? null : world.Accounts.Authenticate(message.UserId, message.Token);
        if (account is null)
        {
            SignOut(peer);
            _server.Send(peer, new AuthenticateAnswerMessage { Succeeded = false });
            return;
        }

        if (Sessions.AccountOf(peer) is { } previous && previous != account.Id)
            SignOut(peer);
        var cameOnline = _server.Cluster.SignIn(account.Id);
        if (Sessions.PeerOf(account.Id) is { } older && older != peer)
        {
            // One live session per account: the newer sign-in takes over.
            Sessions.Forget(older);
            _server.Disconnect(older);
        }

        Sessions.Bind(peer, account.Id);
        // An id longer than any push service gives out is not kept: it would be read with every account read.
        if (!string.IsNullOrEmpty(message.PushPlayerId) && message.PushPlayerId.Length <= TextBounds.PushPlayerId && message.PushPlayerId != account.PushPlayerId)
            world.Accounts.SetPushPlayerId(account.Id, message.PushPlayerId);
        rewards.CountSignInDay(account);

        _server.Send(peer, new AuthenticateAnswerMessage { Succeeded = true });
        if (account.IsSuspended(_server.Clock.UnixNow()))
            _server.Send(peer, new SuspendedMessage { SuspendedUntil = account.SuspendedUntil });
        _server.Send(peer, new ConnectionsStatusUpdatedMessage { ConnectedPlayerIds = OnlineOpponentsOf(account.Id) });
        if (cameOnline) NotifyOpponentsOf(account.Id);
    }

    private void SignOut(NetPeer peer)
    {
        if (Sessions.SignOut(peer) is { } accountId && _server.Cluster.SignOut(accountId))
            NotifyOpponentsOf(accountId);
    }

    private void OnGetSelfInformation(Sender sender)
    {
        if (world.Accounts.Get(sender.AccountId) is not { } account) return;
        var games = world.Matches.ListedOf(sender.AccountId).Select(m => world.Information(m, sender.AccountId)).ToArray();
        _server.Send(sender, new GetSelfInformationAnswerMessage { Succeeded = true, Information = SelfInformationOf(account), GamesInformations = games });
    }

    private static SelfInformation SelfInformationOf(Account account) => new()
    {
        PlayerId = account.Id,
        Username = account.Username,
        Nickname = account.Nickname,
        DailyRewardsData = string.IsNullOrEmpty(account.DailyRewardsData) ? new JsonDailyRewards().Compress() : account.DailyRewardsData,
        Coins = account.Coins,
        Cups = account.Cups,
        SuspendedUntil = account.SuspendedUntil,
        UnlimitedGameUntil = account.UnlimitedGameUntil,
        UnlimitedChatUntil = account.UnlimitedChatUntil,
        LastVideoTime = account.LastVideoTime,
        Streak = account.Streak,
        LeaguePrizePlace = account.LeaguePrizePlace,
        LeagueIndex = account.LeagueIndex,
        TotalWonGames = account.TotalWonGames,
        TotalLostGames = account.TotalLostGames,
        TotalEqualGames = account.TotalEqualGames,
    };

    private int[] OnlineOpponentsOf(int accountId)
    {
        var opponents = world.Matches.OpponentsOf(accountId);
        var online = opponents.Where(world.BotIds.Contains).ToHashSet();
        opponents.ExceptWith(online);
        if (opponents.Count > 0) online.UnionWith(_server.Cluster.SignedIn(opponents));
        return online.Order().ToArray();
    }

    /// <summary>Tells every online opponent of the player who of its own opponents is online now.</summary>
    private void NotifyOpponentsOf(int accountId)
    {
        foreach (var opponent in world.Matches.OpponentsOf(accountId))
            TellPresence(opponent);
    }
}
