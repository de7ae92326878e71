using System.Net.Http.Headers;

namespace Network;

/// <summary>The outcome of one HTTP exchange, complete with its body.</summary>
internal sealed record WebReply(bool Succeeded, int Status, byte[] Body, string? Error)
{
    public static WebReply Failed(string error) => new(false, 0, [], error);
}

/// <summary>
/// Runs the HTTP exchanges off the frame loop. The sequences only look at the returned task once per frame;
/// nothing here ever waits on the main thread. There is no time limit: a request ends when the server or the
/// network ends it.
/// </summary>
internal static class WebTransport
{
    private static readonly byte[] _pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        // One client lives for the whole run; renewing connections now and then picks up DNS changes.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static Task<WebReply> PostAsync(Uri url, HttpContent form) =>
        Task.Run(() => ExchangeAsync(new HttpRequestMessage(HttpMethod.Post, url) { Content = form }));

    public static Task<WebReply> GetAsync(Uri url) =>
        Task.Run(() => ExchangeAsync(new HttpRequestMessage(HttpMethod.Get, url)));

    /// <summary>
    /// A form of text fields becomes "application/x-www-form-urlencoded" (an empty form is an empty body of
    /// that type); with a file part it becomes "multipart/form-data".
    /// </summary>
    public static HttpContent BuildForm(IReadOnlyList<(string Name, string Value)> fields, (string Name, byte[] Bytes)? file = null)
    {
        if (file is not { } part)
            return new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in fields)
            multipart.Add(new StringContent(value, System.Text.Encoding.UTF8, "text/plain"), name);
        var isPng = part.Bytes.AsSpan().StartsWith(_pngSignature);
        var bytes = new ByteArrayContent(part.Bytes);
        bytes.Headers.ContentType = new MediaTypeHeaderValue(isPng ? "image/png" : "application/octet-stream");
        multipart.Add(bytes, part.Name, part.Name + (isPng ? ".png" : ".dat"));
        return multipart;
    }

    private static async Task<WebReply> ExchangeAsync(HttpRequestMessage request)
    {
        using (request)
        {
            try
            {
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead);
                var status = (int)response.StatusCode;
                if (status >= 400)
                    return new WebReply(false, status, [], $"HTTP {status} {response.ReasonPhrase}");
                var body = await response.Content.ReadAsByteArrayAsync();
                return new WebReply(true, status, body, null);
            }
            catch (Exception e)
            {
                // Name resolution, refused connections, TLS and broken transfers all end up here.
                return WebReply.Failed(e.Message);
            }
        }
    }
}
