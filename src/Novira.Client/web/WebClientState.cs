using System.Runtime.CompilerServices;
using Novira.Engine;

namespace Network;

/// <summary>
/// What the web client of one host remembers: where requests go, its picture cache, the ids whose picture was
/// downloaded in this run and the last answer of each kind. Each host has its own, so two scenes in one process
/// never see each other's address or answers.
/// </summary>
internal sealed class WebClientState
{
    private static readonly ConditionalWeakTable<Host, WebClientState> _states = new();

    private readonly Dictionary<Type, object> _answers = [];
    private PictureCache? _pictureCache;
    private Uri? _baseAddress;

    private WebClientState(Host host) => Log = host.Log;

    public Log Log { get; }

    public Uri? BaseAddress
    {
        get => _baseAddress;
        set => _baseAddress = value is null ? null : WebApiAddress.Checked(value);
    }

    public HashSet<int> RequestedProfilePictureIds { get; } = [];

    public HashSet<int> RequestedMusicPictureIds { get; } = [];

    public PictureCache Cache =>
        _pictureCache ?? throw new InvalidOperationException("the web client component has not been created");

    /// <summary>The start-up clean-up of the cache's leftover temporary files; it ends with how many it deleted.</summary>
    public Task<int> CacheCleanUp { get; private set; } = Task.FromResult(0);

    public static WebClientState Of(Host host) => _states.GetValue(host, static h => new WebClientState(h));

    /// <summary>The state of the host running now (see <see cref="Host.Current"/>).</summary>
    public static WebClientState Current =>
        Host.Current is { } host ? Of(host) : throw new InvalidOperationException("the web client is used outside of any host");

    /// <summary>
    /// The web client component came to life in this host: a fresh cache, whose leftovers of a killed run are
    /// deleted on a worker thread (listing a folder must not hold up the frame), and nothing downloaded yet.
    /// </summary>
    public void Attach(Host host)
    {
        var cache = new PictureCache(host.DataFolder, Log);
        _pictureCache = cache;
        CacheCleanUp = Task.Run(cache.RemoveStaleTemporaryFiles);
        RequestedProfilePictureIds.Clear();
        RequestedMusicPictureIds.Clear();
    }

    public TAnswer? Answer<TAnswer>() where TAnswer : class =>
        _answers.TryGetValue(typeof(TAnswer), out var answer) ? (TAnswer)answer : null;

    public void SetAnswer<TAnswer>(TAnswer? answer) where TAnswer : class
    {
        if (answer is null)
            _answers.Remove(typeof(TAnswer));
        else
            _answers[typeof(TAnswer)] = answer;
    }
}
