/*
 * Tests chat, blocking and online presence between two opponents, driven through network clients
 * against a back end started for the test. InitializeAsync puts both players into one match, which
 * is what lets them chat, read and block at all. The small helpers send one request and hand back
 * its answer, while messages the server pushes to the other side are read separately with
 * ReceiveAsync. Since a client keeps unread messages in order of arrival, a test can show that
 * something was not delivered by checking which message comes out first. Time moves through the
 * back end's clock, so pass expiry needs no waiting.
 */
using Misc;
using Novira.Backend.Storage;
using Novira.Backend.Time;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Tests;

public sealed class GameSocialTests : IAsyncLifetime
{
    private GameBackend _backend = null!;
    private GamePlayer _one = null!;
    private GamePlayer _two = null!;

    /// <summary>Two players who share a match; chat is free unless a test says otherwise.</summary>
    public async Task InitializeAsync()
    {
        _backend = await GameBackend.StartAsync();
        _backend.SetOption("one_day_chat_coins_needed", "0");
        _one = await _backend.NewPlayerAsync();
        _two = await _backend.NewPlayerAsync();
        // The order matters: the first player finds a match, picks and plays a turn before the
        // second one searches, so that the second search lands in the same match. Without a shared
        // match the chat, read and block requests below would be refused or come back empty.
        await _one.PlayAsync(await _one.PickAsync(await _one.FindAsync()), right: 2);
        await _two.FindAsync();
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Hands back the answer without checking it, because several tests expect a refusal.
    /// </summary>
    private static async Task<SendChatAnswerMessage> ChatAsync(GamePlayer from, int to, string text) =>
        await from.Client.AskAsync<SendChatAnswerMessage>(new SendChatMessage { ToUserId = to, Message = text });

    private static async Task<GetChatsAnswerMessage> ChatsAsync(GamePlayer of, int opponent, bool openChat = true) =>
        await of.Client.AskAsync<GetChatsAnswerMessage>(new GetChatsMessage { OpponentId = opponent, OpenChat = openChat });

    /// <summary>
    /// Asserts success itself, so a failed block shows up here and not as a puzzling chat result
    /// later.
    /// </summary>
    private async Task BlockAsync(GamePlayer blocker, int blocked, BlockState state) =>
        Assert.True((await blocker.Client.AskAsync<SetOpponentBlockStateAnswerMessage>(
            new SetOpponentBlockStateMessage { OpponentId = blocked, BlockState = state })).Succeeded);

    [Fact]
    public async Task A_line_is_stored_with_the_server_time_answered_to_the_sender_and_delivered_to_the_opponent()
    {
        // Moves the clock off its starting value, so a line stamped with the start time would fail
        // the time check below.
        _backend.Clock.Advance(TimeSpan.FromMinutes(3));

        var sent = await ChatAsync(_one, _two.Id, "سلام!");

        Assert.True(sent.Succeeded);
        Assert.Equal(_two.Id, sent.OpponentId);
        Assert.Equal((_one.Id, "سلام!", _backend.Clock.UtcNow, false), (sent.Chat.UserId, sent.Chat.Message, sent.Chat.Time, sent.Chat.SentWhenBlocked));
        var received = await _two.Client.ReceiveAsync<ChatMessageReceivedMessage>();
        Assert.Equal((_one.Id, "سلام!"), (received.Chat.UserId, received.Chat.Message));

        Assert.True((await ChatAsync(_two, _one.Id, "درود")).Succeeded);
        // OpenChat is echoed in the answer: false here, and true in the last check through the
        // helper's default.
        var conversation = await ChatsAsync(_one, _two.Id, openChat: false);
        Assert.Equal((_two.Id, false), (conversation.OpponentId, conversation.OpenChat));
        Assert.Equal([(_one.Id, "سلام!"), (_two.Id, "درود")], conversation.Chats.Select(c => (c.UserId, c.Message)));
        Assert.True((await ChatsAsync(_two, _one.Id)).OpenChat);
    }

    [Fact]
    public async Task Nobody_can_chat_with_or_read_or_block_a_player_they_share_no_match_with()
    {
        var stranger = await _backend.NewPlayerAsync();

        var sent = await ChatAsync(stranger, _one.Id, "hi");
        Assert.False(sent.Succeeded);
        // A player shares no match with itself either, so writing to oneself is refused in the
        // same way.
        Assert.False((await ChatAsync(_one, _one.Id, "me")).Succeeded);
        Assert.Empty((await ChatsAsync(stranger, _one.Id)).Chats);
        Assert.False((await stranger.Client.AskAsync<SetOpponentBlockStateAnswerMessage>(
            new SetOpponentBlockStateMessage { OpponentId = _one.Id, BlockState = BlockState.Blocked })).Succeeded);
        // Nothing reached the player: the next line it hears is its real opponent's.
        await ChatAsync(_two, _one.Id, "real");
        // ReceiveAsync takes the oldest unread chat line. Had the stranger's "hi" been delivered,
        // it would come out here before "real" and its sender id would not match.
        Assert.Equal(_two.Id, (await _one.Client.ReceiveAsync<ChatMessageReceivedMessage>()).Chat.UserId);
    }

    [Fact]
    public async Task When_chat_costs_coins_only_a_running_unlimited_chat_pass_may_send()
    {
        _backend.SetOption("one_day_chat_coins_needed", "100");
        Assert.False((await ChatAsync(_one, _two.Id, "no pass")).Succeeded);

        // The pass costs 100 coins and runs for 86,400 seconds, which is one day from the current
        // clock time.
        _backend.Accounts.TryBuyPass(_one.Id, PassKind.UnlimitedChat, 100, _backend.Clock.UnixNow(), 86_400);
        Assert.True((await ChatAsync(_one, _two.Id, "with pass")).Succeeded);

        // One day is exactly the length of the pass, so this lands on its end and shows that the
        // end second is no longer covered.
        _backend.Clock.Advance(TimeSpan.FromDays(1));
        Assert.False((await ChatAsync(_one, _two.Id, "pass ran out")).Succeeded);
        // Of the three attempts just the one made with the pass is stored; refused lines leave
        // nothing in the conversation.
        Assert.Single((await ChatsAsync(_two, _one.Id)).Chats);
    }

    [Fact]
    public async Task A_line_to_a_player_who_blocked_the_sender_is_kept_marked_and_not_delivered()
    {
        await BlockAsync(_two, _one.Id, BlockState.Blocked);
        // The blocked player is told of the change. Taking the message here also matters for
        // later: left unread, it would be returned in place of the unblock notice that the test
        // waits for further down.
        var changed = await _one.Client.ReceiveAsync<BlockStateChangedMessage>();
        Assert.Equal((_two.Id, BlockState.Blocked), (changed.OpponentId, changed.BlockState));

        var sent = await ChatAsync(_one, _two.Id, "are you there?");
        // The sender gets a normal success even though the line is not passed on; the
        // SentWhenBlocked mark is what tells the two cases apart.
        Assert.True(sent.Succeeded);
        Assert.True(sent.Chat.SentWhenBlocked);
        // The blocker may still write to the player it blocked.
        Assert.False((await ChatAsync(_two, _one.Id, "I blocked you")).Chat.SentWhenBlocked);

        await BlockAsync(_two, _one.Id, BlockState.None);
        Assert.Equal(BlockState.None, (await _one.Client.ReceiveAsync<BlockStateChangedMessage>()).BlockState);
        await ChatAsync(_one, _two.Id, "after");
        // This is the first chat line the blocker takes from its inbox, so getting "after" proves
        // that "are you there?" was not delivered, neither when sent nor on unblocking.
        Assert.Equal("after", (await _two.Client.ReceiveAsync<ChatMessageReceivedMessage>()).Chat.Message);

        var lines = (await ChatsAsync(_two, _one.Id)).Chats;
        // The mark belongs to the moment of sending: lifting the block does not clear it, and the
        // held-back line can still be read in the history.
        Assert.Equal([("are you there?", true), ("I blocked you", false), ("after", false)], lines.Select(c => (c.Message, c.SentWhenBlocked)));
    }

    [Fact]
    public async Task The_block_flags_name_the_smaller_id_player_one()
    {
        // Account ids decide the roles, not the order in which the players joined, so the test
        // sorts the pair first and holds whichever id is smaller.
        var (low, high) = _one.Id < _two.Id ? (_one, _two) : (_two, _one);

        await BlockAsync(high, low.Id, BlockState.Blocked);
        var seen = await ChatsAsync(low, high.Id);
        // The flag names the player who is blocked, not the one who blocks: the higher id blocked
        // the lower one, so PlayerOneBlocked is set.
        Assert.Equal((true, false), (seen.PlayerOneBlocked, seen.PlayerTwoBlocked));

        await BlockAsync(low, high.Id, BlockState.Blocked);
        await BlockAsync(high, low.Id, BlockState.None);
        seen = await ChatsAsync(high, low.Id);
        // The two directions are independent. After the lower id blocks and the higher id
        // unblocks, just PlayerTwoBlocked remains, and the flags keep their meaning when the other
        // player asks.
        Assert.Equal((false, true), (seen.PlayerOneBlocked, seen.PlayerTwoBlocked));
    }

    [Fact]
    public async Task Opponents_hear_when_a_player_comes_online_and_goes_away()
    {
        Assert.Equal([_two.Id], await LatestPresenceAsync(_one, expected: [_two.Id]));

        // Disposing stops this client's transport, which the server sees as the player leaving.
        _two.Client.Dispose();
        Assert.Empty(await LatestPresenceAsync(_one, expected: []));

        var back = await _backend.SignInAsync(_two.Id, _two.Token);
        Assert.Equal([_two.Id], await LatestPresenceAsync(_one, expected: [_two.Id]));
        // The returning player is told who is already online, without the opponent having to do
        // anything.
        Assert.Equal([_one.Id], (await back.Client.ReceiveAsync<ConnectionsStatusUpdatedMessage>()).ConnectedPlayerIds);
    }

    /// <summary>Reads presence updates until one names exactly the expected players (or time runs out).</summary>
    private static async Task<int[]> LatestPresenceAsync(GamePlayer player, int[] expected)
    {
        // Older updates are taken and dropped until one matches, since an earlier state may still
        // be unread. Each wait has its own time limit, and ReceiveAsync ends the loop with a
        // TimeoutException if no further update comes. The comparison depends on the order of the
        // ids.
        while (true)
        {
            var update = await player.Client.ReceiveAsync<ConnectionsStatusUpdatedMessage>();
            if (update.ConnectedPlayerIds.SequenceEqual(expected)) return update.ConnectedPlayerIds;
        }
    }
}
