/*
 * Runs two LiteNetLib managers in one process, each handing what it receives to its own packet
 * processor, so messages cross real sockets. The constructor wires the listeners and starts both
 * managers before a test body runs, and xUnit builds a new instance per test, so peers and
 * subscriptions do not carry over. Received data reaches the handlers only inside PollEvents,
 * which PollUntil calls for both sides on the test thread, so the captured locals need no locking.
 * A test therefore subscribes, connects, then polls until a handler has set its local.
 */
using System.Net;
using LiteNetLib;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Shared.Tests;

/// <summary>Payloads over the real transport on loopback, client to server and back, with the connection key.</summary>
public sealed class LoopbackTransportTests : IDisposable
{
    /// <summary>
    /// Upper limit for one PollUntil call; a condition met earlier ends the wait at once.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly EventBasedNetListener _serverEvents = new();
    private readonly EventBasedNetListener _clientEvents = new();
    private readonly NetManager _server;
    private readonly NetManager _client;
    private readonly PacketProcessor _serverProcessor = new();
    private readonly PacketProcessor _clientProcessor = new();

    public LoopbackTransportTests()
    {
        NetDebug.Logger = null;
        _server = new NetManager(_serverEvents);
        _client = new NetManager(_clientEvents);
        _serverEvents.ConnectionRequestEvent += request => request.AcceptIfKey(ConnectionParameters.DefaultConnectionKey);
        // Recycle hands the reader back to the manager's pool, so it must come after the processor
        // has finished with it.
        _serverEvents.NetworkReceiveEvent += (_, reader, _, _) => { _serverProcessor.ReadAllPackets(reader); reader.Recycle(); };
        _clientEvents.NetworkReceiveEvent += (_, reader, _, _) => { _clientProcessor.ReadAllPackets(reader); reader.Recycle(); };
        // Port 0 lets the system pick a free port, which the tests read back from LocalPort.
        Assert.True(_server.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        Assert.True(_client.Start());
    }

    public void Dispose()
    {
        _client.Stop();
        _server.Stop();
    }

    [Fact]
    public void SignInAndAccountAnswerTravelBothWays()
    {
        // Fifty matches of over 2,000 characters make an answer of more than 100,000 bytes, too
        // big for one datagram, so the transport has to split and rejoin it. The id at the end
        // makes each text distinct, so the final comparison also checks order.
        var matches = Enumerable.Range(1, 50).Select(id => WireSamples.Game(id, data: new string('Q', 2000) + id)).ToArray();
        var writer = new PayloadWriter();
        AuthenticateMessage? signIn = null;
        GetSelfInformationAnswerMessage? answer = null;
        // Copies the fields because a reusable subscription passes one object that the next
        // message of this type overwrites.
        _serverProcessor.SubscribeReusable<AuthenticateMessage>(m => signIn = new AuthenticateMessage { UserId = m.UserId, Token = m.Token });
        _serverProcessor.SubscribeReusable<GetSelfInformationMessage>(_ =>
        {
            // Shares the writer with the client side; this cannot clash because the handler runs
            // inside PollEvents on the same thread, after both client sends.
            _serverProcessor.Write(writer, new GetSelfInformationAnswerMessage { Succeeded = true, Information = WireSamples.Self(), GamesInformations = matches });
            _server.FirstPeer!.Send(writer.Data, 0, writer.Length, ConnectionParameters.Delivery);
        });
        _clientProcessor.SubscribeReusable<GetSelfInformationAnswerMessage>(m => answer = m);

        var server = _client.Connect("127.0.0.1", _server.LocalPort, ConnectionParameters.DefaultConnectionKey)!;
        // Connect returns before the handshake is done, and the handshake itself advances only
        // while both sides are polled.
        Assert.True(PollUntil(() => server.ConnectionState == ConnectionState.Connected));
        _clientProcessor.Write(writer, new AuthenticateMessage { UserId = 42, Token = "توکن" });
        server.Send(writer.Data, 0, writer.Length, ConnectionParameters.Delivery);
        _clientProcessor.Write(writer, new GetSelfInformationMessage());
        server.Send(writer.Data, 0, writer.Length, ConnectionParameters.Delivery);

        Assert.True(PollUntil(() => answer is not null));
        Assert.Equal(42, signIn!.UserId);
        Assert.Equal("توکن", signIn.Token);
        Assert.Equal("بازیکن 42", answer!.Information.Nickname);
        Assert.Equal(matches.Select(m => m.Data), answer.GamesInformations.Select(m => m.Data));
    }

    [Fact]
    public void ConnectionWithAnotherKeyIsRefused()
    {
        DisconnectInfo? refused = null;
        _clientEvents.PeerDisconnectedEvent += (_, info) => refused = info;

        _client.Connect("127.0.0.1", _server.LocalPort, "another key");

        Assert.True(PollUntil(() => refused is not null));
        Assert.Equal(DisconnectReason.ConnectionRejected, refused!.Value.Reason);
    }

    /// <summary>
    /// Returns false when the time runs out instead of throwing, so callers must assert the result.
    /// </summary>
    private bool PollUntil(Func<bool> done) => SpinWait.SpinUntil(() =>
    {
        _server.PollEvents();
        _client.PollEvents();
        return done();
    }, Patience);
}
