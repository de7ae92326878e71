using System.Diagnostics;
using LiteNetLib;
using Misc;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Bench;

/// <summary>
/// One simulated player: its own LiteNetLib client in manual mode (driven by a worker thread, no threads
/// of its own) that signs in and then plays real matches like a fast person: it makes its move whenever a
/// match awaits it, opens a new match while it has fewer than two running, chats with an opponent now and
/// then, and otherwise asks for its information as the lobby does. One request is out at a time; the time
/// from sending it to its answer is what the benchmark measures.
/// </summary>
internal sealed class LoadPlayer
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);

    private readonly EventBasedNetListener _listener = new();
    private readonly PacketProcessor _processor = new();
    private readonly PayloadWriter _writer = new();
    private readonly Random _random;
    private readonly TimeSpan _think;
    private readonly Dictionary<int, GameInformation> _games = new();
    private readonly Dictionary<int, (string Packed, JsonGameData Data)> _documents = new();
    private NetPeer? _server;
    private Type? _awaiting;
    private long _sentAt;
    private TimeSpan _nextAt;
    private int _coins;
    private int _actions;
    private int? _startedGame;

    public LoadPlayer(int userId, string token, int seed, TimeSpan think)
    {
        UserId = userId;
        Token = token;
        _random = new Random(seed);
        _think = think;
        Net = new NetManager(_listener) { IPv6Enabled = false, DisconnectTimeout = 15_000 };
        _listener.PeerConnectedEvent += peer => _server = peer;
        _listener.PeerDisconnectedEvent += (_, _) =>
        {
            _server = null;
            Disconnects++;
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) => _processor.ReadAllPackets(reader);
        _processor.SubscribeReusable<AuthenticateAnswerMessage>(m => Answered(m.Succeeded, () => SignedIn = m.Succeeded));
        _processor.SubscribeReusable<GetSelfInformationAnswerMessage>(m => Answered(m.Succeeded, () => OnSelf(m)));
        _processor.SubscribeReusable<FindGameAnswerMessage>(m => Answered(m.Succeeded, () => Keep(m.GameInformation)));
        _processor.SubscribeReusable<PickTurnTypeAnswerMessage>(m => Answered(m.Succeeded, () => Keep(m.GameInformation)));
        _processor.SubscribeReusable<StartTurnAnswerMessage>(m => Answered(m.Succeeded, () => { }, thinkAfter: false));
        _processor.SubscribeReusable<UsePowerupAnswerMessage>(m => Answered(m.Succeeded, () => { }, thinkAfter: false));
        _processor.SubscribeReusable<PlayTurnAnswerMessage>(m => Answered(m.Succeeded, () => Keep(m.GameInformation)));
        _processor.SubscribeReusable<SendChatAnswerMessage>(m => Answered(m.Succeeded, () => { }));
        // Pushed to the player, not answers: nothing to time.
        _processor.SubscribeReusable<ChatMessageReceivedMessage>(_ => { });
        _processor.SubscribeReusable<ConnectionsStatusUpdatedMessage>(_ => { });
        _processor.SubscribeReusable<SuspendedMessage>(_ => { });
    }

    public int UserId { get; }
    public string Token { get; }
    public NetManager Net { get; }
    public bool Connected => _server is not null;
    public bool SignedIn { get; private set; }
    public List<double> LatenciesMs { get; } = new(4096);
    public int Timeouts { get; private set; }
    public int Disconnects { get; private set; }
    public int Refusals { get; private set; }
    public int MatchesFinished { get; private set; }

    /// <summary>Whether answers are timed now; sign-in and warm-up traffic are not.</summary>
    public bool Measuring { get; set; }

    public void Connect(int port, string key)
    {
        Net.StartInManualMode(0);
        Net.Connect("127.0.0.1", port, key);
    }

    /// <summary>One step of the player's life, called by its worker thread after polling its events.</summary>
    public void Step(TimeSpan now)
    {
        if (_server is null) return;
        if (_awaiting is not null)
        {
            if (Stopwatch.GetElapsedTime(_sentAt) > AnswerTimeout)
            {
                Timeouts++;
                _awaiting = null;
            }

            return;
        }

        if (now < _nextAt) return;
        Act(now);
    }

    private void Act(TimeSpan now)
    {
        if (!SignedIn)
        {
            Request(new AuthenticateMessage { UserId = UserId, Token = Token });
            return;
        }

        _actions++;
        if (_startedGame is { } started)
        {
            _startedGame = null;
            Request(new PlayTurnMessage { GameId = started, Indexes = AnswersFor(_games[started]) });
            return;
        }

        if (MyMove() is { } game)
        {
            var data = Document(game);
            if (data.GameState.ChoosingRoundIndex() is { } round)
            {
                Request(new PickTurnTypeMessage { GameId = game.GameId, Id = (short)data.MusicTurns[round].ChoicesIds[_random.Next(3)] });
                return;
            }

            _startedGame = game.GameId;
            if (_random.Next(4) == 0)
                Request(new UsePowerupMessage { GameId = game.GameId, PowerupType = PowerupType.Bomb });
            else
                Request(new StartTurnMessage { GameId = game.GameId });
            return;
        }

        var running = _games.Values.Count(g => !g.IsCompleted);
        if (running < 2 && _coins >= 10)
        {
            Request(new FindGameMessage());
            return;
        }

        if (_actions % 5 == 0 && Opponent() is { } opponent)
        {
            Request(new SendChatMessage { ToUserId = opponent, Message = "سلام، بازی خوبی بود" });
            return;
        }

        Request(new GetSelfInformationMessage());
    }

    private GameInformation? MyMove()
    {
        foreach (var game in _games.Values)
        {
            if (game.IsCompleted) continue;
            var own = game.ParticipantOne == UserId ? JsonPlayer.PlayerOne : JsonPlayer.PlayerTwo;
            if (Document(game).GameState.SideToAct() == own) return game;
        }

        return null;
    }

    /// <summary>
    /// The match's document, unpacked once per version: the worker thread serves hundreds of players, and
    /// unpacking every running match on every step would time the load generator instead of the server.
    /// </summary>
    private JsonGameData Document(GameInformation game)
    {
        if (_documents.TryGetValue(game.GameId, out var kept) && kept.Packed == game.Data) return kept.Data;
        var data = Compression.Decompress(game.Data).ToJsonGameData();
        _documents[game.GameId] = (game.Data, data);
        return data;
    }

    private int? Opponent() =>
        _games.Values.Select(g => g.ParticipantOne == UserId ? g.ParticipantTwo : g.ParticipantOne).FirstOrDefault(id => id != 0) is var id and not 0 ? id : null;

    private short[] AnswersFor(GameInformation game)
    {
        var data = Document(game);
        var turn = data.MusicTurns[data.GameState.PlayingRoundIndex() ?? 0];
        return turn.CorrectOptions.Select(c => _random.NextDouble() < 0.6 ? c : (short)((c + 1) % 4)).ToArray();
    }

    private void OnSelf(GetSelfInformationAnswerMessage answer)
    {
        _coins = answer.Information.Coins;
        _games.Clear();
        foreach (var game in answer.GamesInformations)
            _games[game.GameId] = game;
    }

    private void Keep(GameInformation game)
    {
        if (game.IsCompleted && _games.TryGetValue(game.GameId, out var before) && !before.IsCompleted) MatchesFinished++;
        _games[game.GameId] = game;
    }

    private void Request<T>(T message) where T : class, INetMessage
    {
        _processor.Write(_writer, message);
        _server!.Send(_writer.Data, 0, _writer.Length, DeliveryMethod.ReliableOrdered);
        _awaiting = typeof(T);
        _sentAt = Stopwatch.GetTimestamp();
    }

    private void Answered(bool succeeded, Action apply, bool thinkAfter = true)
    {
        if (_awaiting is null) return;
        if (Measuring) LatenciesMs.Add(Stopwatch.GetElapsedTime(_sentAt).TotalMilliseconds);
        _awaiting = null;
        if (succeeded) apply();
        else Refusals++;
        var factor = thinkAfter ? 0.5 + _random.NextDouble() : 0;
        _nextAt = Clock() + _think * factor;
    }

    private static readonly long Epoch = Stopwatch.GetTimestamp();

    private static TimeSpan Clock() => Stopwatch.GetElapsedTime(Epoch);

    /// <summary>The worker's clock, the same one <see cref="Step"/> is given.</summary>
    public static TimeSpan Now => Clock();
}
