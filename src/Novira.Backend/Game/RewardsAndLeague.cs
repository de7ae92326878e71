using Misc;
using Novira.Backend.Storage;
using Novira.Shared.Models;

namespace Novira.Backend.Game;

/// <summary>Daily-reward streaks and their collection, match prizes and the weekly league.</summary>
internal sealed class RewardsAndLeague(GameWorld world) : IGameFeature
{
    private GameServer _server = null!;
    private long _leagueWeek;

    public void Register(GameServer server)
    {
        _server = server;
        CloseFinishedLeagueWeeks(server.Clock.UtcNow);
        server.OnSharedTick(CloseFinishedLeagueWeeks);
        server.On<CollectDailyRewardMessage>(OnCollectDailyReward);
    }

    /// <summary>Moves the daily streak on for a sign-in today.</summary>
    public void CountSignInDay(Account account)
    {
        var today = DailyRewardRules.DayNumber(_server.Clock.UtcNow);
        var lastDay = world.Store.LastSignInDay(account.Id);
        if (lastDay == today && !string.IsNullOrEmpty(account.DailyRewardsData)) return;
        var stored = string.IsNullOrEmpty(account.DailyRewardsData) ? null : DailyRewardRules.Unpack(account.DailyRewardsData);
        var (streak, rewards) = DailyRewardRules.SignIn(account.Streak, lastDay, stored, today);
        world.Store.Database.Write(_ =>
        {
            world.Accounts.SetDailyRewards(account.Id, streak, rewards.Compress());
            world.Store.SetLastSignInDay(account.Id, today);
        });
    }

    /// <summary>Pays both sides of a finished match; runs inside the transaction that stores its end.</summary>
    public void PayPrizes(int playerOne, int playerTwo, JsonGameData data, DateTimeOffset now)
    {
        var prizes = data.Prizes ?? new Prizes();
        var end = MatchRules.Outcome(data);
        var one = (Id: playerOne, Coins: prizes.PlayerOneCoins, Cups: prizes.PlayerOneCups,
            Outcome: end switch { MatchEnd.PlayerOneWon => MatchOutcome.Won, MatchEnd.PlayerTwoWon => MatchOutcome.Lost, _ => MatchOutcome.Drawn });
        if (playerTwo == 0)
        {
            Pay(one.Id, one.Coins, one.Cups, one.Outcome, now);
            return;
        }

        var two = (Id: playerTwo, Coins: prizes.PlayerTwoCoins, Cups: prizes.PlayerTwoCups,
            Outcome: end switch { MatchEnd.PlayerTwoWon => MatchOutcome.Won, MatchEnd.PlayerOneWon => MatchOutcome.Lost, _ => MatchOutcome.Drawn });
        // The lower account first: a changed row stays locked until the batch commits, so two processes paying
        // matches of the same two players at once take the rows in one order and never each hold the row the
        // other waits for.
        var (first, second) = one.Id < two.Id ? (one, two) : (two, one);
        Pay(first.Id, first.Coins, first.Cups, first.Outcome, now);
        Pay(second.Id, second.Coins, second.Cups, second.Outcome, now);
    }

    private void OnCollectDailyReward(Sender sender, CollectDailyRewardMessage message)
    {
        var granted = false;
        var accountId = sender.AccountId;
        if (world.Accounts.Get(accountId) is { } account && Enum.IsDefined(message.RewardType))
        {
            var rewards = DailyRewardRules.Unpack(account.DailyRewardsData);
            if (DailyRewardRules.TryCollect(rewards, message.RewardType))
            {
                var coins = Math.Max(0, world.Context.Settings.OptionInt(DailyRewardRules.OptionKeyOf(message.RewardType)));
                granted = world.Accounts.TryCollectDailyReward(accountId, account.DailyRewardsData, rewards.Compress(), coins);
            }
        }

        _server.Send(sender, new CollectDailyRewardAnswerMessage { Succeeded = granted });
    }

    private void Pay(int playerId, int coins, int cups, MatchOutcome outcome, DateTimeOffset now)
    {
        world.Accounts.PayMatchPrize(playerId, Math.Max(0, coins), cups, outcome);
        var points = outcome switch
        {
            MatchOutcome.Won => world.Settings.LeagueWinPoints,
            MatchOutcome.Drawn => world.Settings.LeagueDrawPoints,
            _ => world.Settings.LeagueLossPoints,
        };
        // Bots are not ranked: their points would only sit under the players on a board that never shows them.
        if (points != 0 && !world.BotIds.Contains(playerId)) world.Context.League.AddScore(playerId, points, now);
    }

    private void CloseFinishedLeagueWeeks(DateTimeOffset now)
    {
        var week = world.Context.League.Calendar.WeekStart(now);
        if (week == _leagueWeek) return;
        world.Context.League.CloseFinishedWeeks(now);
        _leagueWeek = week;
    }
}
