/*
 * Serves scripted HTTP answers to the web tests over real loopback sockets. AcceptLoop takes
 * connections and starts a Serve for each, which reads one request, records it, looks up the route
 * for its path and writes or drops the answer. Tests set routes and read the record on their own
 * thread while connections are served on others, so the shared collections are concurrent and the
 * counter is updated atomically. Disposal cancels first and then closes the listener and whatever
 * connections are still open.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Novira.Client.Tests;

/// <summary>One request as the server received it.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// ReadRequest stores names in lower case, so lowering the name here makes the lookup ignore
    /// case: "Content-Type" finds "content-type".
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var value) ? value : null;
}

/// <summary>What the server does with a request: answer it, or cut the connection without answering.</summary>
public sealed record FaultReply(int Status, byte[] Body, string ContentType = "application/json; charset=utf-8",
    bool DropConnection = false, string? Location = null)
{
    public static FaultReply Json(string json, int status = 200) => new(status, Encoding.UTF8.GetBytes(json));

    public static FaultReply Bytes(byte[] body, int status = 200) => new(status, body, "application/octet-stream");

    /// <summary>
    /// The body is valid JSON that repeats the status, such as {"error":404}, so a client sees a
    /// failed status and not a broken document.
    /// </summary>
    public static FaultReply Error(int status) => new(status, Encoding.UTF8.GetBytes("{\"error\":" + status + "}"));

    public static FaultReply Redirect(int status, string location) => new(status, [], Location: location);

    /// <summary>
    /// The status of 0 never reaches the wire, because Serve checks DropConnection before it writes
    /// anything.
    /// </summary>
    public static readonly FaultReply Drop = new(0, [], DropConnection: true);
}

/// <summary>
/// A tiny HTTP/1.1 server on loopback that answers each path with whatever a test wants: error statuses,
/// broken JSON, dropped connections, or answers held back until the test releases them.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keyed by the request target exactly as sent, with case and any query string included: a
    /// route for "/a" does not answer "/a?x=1".
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<ReceivedRequest, Task<FaultReply>>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private readonly CancellationTokenSource _stop = new();
    // A held answer is a task nothing else refers to, so without this set a garbage collection would finalise
    // the connection's socket and the client would see the server hang up at a random moment.
    private readonly ConcurrentDictionary<TcpClient, byte> _open = new();
    private int _replied;

    public FaultServer()
    {
        // The listener has to be started before its port can be read. From here on clients can
        // connect, even before the loop accepts them.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// A copy taken at the time of the call; requests that arrive later do not appear in it.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Received => [.. _received];

    /// <summary>
    /// Counts requests as they arrive, so one whose answer is still held is included, unlike in
    /// RepliedCount.
    /// </summary>
    public int CountOf(string path) => _received.Count(r => r.Path == path);

    /// <summary>Requests fully answered (or cut off) so far.</summary>
    public int RepliedCount => Volatile.Read(ref _replied);

    /// <summary>Answers <paramref name="path"/> (paths not set answer 404).</summary>
    public void On(string path, FaultReply reply) => _routes[path] = _ => Task.FromResult(reply);

    /// <summary>
    /// Runs for each request, so the answer can change from one call to the next.
    /// </summary>
    public void On(string path, Func<ReceivedRequest, FaultReply> reply) => _routes[path] = r => Task.FromResult(reply(r));

    /// <summary>
    /// A task that has not completed holds the answer back, and the connection stays open until it
    /// completes or the server is disposed.
    /// </summary>
    public void On(string path, Func<ReceivedRequest, Task<FaultReply>> reply) => _routes[path] = reply;

    public void Dispose()
    {
        // Cancelling comes first because the loop and Serve swallow the errors of closing sockets
        // only once the token is cancelled.
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _open.Keys)
            client.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            // Not awaited, so a held answer does not keep the next connection waiting.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Registered before the first await, so the connection is already in the set when the loop
        // goes on.
        _open[client] = 0;
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                // Recorded before the route runs, which lets a test see that a request has arrived
                // while its answer is still held.
                _received.Enqueue(request);
                var reply = _routes.TryGetValue(request.Path, out var route)
                    ? await route(request)
                    : FaultReply.Error(404);
                // A linger time of zero makes the close send a reset, so the client sees a broken
                // connection rather than an orderly end.
                if (reply.DropConnection)
                    client.Client.LingerState = new LingerOption(true, 0);
                else
                    await WriteReply(stream, reply);
                // Reached by dropped connections as well as written answers, but not when reading,
                // the route or writing throws.
                Interlocked.Increment(ref _replied);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
            }
            catch (IOException)
            {
                // The client went away; nothing to answer.
            }
            finally
            {
                _open.TryRemove(client, out _);
            }
        }
    }

    private static async Task<ReceivedRequest> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads a byte at a time so as to stop exactly at the blank line; a larger read could
        // swallow the start of the body.
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one) == 0)
                throw new IOException("connection closed inside the request head");
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        // A request without a Content-Length is taken to have an empty body.
        var length = headers.TryGetValue("content-length", out var text) ? int.Parse(text) : 0;
        var body = new byte[length];
        await stream.ReadExactlyAsync(body);
        return new ReceivedRequest(requestLine[0], requestLine[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';

    /// <summary>
    /// The length is counted in bytes of the body, not characters. Closing after each answer
    /// matches Serve, which reads a single request per connection.
    /// </summary>
    private static async Task WriteReply(NetworkStream stream, FaultReply reply)
    {
        var head = new StringBuilder()
            .Append($"HTTP/1.1 {reply.Status} {ReasonOf(reply.Status)}\r\n")
            .Append($"Content-Type: {reply.ContentType}\r\n")
            .Append($"Content-Length: {reply.Body.Length}\r\n")
            .Append("Connection: close\r\n");
        if (reply.Location is not null)
            head.Append($"Location: {reply.Location}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.WriteAsync(reply.Body);
        await stream.FlushAsync();
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        302 => "Found",
        307 => "Temporary Redirect",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
