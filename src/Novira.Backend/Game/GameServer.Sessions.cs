/*
 * Signs players in and out, tells them which opponents are online, and handles their own
 * information and daily rewards. Two maps, from peer to account and from account to peer, hold the
 * live sessions and must change together. OnAuthenticate fills them and SignOut clears them, and
 * both then notify the opponents found through the player's matches. Daily rewards move on at
 * sign-in and are collected on request, with each change stored in one transaction.
 */
using LiteNetLib;
using Misc;
using Novira.Backend.Storage;
using Novira.Backend.Time;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Game;

// Sign-in, the player's own information, presence and daily rewards.
public sealed partial class GameServer
{
    private void OnAuthenticate(AuthenticateMessage message)
    {
        var peer = _sender!;
        // A sign-in that the transport delivered just before the peer dropped must not leave a session behind.
        if (peer.ConnectionState != ConnectionState.Connected) return;
        // Bot accounts are turned away before the token is even looked at.
        var account = _botIds.Contains(message.UserId) ? null : _context.Accounts.Authenticate(message.UserId, message.Token);
        if (account is null)
        {
            // A failed attempt also ends the session this connection already had.
            SignOut(peer);
            Answer(new AuthenticateAnswerMessage { Succeeded = false });
            return;
        }

        // The same connection may change accounts; the earlier one is signed out first, so its
        // opponents see it leave.
        if (_accountOfPeer.TryGetValue(peer, out var previous) && previous != account.Id)
            SignOut(peer);
        // Must be read before the maps change. When a newer connection takes over a live session
        // the account was online all along, so its opponents are not told again.
        var cameOnline = !_peerOfAccount.ContainsKey(account.Id);
        // The older peer leaves the map before it is disconnected. Its disconnect event then finds
        // no account in SignOut; otherwise it would remove the new session.
        if (_peerOfAccount.TryGetValue(account.Id, out var older) && older != peer)
        {
            // One live session per account: the newer sign-in takes over.
            _accountOfPeer.Remove(older);
            _net.DisconnectPeer(older);
        }

        _peerOfAccount[account.Id] = peer;
        _accountOfPeer[peer] = account.Id;
        // An empty push id leaves the stored one in place.
        if (!string.IsNullOrEmpty(message.PushPlayerId) && message.PushPlayerId != account.PushPlayerId)
            _context.Accounts.SetPushPlayerId(account.Id, message.PushPlayerId);
        // Done before the answer, so that a client asking for its information after signing in
        // sees today's streak.
        CountSignInDay(account);

        Answer(new AuthenticateAnswerMessage { Succeeded = true });
        var now = Clock.UnixNow();
        // Suspension does not stop the sign-in; the player is told when it ends, and FindGame
        // refuses new matches until then.
        if (account.IsSuspended(now))
            Answer(new SuspendedMessage { SuspendedUntil = account.SuspendedUntil });
        Answer(new ConnectionsStatusUpdatedMessage { ConnectedPlayerIds = OnlineOpponentsOf(account.Id) });
        if (cameOnline) NotifyOpponentsOf(account.Id);
    }

    private void OnPeerDisconnected(NetPeer peer) => SignOut(peer);

    private void SignOut(NetPeer peer)
    {
        // Does nothing for a peer without a session, such as one that never signed in or was
        // replaced by a newer sign-in.
        if (!_accountOfPeer.Remove(peer, out var accountId)) return;
        // Removed before the opponents are told, because their lists are built from this map and
        // would still show the player online.
        _peerOfAccount.Remove(accountId);
        NotifyOpponentsOf(accountId);
    }

    private void OnGetSelfInformation(int accountId)
    {
        if (_context.Accounts.Get(accountId) is not { } account) return;
        var games = MatchesOf(accountId).Select(m => Information(m, accountId)).ToArray();
        Answer(new GetSelfInformationAnswerMessage { Succeeded = true, Information = SelfInformationOf(account), GamesInformations = games });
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

    /// <summary>Moves the daily streak on for a sign-in today.</summary>
    private void CountSignInDay(Account account)
    {
        var today = DailyRewardRules.DayNumber(Clock.UtcNow);
        var lastDay = _store.LastSignInDay(account.Id);
        // A repeated sign-in on the same day ends here without a write, unless there is no stored
        // document and one has to be made.
        if (lastDay == today && !string.IsNullOrEmpty(account.DailyRewardsData)) return;
        var stored = string.IsNullOrEmpty(account.DailyRewardsData) ? null : DailyRewardRules.Unpack(account.DailyRewardsData);
        // With a streak of 4 and a last day of 19999, a sign-in on day 20000 gives 5 and makes the
        // fifth-day reward available. On day 20001 a day was missed, so the streak is 1 with a new
        // document.
        var (streak, rewards) = DailyRewardRules.SignIn(account.Streak, lastDay, stored, today);
        // Streak and day are stored together. If only the streak were saved, the next sign-in
        // today would still see yesterday as the last day and count again.
        _store.Database.Write(_ =>
        {
            _context.Accounts.SetDailyRewards(account.Id, streak, rewards.Compress());
            _store.SetLastSignInDay(account.Id, today);
        });
    }

    private void OnCollectDailyReward(int accountId, CollectDailyRewardMessage message)
    {
        var granted = false;
        if (_context.Accounts.Get(accountId) is { } account && Enum.IsDefined(message.RewardType))
        {
            var rewards = DailyRewardRules.Unpack(account.DailyRewardsData);
            if (DailyRewardRules.TryCollect(rewards, message.RewardType))
            {
                // The key lookup throws for a type missing from the rewards table, so each reward
                // type needs a row there.
                var coins = Math.Max(0, _context.Settings.OptionInt(DailyRewardRules.OptionKeyOf(message.RewardType)));
                // The collected mark and the coins go in together, so a reward cannot be paid and
                // remain collectable. The streak is written back unchanged.
                _store.Database.Write(_ =>
                {
                    _context.Accounts.SetDailyRewards(accountId, account.Streak, rewards.Compress());
                    _context.Accounts.AddCoins(accountId, coins);
                });
                granted = true;
            }
        }

        Answer(new CollectDailyRewardAnswerMessage { Succeeded = granted });
    }

    /// <summary>
    /// Bots have no connection but count as online, so they look like any other opponent.
    /// </summary>
    private bool IsOnline(int accountId) => _peerOfAccount.ContainsKey(accountId) || _botIds.Contains(accountId);

    /// <summary>The players this one shares a match with; 0 (nobody has joined yet) is never one.</summary>
    private HashSet<int> OpponentsOf(int accountId) =>
        MatchesOf(accountId).Select(m => m.OpponentOf(accountId)).Where(id => id != 0).ToHashSet();

    private int[] OnlineOpponentsOf(int accountId) => OpponentsOf(accountId).Where(IsOnline).Order().ToArray();

    /// <summary>Tells every online opponent of the player who of its own opponents is online now.</summary>
    private void NotifyOpponentsOf(int accountId)
    {
        foreach (var opponent in OpponentsOf(accountId))
            TellPresence(opponent);
    }

    /// <summary>Tells an online player which of its opponents are online.</summary>
    private void TellPresence(int accountId) =>
        SendToPlayer(accountId, new ConnectionsStatusUpdatedMessage { ConnectedPlayerIds = OnlineOpponentsOf(accountId) });
}
