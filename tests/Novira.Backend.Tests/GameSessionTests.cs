/*
 * Follows an account through its time on the server: connecting, signing in, being replaced or
 * suspended, collecting daily rewards and winning a weekly prize. Most tests prepare accounts
 * directly in the backend, act through a client, then check both the answers and the stored
 * account. Time is the backend's own clock, moved by hand. Advancing the clock alone is enough
 * where the next request looks at the time; AdvanceAsync is used where a forfeit or the end of a
 * week has to be carried out.
 */
using LiteNetLib;
using Misc;
using Novira.Backend.Settings;
using Novira.Backend.Storage;
using Novira.Backend.Time;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Tests;

public sealed class GameSessionTests : IAsyncLifetime
{
    private GameBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await GameBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task A_connection_without_the_key_is_refused()
    {
        // Dial hands back the client without requiring a connection, so the refusal can be seen as
        // a disconnect reason.
        using var client = GameTestClient.Dial(_backend.Port, "not-the-key");
        Assert.Equal(DisconnectReason.ConnectionRejected, await client.Disconnected.WaitAsync(GameTestClient.Patience));
    }

    [Fact]
    public async Task The_connection_key_comes_from_the_back_ends_settings_file()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Path);
        // The file must be in place before the backend starts below, or the default key would
        // apply.
        await File.WriteAllTextAsync(Path.Combine(dir.Path, BackendSettings.FileName), """{ "connection_key": "our-own-key" }""");
        await using var backend = await LocalBackend.StartAsync(new LocalBackendOptions
        {
            DataDir = dir.Path, Postgres = TestDatabase.PostgresFor(dir.Path), HttpPort = 0, UdpPort = 0, Console = TextWriter.Null,
        });

        // The key in the file replaces the default one; it is not accepted beside it.
        using var withDefault = GameTestClient.Dial(backend.UdpPort, ConnectionParameters.DefaultConnectionKey);
        Assert.Equal(DisconnectReason.ConnectionRejected, await withDefault.Disconnected.WaitAsync(GameTestClient.Patience));
        // There is nothing more to assert: getting a connected client is the proof.
        using var withOwn = await GameTestClient.ConnectAsync(backend.UdpPort, "our-own-key");
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("::1")]
    public async Task A_game_server_bound_to_any_or_an_ipv6_address_is_reached_on_ipv4_loopback(string bindAddress)
    {
        // A second backend, apart from the shared one, because the bind address is given at the
        // start.
        await using var backend = await GameBackend.StartAsync(bindAddress: bindAddress);
        var (id, token) = backend.CreateAccount(coins: 500);

        var player = await backend.SignInAsync(id, token);

        Assert.Equal(id, (await player.SelfAsync()).Information.PlayerId);
    }

    /// <summary>
    /// Ways to be refused, each wrong in one respect: the account, the token's last character, the
    /// missing token, or an account that belongs to a bot.
    /// </summary>
    public enum Credentials { UnknownUser, WrongToken, EmptyToken, Bot }

    [Theory]
    [InlineData(Credentials.UnknownUser)]
    [InlineData(Credentials.WrongToken)]
    [InlineData(Credentials.EmptyToken)]
    [InlineData(Credentials.Bot)]
    public async Task A_refused_sign_in_leaves_the_connection_unable_to_do_anything(Credentials credentials)
    {
        var (id, token) = _backend.CreateAccount(coins: 500);
        var bot = _backend.Backend.Context.Database.Read(s => (int)s.Scalar<long>("SELECT user_id FROM game_bots LIMIT 1;"));
        // The wrong token keeps its length and differs in the last character only: a final 0
        // becomes 1, anything else becomes 0. The unknown user relies on no account having an id
        // 1000 higher.
        var (userId, tried) = credentials switch
        {
            Credentials.UnknownUser => (id + 1000, token),
            Credentials.WrongToken => (id, token[..^1] + (token[^1] == '0' ? '1' : '0')),
            Credentials.EmptyToken => (id, ""),
            _ => (bot, token),
        };
        var client = await _backend.ConnectAsync();

        // A refusal leaves the connection open, which is why the same client can go on sending and
        // sign in properly later.
        Assert.False(await client.SignInAsync(userId, tried));
        client.Send(new GetSelfInformationMessage());
        client.Send(new FindGameMessage());
        // Answers come back in order: had either been answered, it would be here before the sign-in answer.
        Assert.True(await client.SignInAsync(id, token));
        Assert.DoesNotContain(client.Unread(), m => m is GetSelfInformationAnswerMessage or FindGameAnswerMessage);
        // Starting a match costs 50 coins, so a search carried out in spite of the refusal would
        // leave 450.
        Assert.Equal(500, _backend.Account(id).Coins);
    }

    [Fact]
    public async Task A_new_sign_in_takes_the_account_over_and_the_old_connection_is_closed()
    {
        var (id, token) = _backend.CreateAccount(coins: 500);
        var first = await _backend.SignInAsync(id, token);

        var second = await _backend.SignInAsync(id, token);

        // The reason matters: the server closed the old connection, rather than it timing out.
        Assert.Equal(DisconnectReason.RemoteConnectionClose, await first.Client.Disconnected.WaitAsync(GameTestClient.Patience));
        Assert.Equal(id, (await second.SelfAsync()).Information.PlayerId);
    }

    [Fact]
    public async Task The_own_information_carries_the_whole_account_and_every_match_with_its_chat_switches()
    {
        var one = await _backend.NewPlayerAsync(coins: 700, nickname: "نیما");
        var two = await _backend.NewPlayerAsync(coins: 700);
        var now = _backend.Clock.UnixNow();
        // The pass costs 100 coins and lasts 86,400 seconds, one day from now. Its end is reported
        // as a point in time, not as a duration.
        _backend.Accounts.TryBuyPass(one.Id, PassKind.UnlimitedChat, 100, now, 86_400);
        _backend.Accounts.AddCups(one.Id, 42);
        _backend.Accounts.SetLeagueIndex(one.Id, 3);
        // Only player two's chat is switched off, so the two switches in the listed match differ
        // and a mix-up of the participants would show.
        _backend.Accounts.SetSwitch(two.Id, AccountSwitch.ChatEnabled, false);
        var game = await one.PlayAsync(await one.PickAsync(await one.FindAsync()), right: 2);
        // Player two must join, or the match would have no second participant whose switch could
        // be reported.
        await two.FindAsync();

        var self = await one.SelfAsync();

        Assert.True(self.Succeeded);
        var info = self.Information;
        // The coins come to 550: 700 less 100 for the pass and 50 for the match.
        Assert.Equal((one.Id, "نیما", 700 - 100 - 50, 42, 3), (info.PlayerId, info.Nickname, info.Coins, info.Cups, info.LeagueIndex));
        Assert.Equal(now + 86_400, info.UnlimitedChatUntil);
        Assert.Equal(1, info.Streak);
        // The rewards travel as compressed text, so they are unpacked before being parsed.
        Assert.True(Compression.Decompress(info.DailyRewardsData).ToJsonDailyRewards().ShouldDisplay());
        var listed = Assert.Single(self.GamesInformations);
        Assert.Equal(game.GameId, listed.GameId);
        Assert.Equal((true, false), (listed.ParticipantOneChatEnabled, listed.ParticipantTwoChatEnabled));
        Assert.Equal(NoviraGameState.PlayerTwoPlayRoundOne, listed.Document().GameState);
    }

    [Fact]
    public async Task A_suspended_account_hears_so_at_sign_in_and_cannot_start_matches_until_it_ends()
    {
        var (id, token) = _backend.CreateAccount(coins: 500);
        var until = _backend.Clock.UnixNow() + 2 * 3600;
        _backend.Accounts.SetSuspendedUntil(id, until);

        var player = await _backend.SignInAsync(id, token);

        // The sign-in itself succeeds, and the server sends this message without being asked.
        Assert.Equal(until, (await player.Client.ReceiveAsync<SuspendedMessage>()).SuspendedUntil);
        var refused = await player.Client.AskAsync<FindGameAnswerMessage>(new FindGameMessage());
        Assert.Equal((false, FindGameAnswerMessage.Refused), (refused.Succeeded, refused.Result));
        Assert.Equal(500, _backend.Account(id).Coins);

        // Two hours lead exactly to the stored end, so the suspension no longer holds at that very
        // second. The same connection may then play without a new sign-in.
        _backend.Clock.Advance(TimeSpan.FromHours(2));
        Assert.True((await player.Client.AskAsync<FindGameAnswerMessage>(new FindGameMessage())).Succeeded);
    }

    [Fact]
    public async Task The_suspend_verb_suspends_an_account_of_a_running_back_end_for_the_hours_given()
    {
        var (id, token) = _backend.CreateAccount(coins: 500);
        // The verb is given the running backend's data directory and database, so it changes the
        // accounts that the server reads.
        var command = CommandLine.Parse(["suspend", id.ToString(), "1.5", "--data-dir", _backend.DataDir, .. TestDatabase.CommandLineFor(_backend.DataDir)]);
        Assert.Null(command.Error);
        // The end is worked out from this clock. With the system's time it would not match the
        // 5,400 seconds (1.5 hours) expected below.
        command.Options.Clock = _backend.Clock;

        Assert.Equal(0, Game.SuspendCommand.Run(command.Options, command.Suspend!.Value.UserId, command.Suspend.Value.Hours));
        // An account that does not exist gives exit code 1 instead of 0.
        Assert.Equal(1, Game.SuspendCommand.Run(command.Options, id + 999, 1));

        var player = await _backend.SignInAsync(id, token);
        Assert.Equal(_backend.Clock.UnixNow() + 5400, (await player.Client.ReceiveAsync<SuspendedMessage>()).SuspendedUntil);
    }

    /// <summary>
    /// In turn: nothing given, no hours, an id that is not a number, and negative hours.
    /// </summary>
    [Theory]
    [InlineData("suspend")]
    [InlineData("suspend", "7")]
    [InlineData("suspend", "x", "2")]
    [InlineData("suspend", "7", "-1")]
    public void The_suspend_verb_needs_an_account_and_a_non_negative_number_of_hours(params string[] args) =>
        Assert.NotNull(CommandLine.Parse(args).Error);

    [Fact]
    public async Task Daily_rewards_follow_the_sign_in_days_and_each_is_paid_once()
    {
        var (id, token) = _backend.CreateAccount(coins: 0);
        var player = await _backend.SignInAsync(id, token);
        // The player is a parameter because each later sign-in yields a new one and closes the
        // connection before it.
        async Task<bool> Collect(GamePlayer p, DailyRewardType type) =>
            (await p.Client.AskAsync<CollectDailyRewardAnswerMessage>(new CollectDailyRewardMessage { RewardType = type })).Succeeded;

        // On the first day only the first reward can be had, and only once: of three attempts one
        // pays, which makes 20 coins.
        Assert.False(await Collect(player, DailyRewardType.SecondDayReward));
        Assert.True(await Collect(player, DailyRewardType.FirstDayReward));
        Assert.False(await Collect(player, DailyRewardType.FirstDayReward));
        Assert.Equal(20, _backend.Account(id).Coins);

        _backend.Clock.Advance(TimeSpan.FromDays(1));
        // The streak grows with sign-ins on successive days, so moving the clock has to be
        // followed by a new sign-in.
        player = await _backend.SignInAsync(id, token);
        var self = (await player.SelfAsync()).Information;
        Assert.Equal(2, self.Streak);
        var rewards = Compression.Decompress(self.DailyRewardsData).ToJsonDailyRewards();
        Assert.True(rewards.IsCollected(DailyRewardType.FirstDayReward));
        Assert.True(rewards.IsAvailable(DailyRewardType.SecondDayReward));
        Assert.True(await Collect(player, DailyRewardType.SecondDayReward));
        // The 20 coins of the first day and 30 of the second.
        Assert.Equal(50, _backend.Account(id).Coins);

        // Two days on, one day has passed without a sign-in, so the streak starts again at 1
        // instead of reaching 3.
        _backend.Clock.Advance(TimeSpan.FromDays(2));
        player = await _backend.SignInAsync(id, token);
        Assert.Equal(1, (await player.SelfAsync()).Information.Streak);
    }

    [Fact]
    public async Task The_weekly_leader_gets_the_first_prize_place_when_the_week_ends()
    {
        var one = await _backend.NewPlayerAsync();
        var two = await _backend.NewPlayerAsync();
        var game = await one.PlayAsync(await one.PickAsync(await one.FindAsync()), right: 5);
        await two.FindAsync();
        await _backend.AdvanceAsync(TimeSpan.FromHours(24)); // player two forfeits: a win for player one
        Assert.True((await one.GetGameAsync(game.GameId)).IsCompleted);
        // The win alone gives no prize place; it stays 0 while the week is still running.
        Assert.Equal(0, (await one.SelfAsync()).Information.LeaguePrizePlace);

        // Seven days take in the end of a week, whichever weekday the clock stands on.
        await _backend.AdvanceAsync(TimeSpan.FromDays(7));

        Assert.Equal(1, (await one.SelfAsync()).Information.LeaguePrizePlace);
        Assert.Equal(0, (await two.SelfAsync()).Information.LeaguePrizePlace);
    }
}
