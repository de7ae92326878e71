using System.Net;
using System.Net.Sockets;

namespace Novira.Client.Tests;

/// <summary>
/// A megabyte of random bytes at the whole client while it runs: payloads over its connection from the game
/// server it is connected to, and datagrams from strangers at its own port. The frames go on, nothing is
/// thrown, and the next real answer is handled as ever.
/// </summary>
public sealed class ClientNoiseTests : IDisposable
{
    private const int Megabyte = 1 << 20;
    private const string SelfAnswer = "[CLIENT] \"GetSelfInformation\" answer (True) received.";

    private readonly ScriptedServer _server = new();
    private readonly HeadlessClient _client;

    public ClientNoiseTests()
    {
        _client = new HeadlessClient("127.0.0.1", _server.Port, webApi: null);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void RandomPayloadsAndDatagramsAtTheClientLeaveItPlaying()
    {
        _client.SwitchOnConnection();
        _client.StepUntil(() => _client.IsConnected && _server.HasClient);
        var random = new Random(29);
        using var stranger = new UdpClient(AddressFamily.InterNetwork);
        var port = new IPEndPoint(IPAddress.Loopback, _client.Network.NetClient!.LocalPort);

        var sent = 0;
        for (var i = 0; sent < Megabyte; i++)
        {
            var bytes = new byte[random.Next(1, 1000)];
            random.NextBytes(bytes);
            if (i % 2 == 0 && _server.HasClient)
                _server.SendPayload(bytes);
            else
                stranger.Send(bytes, bytes.Length, port);
            sent += bytes.Length;
            // The client reads between bursts, as its frames would while the bytes arrive.
            if (i % 20 == 19)
                _client.Run(_client.Host.FrameDuration);
        }

        // Whatever the noise did to the connection, the client's own loop brings it back; then play goes on.
        _client.StepUntil(() => _client.IsConnected && _server.HasClient);
        var before = _client.Count(SelfAnswer);
        _server.Send(BoardDocuments.Self());
        _client.StepUntil(() => _client.Count(SelfAnswer) > before);
    }
}
