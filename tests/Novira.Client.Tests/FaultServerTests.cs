using System.Net;
using System.Net.Sockets;

namespace Novira.Client.Tests;

/// <summary>The loopback server the web tests stand on: a held answer must stay held.</summary>
public sealed class FaultServerTests
{
    [Fact]
    public void AHeldAnswerKeepsItsConnectionOpenThroughAGarbageCollectionUntilTheServerIsDisposed()
    {
        var server = new FaultServer();
        server.On("/held", _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, server.Port);
        client.GetStream().Write("POST /held HTTP/1.1\r\nHost: test\r\nContent-Length: 0\r\n\r\n"u8);
        Assert.True(SpinWait.SpinUntil(() => server.CountOf("/held") == 1, TimeSpan.FromSeconds(10)));

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Readable means the server hung up (end of stream): nothing may arrive while the answer is held.
        Assert.False(client.Client.Poll(TimeSpan.FromMilliseconds(200), SelectMode.SelectRead));

        server.Dispose();
        Assert.True(client.Client.Poll(TimeSpan.FromSeconds(10), SelectMode.SelectRead));
        Assert.Equal(0, client.Client.Receive(new byte[1]));
    }
}
