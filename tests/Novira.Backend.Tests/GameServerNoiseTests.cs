using System.Net;
using System.Net.Sockets;
using Misc;

namespace Novira.Backend.Tests;

/// <summary>
/// A megabyte of random datagrams at the game server's port, from strangers and over a signed-in player's own
/// connection, while a match is being played: the server keeps answering, the round counts once, and a new
/// player still gets in.
/// </summary>
public sealed class GameServerNoiseTests : IAsyncLifetime
{
    private const int Megabyte = 1 << 20;
    private GameBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await GameBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task A_megabyte_of_random_datagrams_at_the_port_leaves_the_match_going()
    {
        var one = await _backend.NewPlayerAsync();
        var game = await one.PickAsync(await one.FindAsync());
        var random = new Random(19);
        using var stranger = new UdpClient(AddressFamily.InterNetwork);
        var port = new IPEndPoint(IPAddress.Loopback, _backend.Port);

        var sent = 0;
        for (var datagram = 0; sent < Megabyte; datagram++)
        {
            var bytes = new byte[random.Next(1, 1400)];
            random.NextBytes(bytes);
            // Half of them start like the transport's own packets, so they get past its first look.
            if (datagram % 2 == 0) bytes[0] = (byte)random.Next(32);
            await stranger.SendAsync(bytes, port);
            sent += bytes.Length;
            // Every so often the signed-in player asks as the lobby does: the answers pace the noise, and prove it is served meanwhile.
            if (datagram % 200 == 199)
                Assert.True((await one.SelfAsync()).Succeeded);
        }

        var played = await one.PlayAsync(game, right: 4);
        var round = played.Document().MusicTurns[0];
        Assert.Equal(NoviraGameState.PlayerTwoPlayRoundOne, played.Document().GameState);
        Assert.Equal(4, round.PlayerOneResults.Count(r => r == PlayerResult.Won));
        var newcomer = await _backend.NewPlayerAsync();
        Assert.True((await newcomer.SelfAsync()).Succeeded);
    }

    [Fact]
    public async Task Random_payloads_over_a_players_own_connection_are_dropped_and_the_player_plays_on()
    {
        var one = await _backend.NewPlayerAsync();
        var game = await one.PickAsync(await one.FindAsync());
        var random = new Random(23);

        var sent = 0;
        for (var payload = 0; sent < Megabyte / 4 && one.Client.Disconnected.IsCompleted is false; payload++)
        {
            var bytes = new byte[random.Next(1, 600)];
            random.NextBytes(bytes);
            if (!one.Client.SendPayload(bytes)) break;
            sent += bytes.Length;
            if (payload % 100 == 99 && !await AnsweredUnlessDroppedAsync(one))
                break;
        }

        // Garbage may cost the sender its connection (the server's bounds), never the server: a fresh sign-in plays the round.
        if (!await AnsweredUnlessDroppedAsync(one))
            one = await _backend.SignInAsync(one.Id, one.Token);
        var played = await one.PlayAsync(await one.GetGameAsync(game.GameId), right: 2);
        Assert.Equal(2, played.Document().MusicTurns[0].PlayerOneResults.Count(r => r == PlayerResult.Won));
    }

    /// <summary>True once the server answers the player; false when it has closed the connection instead.</summary>
    private static async Task<bool> AnsweredUnlessDroppedAsync(GamePlayer player)
    {
        if (player.Client.Disconnected.IsCompleted) return false;
        var self = player.SelfAsync();
        var first = await Task.WhenAny(self, player.Client.Disconnected);
        if (first == self) return (await self).Succeeded;
        return false;
    }
}
