/*
 * Runs the game server inside a local backend with three small parts in place of the real game:
 * one answers messages, two record ticks. Clients connect over UDP and the tests judge the core by
 * which answers arrive. The clock moves only when a test advances it. The tick list is written on
 * the server's loop, so tests reach it only through work posted to that loop.
 */
using LiteNetLib;
using Novira.Backend.Game;
using Novira.Backend.Time;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Tests;

/// <summary>The core alone, with a small part of its own: how messages reach handlers, batches undo failures, ticks run.</summary>
public sealed class GameServerCoreTests : IAsyncLifetime
{
    /// <summary>
    /// The match id that makes EchoPart throw once it has sent its answer.
    /// </summary>
    private const int Fails = -1;

    private readonly TempDir _dir = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2025, 3, 5, 10, 0, 0, TimeSpan.Zero));
    private readonly List<string> _ticks = new();
    private LocalBackend _backend = null!;
    /// <summary>
    /// Filled by the service factory while the backend starts, so it is usable only after
    /// InitializeAsync.
    /// </summary>
    private GameServer _server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, which the tests read back from the backend. The
    /// order of the parts matters: "first" is registered before "second".
    /// </summary>
    public async Task InitializeAsync() =>
        _backend = await LocalBackend.StartAsync(new LocalBackendOptions
        {
            DataDir = _dir.Path, Postgres = TestDatabase.PostgresFor(_dir.Path), HttpPort = 0, UdpPort = 0, Clock = _clock, Console = TextWriter.Null,
            Services =
            [
                context => _server = new GameServer(context, ConnectionParameters.DefaultConnectionKey,
                    () => [new EchoPart(), new TickPart("first", _ticks), new TickPart("second", _ticks)]),
            ],
        });

    public async Task DisposeAsync()
    {
        // The backend works on data in the directory, so it has to stop before the directory goes.
        await _backend.DisposeAsync();
        _dir.Dispose();
    }

    [Fact]
    public async Task Only_a_signed_in_connection_is_heard_and_each_handler_gets_its_own_sender()
    {
        using var first = await GameTestClient.ConnectAsync(_backend.UdpPort);
        using var second = await GameTestClient.ConnectAsync(_backend.UdpPort);
        // Sent before the sign-in, so it must never be answered. If it were, request 1 would
        // arrive ahead of request 2 below.
        first.Send(new GetGameMessage { GameId = 1, RequestId = 1 });
        Assert.True(await first.SignInAsync(71, ""));
        Assert.True(await second.SignInAsync(72, ""));

        first.Send(new GetGameMessage { GameId = 1, RequestId = 2 });
        second.Send(new GetGameMessage { GameId = 1, RequestId = 3 });

        var one = await first.ReceiveAsync<GetGameAnswerMessage>();
        var two = await second.ReceiveAsync<GetGameAnswerMessage>();
        // EchoPart returns the sender's account id as the match id, so 71 and 72 show that neither
        // handler call got the other's sender.
        Assert.Equal((2, 71), (one.RequestId, one.GameInformation.GameId));
        Assert.Equal((3, 72), (two.RequestId, two.GameInformation.GameId));
        Assert.Empty(first.Unread());
    }

    [Fact]
    public async Task A_failing_handler_takes_back_its_own_answers_and_the_rest_of_the_batch_goes_out()
    {
        using var client = await GameTestClient.ConnectAsync(_backend.UdpPort);
        Assert.True(await client.SignInAsync(5, ""));

        client.Send(new GetGameMessage { GameId = Fails, RequestId = 1 });
        client.Send(new GetGameMessage { GameId = 1, RequestId = 2 });

        // The failed request came first. Had its answer not been taken back, this would read 1.
        Assert.Equal(2, (await client.ReceiveAsync<GetGameAnswerMessage>()).RequestId);
        Assert.Empty(client.Unread());
    }

    [Fact]
    public async Task Timed_work_runs_in_the_order_it_was_registered_at_the_clocks_time()
    {
        // The loop ticks on its own too: from the clear on, every tick sees the new time.
        _clock.Advance(TimeSpan.FromMinutes(3));
        await _server.PostAsync(_ticks.Clear);

        await _server.TickNowAsync();

        // Only the first two entries count, as the loop may have added more ticks. ToList makes
        // the copy on the loop; a lazy Take would read the list here while ticks are still being
        // added.
        Assert.Equal(["first 10:03", "second 10:03"], await OnLoop(() => _ticks.Take(2).ToList()));
    }

    /// <summary>
    /// Runs the read on the server's loop and waits for it, so the result is set before it is
    /// returned.
    /// </summary>
    private async Task<T> OnLoop<T>(Func<T> read)
    {
        T result = default!;
        await _server.PostAsync(() => result = read());
        return result;
    }

    /// <summary>Signs anyone in under the id it gives; answers a match request with the sender's id as the match id.</summary>
    private sealed class EchoPart : IGameFeature
    {
        public void Register(GameServer server)
        {
            server.OnFromAnyone<AuthenticateMessage>((peer, message) =>
            {
                // Binding the peer to an account is what lets its later messages reach handlers
                // registered with On. The token is not looked at.
                server.Sessions.Bind(peer, message.UserId);
                server.Send(peer, new AuthenticateAnswerMessage { Succeeded = true });
            });
            server.OnDisconnected(peer => server.Sessions.SignOut(peer));
            server.On<GetGameMessage>((sender, message) =>
            {
                server.Send(sender, new GetGameAnswerMessage
                {
                    Succeeded = true, RequestId = message.RequestId, GameInformation = new GameInformation { GameId = sender.AccountId },
                });
                // Thrown after the send on purpose: there must be an answer to take back.
                if (message.GameId == Fails) throw new InvalidOperationException("a handler failed after answering");
            });
        }
    }

    private sealed class TickPart(string name, List<string> ticks) : IGameFeature
    {
        public void Register(GameServer server) => server.OnTick(now => ticks.Add($"{name} {now:HH:mm}"));
    }
}
