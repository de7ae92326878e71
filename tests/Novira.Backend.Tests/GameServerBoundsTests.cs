/*
 * Puts one client at and beyond each limit of a running game server: text lengths, chat history,
 * messages per payload, payload size, message rate and waiting queue. Every test gets its own
 * backend and two players who share a match, the first having played its round. The limits are
 * read from the server's constants, so the tests follow when those change. Where a connection is
 * expected to be dropped or slowed, the second player usually asks something afterwards, to show
 * that the others are still served.
 */
using Misc;
using Novira.Backend.Game;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Tests;

/// <summary>One connection cannot make the server store, queue or answer without bound, nor hold others up.</summary>
public sealed class GameServerBoundsTests : IAsyncLifetime
{
    private GameBackend _backend = null!;
    private GamePlayer _one = null!;
    private GamePlayer _two = null!;

    public async Task InitializeAsync()
    {
        _backend = await GameBackend.StartAsync();
        _backend.SetOption("one_day_chat_coins_needed", "0");
        _one = await _backend.NewPlayerAsync();
        _two = await _backend.NewPlayerAsync();
        // Player one has to search and play first: the later search by player two then joins that
        // same match instead of opening another.
        await _one.PlayAsync(await _one.PickAsync(await _one.FindAsync()), right: 2);
        await _two.FindAsync();
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Theory]
    [InlineData(TextBounds.PushPlayerId, true)]
    [InlineData(TextBounds.PushPlayerId + 1, false)]
    [InlineData(4000, false)]
    public async Task A_push_id_is_kept_only_up_to_its_bound(int length, bool kept)
    {
        var id = new string('p', length);

        var again = await _backend.ConnectAsync();
        Assert.True(await again.SignInAsync(_one.Id, _one.Token, id));

        // An overlong id does not fail the sign-in and is not cut to fit. Nothing of it is stored,
        // and null and empty count alike as nothing.
        Assert.Equal(kept ? id : "", _backend.Account(_one.Id).PushPlayerId ?? "");
    }

    [Theory]
    [InlineData(TextBounds.ChatLine, "س", true)]
    [InlineData(TextBounds.ChatLine + 1, "س", false)]
    // Five hundred emoji are five hundred characters to the input field, a thousand code units to the string.
    [InlineData(TextBounds.ChatLine, "😀", true)]
    // A letter under a pile of marks is one character to the field, but no line anyone types.
    [InlineData(400, "ب\u064E\u064E\u064E\u064E\u064E\u064E\u064E\u064E\u064E\u064E\u064E\u064E", false)]
    public async Task A_chat_line_is_stored_only_up_to_its_bound(int count, string piece, bool accepted)
    {
        // The last case makes 400 letters with 12 marks each, 5,200 code units. Counted as
        // characters it is under the bound, so counting characters alone would let it through.
        var text = string.Concat(Enumerable.Repeat(piece, count));

        var answer = await _one.Client.AskAsync<SendChatAnswerMessage>(new SendChatMessage { ToUserId = _two.Id, Message = text });

        Assert.Equal(accepted, answer.Succeeded);
    }

    [Fact]
    public async Task A_conversation_is_answered_with_its_latest_lines_only()
    {
        var lines = ChatAndBlocking.HistoryLines + 20;
        _backend.Backend.Context.Database.Write(scope =>
        {
            // Rows go straight into the table, with the lower account id in low_id whoever sent
            // the line. Each time is 0, so the expected order cannot come from the time column.
            for (var i = 0; i < lines; i++)
                scope.Execute("INSERT INTO game_chats (low_id, high_id, sender_id, message, time, sent_when_blocked) VALUES (@low, @high, @sender, @message, 0, 0);",
                    ("@low", Math.Min(_one.Id, _two.Id)), ("@high", Math.Max(_one.Id, _two.Id)), ("@sender", _one.Id), ("@message", $"line {i}"));
        });

        var answer = await _two.Client.AskAsync<GetChatsAnswerMessage>(new GetChatsMessage { OpponentId = _one.Id, OpenChat = true });

        Assert.Equal(Enumerable.Range(lines - ChatAndBlocking.HistoryLines, ChatAndBlocking.HistoryLines).Select(i => $"line {i}"),
            answer.Chats.Select(c => c.Message));
    }

