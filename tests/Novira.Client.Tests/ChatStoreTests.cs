/*
 * Runs the client's ChatsManager in a headless client connected to a scripted server, and checks
 * the requests that reach the server, the conversation kept and the counters in the preferences.
 * The constructor waits for the connection, so each test starts with a peer to send to. Answers
 * and new lines are handed straight to the store's methods, which fixes the frame they arrive in,
 * while requests really cross the network and need StepUntil before they can be counted.
 * RunGetChat steps the store's waiting sequence until it calls back or the frames run out.
 */
using Menus;
using Misc;
using Novira.Engine;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>The chat store against a scripted game server: what it asks for, what it keeps, what it counts.</summary>
public sealed class ChatStoreTests : IDisposable
{
    private const int Opponent = 7;
    private readonly ScriptedServer _server = new();
    private readonly HeadlessClient _client;

    public ChatStoreTests()
    {
        _client = new HeadlessClient("127.0.0.1", _server.Port, webApi: null);
        _client.SwitchOnConnection();
        // Both ends must see the connection: the client needs its peer to send, and the server
        // must know the client before a test counts what it received.
        _client.StepUntil(() => _client.IsConnected && _server.HasClient);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    private ChatsManager Store => _client.Host.Scene.Find<ChatsManager>()!;

    private PreferencesStore Counters => ChatCounters.Of(_client.Host);

    private static NetworkChat Line(int from, string text) =>
        new() { UserId = from, Message = text, Time = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000) };

    private static GetChatsAnswerMessage Conversation(int opponent, params NetworkChat[] lines) =>
        new() { OpponentId = opponent, Chats = lines };

    /// <summary>Runs the store's wait on a node of its own and returns what it called back, once it has.</summary>
    private (bool Called, GetChatsAnswerMessage? Chats) RunGetChat(int opponent, Action<int>? eachFrame = null, int frames = 700)
    {
        // Kept apart from the chats because a callback with null is a valid result, different from
        // no callback at all.
        var called = false;
        GetChatsAnswerMessage? chats = null;
        var runner = _client.Host.Scene.CreateNode("Runner").AddComponent<FakeScreen>();
        runner.StartSequence(Store.GetChat(opponent, c => (called, chats) = (true, c)));
        // If a frame lasts 1/60 s, the default 700 frames cover about 11.7 s, just past the 10.5 s
        // after which the store gives up.
        for (var frame = 0; frame < frames && !called; frame++)
        {
            // Runs before the step, so a conversation delivered here is already there when the
            // sequence next looks.
            eachFrame?.Invoke(frame);
            _client.Host.Step();
        }
        return (called, chats);
    }

    [Fact]
    public void ABackgroundFetchAsksOncePerOpponent()
    {
        Store.RequestChat(Opponent);
        Store.RequestChat(Opponent);
        // Id 0 is passed on like any other, so two opponents make two requests although there are
        // three calls.
        Store.RequestChat(0);
        _client.StepUntil(() => _server.Received<GetChatsMessage>().Length == 2);
        // Further frames give a repeated request for the same opponent a chance to show.
        _client.Host.Step(5);

        var asked = _server.Received<GetChatsMessage>();
        Assert.Equal([(Opponent, false), (0, false)], asked.Select(m => (m.OpponentId, m.OpenChat)));
    }

    [Fact]
    public void AStoredConversationIsHandedOverAtOnceWithoutAsking()
    {
        var stored = Conversation(Opponent, Line(Opponent, "سلام"));
        Store.OnPlayerChatsReceived(stored);

        // With one frame allowed, the callback has to come on starting the sequence or in its
        // first step.
        var (called, chats) = RunGetChat(Opponent, frames: 1);

        Assert.True(called);
        Assert.Same(stored, chats);
        _client.Host.Step(5);
        Assert.Empty(_server.Received<GetChatsMessage>());
    }

    [Fact]
    public void AConversationAskedForIsHandedOverWhenItArrives()
    {
        var answer = Conversation(Opponent, Line(Opponent, "hi"));
        var (called, chats) = RunGetChat(Opponent, eachFrame: frame =>
        {
            if (frame == 40)
                Store.OnPlayerChatsReceived(answer);
        });

        Assert.True(called);
        Assert.Same(answer, chats);
        // The callback came from the injected answer, so the request itself may still be on its
        // way to the server.
        _client.StepUntil(() => _server.Received<GetChatsMessage>().Length == 1);
        Assert.True(_server.Received<GetChatsMessage>()[0].OpenChat);
    }

