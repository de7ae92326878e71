using System.Collections;
using System.Text;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.Media;

namespace Network;

/// <summary>
/// The client of the web API. Every operation returns a sequence that the calling screen starts on itself,
/// so a screen that closes before its answer arrives is never called back. Each sequence sends one request,
/// lets the frame loop run while the exchange is under way, reads the answer into its model's last-answer
/// slot and calls back once, in the same step.
/// </summary>
public sealed partial class WebRequestManager : Component
{
    public delegate void WorkCompletedCallBack(bool result);

    public delegate void ImageWorkCompletedCallBack(byte[]? result);

    public delegate void ChoicesImageWorkCompletedCallBack(byte[]? result, int index);

    public delegate void DownloadMusicWorkCompletedCallBack(AudioClip? audioClip, int musicId, int index);

    /// <summary>
    /// Where the running host's requests go: "https://" + the domain name, or the embedded back end on loopback
    /// (see <see cref="WebApiAddress"/>). Set once at start-up, before any screen sends a request.
    /// </summary>
    public static Uri? BaseAddress
    {
        get => WebClientState.Current.BaseAddress;
        set => WebClientState.Current.BaseAddress = value;
    }

    /// <summary>Where <paramref name="host"/>'s requests go (the same as <see cref="BaseAddress"/> while it runs).</summary>
    public static Uri? BaseAddressOf(Host host) => WebClientState.Of(host).BaseAddress;

    /// <summary>Points <paramref name="host"/>'s requests at <paramref name="address"/> (null: none).</summary>
    public static void SetBaseAddress(Host host, Uri? address) => WebClientState.Of(host).BaseAddress = address;

    protected override void Awake() => WebClientState.Of(Host).Attach(Host);

    private static Uri UrlFor(WebClientState state, string path)
    {
        var baseAddress = state.BaseAddress ?? throw new InvalidOperationException("the web API address has not been configured");
        return new Uri(baseAddress.AbsoluteUri.TrimEnd('/') + path);
    }

    /// <summary>
    /// One form POST whose answer is read into <typeparamref name="TModel"/>. Failure (network, status 400 and
    /// above, an answer that is not a JSON object) calls back false and keeps the slot's older answer.
    /// </summary>
    private static IEnumerator Exchange<TModel>(string path, IReadOnlyList<(string, string)> fields,
        WorkCompletedCallBack? callback, (string, byte[])? file = null) where TModel : WebAnswer<TModel>, new()
    {
        var state = WebClientState.Current;
        var exchange = WebTransport.PostAsync(UrlFor(state, path), WebTransport.BuildForm(fields, file));
        yield return Wait.ForTask(exchange);
        var reply = ReplyOf(exchange);
        if (!reply.Succeeded)
        {
            state.Log.Warning($"Web request {path} failed: {reply.Error}");
            callback?.Invoke(false);
            yield break;
        }
        if (!WebAnswerReader.TryRead<TModel>(TextOf(reply.Body), out var model, out var error))
        {
            state.Log.Warning($"Web request {path} answered something unreadable: {error}");
            callback?.Invoke(false);
            yield break;
        }
        state.SetAnswer(model);
        callback?.Invoke(true);
    }

    /// <summary>A form POST whose answer body is not read: success is the exchange itself.</summary>
    private static IEnumerator ExchangeUnread(string path, IReadOnlyList<(string, string)> fields,
        (string, byte[]) file, WorkCompletedCallBack? callback)
    {
        var state = WebClientState.Current;
        var exchange = WebTransport.PostAsync(UrlFor(state, path), WebTransport.BuildForm(fields, file));
        yield return Wait.ForTask(exchange);
        var reply = ReplyOf(exchange);
        if (!reply.Succeeded)
            state.Log.Warning($"Web request {path} failed: {reply.Error}");
        callback?.Invoke(reply.Succeeded);
    }

    private static WebReply ReplyOf(Task<WebReply> completed) =>
        completed.IsCompletedSuccessfully ? completed.Result : WebReply.Failed(completed.Exception?.GetBaseException().Message ?? "cancelled");

    private static string TextOf(byte[] body)
    {
        var text = Encoding.UTF8.GetString(body);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static string Text(int number) => number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Booleans travel capitalised, as the server has always read them.
    private static string Text(bool flag) => flag ? "True" : "False";
}