    [Fact]
    public async Task A_payload_of_many_messages_drops_its_connection_and_the_others_are_still_served()
    {
        var one = _one.Client.Encode(new GetGameMessage { GameId = -1, RequestId = 1 });
        // Encoded messages laid end to end form one payload, here one message over the limit.
        var many = Enumerable.Repeat(one, GameServer.MaxMessagesPerPayload + 1).SelectMany(b => b).ToArray();

        _one.Client.SendPayload(many);

        await _one.Client.Disconnected.WaitAsync(GameTestClient.Patience);
        // None of the messages is answered, not even those that would have fitted within the
        // limit.
        Assert.Equal(0, _one.Client.UnreadCount<GetGameAnswerMessage>());
        // No match has the id -1, so a refusal is the proper answer. What counts is that an answer
        // arrives.
        Assert.False((await _two.Client.AskAsync<GetGameAnswerMessage>(new GetGameMessage { GameId = -1, RequestId = 3 })).Succeeded);
    }

    [Fact]
    public async Task A_payload_larger_than_any_message_drops_its_connection()
    {
        // The text alone has as many characters as the payload limit has bytes, so the ids and
        // framing push it over.
        var huge = _one.Client.Encode(new SendChatMessage { ToUserId = _two.Id, Message = new string('a', GameServer.MaxPayloadBytes) });

        _one.Client.SendPayload(huge);

        await _one.Client.Disconnected.WaitAsync(GameTestClient.Patience);
        // The whole table can be checked because the setup sends no chat.
        Assert.Empty(_backend.Backend.Context.Database.Read(s => s.Query("SELECT message FROM game_chats;", r => r.GetString(0))));
    }

    [Fact]
    public async Task A_flooding_connection_gets_its_burst_then_its_rate_while_the_others_are_answered_at_once()
    {
        // A fresh player is needed: the setup has already spent part of the others' bursts.
        var flooder = await _backend.NewPlayerAsync();
        // Its sign-in took one message of the burst.
        var burst = GameServer.MessageBurst - 1;
        var ask = flooder.Client.Encode(new GetGameMessage { GameId = -1, RequestId = 1 });
        for (var i = 0; i < burst + 50; i++) flooder.Client.SendPayload(ask);
        for (var i = 0; i < burst; i++) await flooder.Client.ReceiveAsync<GetGameAnswerMessage>();

        // The other player's question is answered while the flood waits for its ration: the clock has not moved.
        Assert.False((await _two.Client.AskAsync<GetGameAnswerMessage>(new GetGameMessage { GameId = -1, RequestId = 3 })).Succeeded);
        Assert.Equal(0, flooder.Client.UnreadCount<GetGameAnswerMessage>());

        // This is the time in which 50 messages are earned. At 10 a second, for example, it would
        // be 5 seconds.
        await _backend.AdvanceAsync(TimeSpan.FromSeconds(50.0 / GameServer.MessagesPerSecond));
        for (var i = 0; i < 50; i++) await flooder.Client.ReceiveAsync<GetGameAnswerMessage>();
        Assert.False(flooder.Client.Disconnected.IsCompleted);
    }

    [Fact]
    public async Task A_connection_that_keeps_flooding_past_its_waiting_bound_is_dropped()
    {
        // The clock stands still, so no ration is regained while sending. Burst and waiting places
        // together must run out within the 10 extra messages.
        var ask = _one.Client.Encode(new GetGameMessage { GameId = -1, RequestId = 1 });
        // The server may drop it before it has sent them all.
        var sent = 0;
        while (sent < GameServer.MessageBurst + GameServer.MaxWaitingMessages + 10 && _one.Client.SendPayload(ask)) sent++;

        await _one.Client.Disconnected.WaitAsync(GameTestClient.Patience);
        Assert.False((await _two.Client.AskAsync<GetGameAnswerMessage>(new GetGameMessage { GameId = -1, RequestId = 3 })).Succeeded);
    }
}