    [Fact]
    public void WithoutAnAnswerTheWaitEndsWithNothingAfterTenAndAHalfSeconds()
    {
        var begun = _client.Host.Time.TotalTime;
        // NaN compares below every number, so the range check fails if no frame was ever stepped.
        var calledAt = double.NaN;
        var (called, chats) = RunGetChat(Opponent, eachFrame: _ => calledAt = _client.Host.Time.TotalTime);

        Assert.True(called);
        Assert.Null(chats);
        // The last frame stepped is the one that called back.
        Assert.InRange(calledAt - begun, 10.5 - 1 / 60.0, 10.5 + 1 / 60.0);
    }

    /// <summary>
    /// A fetch replaces the total (20 becomes 12) and leaves out lines written while blocked (3
    /// lines count as 2). The player's own lines count too, and stay unread unless the conversation
    /// is open, which brings unread to 0.
    /// </summary>
    public static TheoryData<string, int, int, int> CounterCases => new()
    {
        // what happens, total before, total after, unread after
        { "fetched 12 lines", 20, 12, 12 },
        { "fetched 3 lines, one the opponent wrote while blocked", 0, 2, 2 },
        { "a line received that was written while blocked", 3, 3, 3 },
        { "a line received", 3, 4, 4 },
        { "a line sent from the lobby", 3, 4, 4 },
        { "a line sent from the open conversation", 3, 4, 0 },
    };

    [Theory]
    [MemberData(nameof(CounterCases))]
    public void TheCountersFollowTheLinesFetchedReceivedAndSent(string what, int totalBefore, int totalAfter, int unreadAfter)
    {
        Counters.SetInt(ChatCounters.TotalKey(Opponent), totalBefore);
        // The case names double as keys, so each must match the table's text exactly.
        switch (what)
        {
            case "fetched 12 lines":
                Store.OnPlayerChatsReceived(Conversation(Opponent, [.. Enumerable.Range(0, 12).Select(i => Line(Opponent, $"{i}"))]));
                break;
            case "fetched 3 lines, one the opponent wrote while blocked":
                Store.OnPlayerChatsReceived(Conversation(Opponent, Line(1, "mine"), Line(Opponent, "hidden") with { SentWhenBlocked = true }, Line(Opponent, "seen")));
                break;
            case "a line received":
                Store.OnNewMessageReceived(Line(Opponent, "hey"));
                break;
            case "a line received that was written while blocked":
                Store.OnNewMessageReceived(Line(Opponent, "hidden") with { SentWhenBlocked = true });
                break;
            case "a line sent from the lobby":
                _client.Game.SetGameState(GameState.MainMenu);
                _client.Host.Step(3);
                Store.OnSendChatSucceeded(Opponent, Line(1, "yo"));
                break;
            case "a line sent from the open conversation":
                _client.Game.SetGameState(GameState.ChatMenu);
                _client.Host.Step(3);
                Store.OnSendChatSucceeded(Opponent, Line(1, "yo"));
                break;
        }

        Assert.Equal(totalAfter, Counters.GetInt(ChatCounters.TotalKey(Opponent)));
        Assert.Equal(unreadAfter, ChatCounters.Unread(Counters, Opponent));
    }

    [Fact]
    public void LinesSentAndReceivedAreAppendedToTheStoredConversationOnly()
    {
        var stored = Conversation(Opponent, Line(Opponent, "first"));
        Store.OnPlayerChatsReceived(stored);

        Store.OnNewMessageReceived(Line(Opponent, "second"));
        Store.OnSendChatSucceeded(Opponent, Line(1, "third"));
        // Opponent 99 has no stored conversation: nothing is appended for it, yet its total goes
        // from 0 to 1.
        Store.OnNewMessageReceived(Line(99, "from someone not stored"));

        // Reading the test's own object works because the store keeps the very instance it was
        // given.
        Assert.Equal(["first", "second", "third"], stored.Chats.Select(c => c.Message));
        Assert.Equal(1, Counters.GetInt(ChatCounters.TotalKey(99)));
    }
}
