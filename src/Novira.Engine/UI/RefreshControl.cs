namespace Novira.Engine.UI;

/// <summary>
/// Pull to refresh on a vertical <see cref="ScrollView"/>: dragging the list down past its top fills a
/// <see cref="Spinner"/> as the pull grows; letting go beyond <see cref="Threshold"/> keeps the spinner turning
/// in the room above the list and raises <see cref="Refresh"/>, until the owner calls <see cref="EndRefreshing"/>.
/// Put the spinner's node at the top of the viewport, behind the content.
/// </summary>
public sealed class RefreshControl : Component
{
    private ScrollView? _subscribed;

    /// <summary>The list it watches; the scroll view on the same node when not set.</summary>
    public ScrollView? ScrollView { get; set; }

    /// <summary>What shows the pull and the refreshing state; hidden while the list rests.</summary>
    public Spinner? Spinner { get; set; }

    /// <summary>Canvas pixels the list must be pulled down past its top for a release to refresh.</summary>
    public float Threshold { get; set; } = 190f;

    /// <summary>Room the list keeps above its top while refreshing, where the spinner turns.</summary>
    public float RefreshingInset { get; set; } = 150f;

    public bool IsRefreshing { get; private set; }

    /// <summary>The player asked for fresh data; call <see cref="EndRefreshing"/> once it is shown.</summary>
    public event Action? Refresh;

    /// <summary>Shows the refreshing state and raises <see cref="Refresh"/> (a pull that went far enough, or a key).</summary>
    public void BeginRefreshing()
    {
        if (IsRefreshing)
            return;
        IsRefreshing = true;
        if (ScrollView is { } scroll)
        {
            scroll.TopInset = RefreshingInset;
            // A pull past the room springs back into it by itself; a refresh asked for otherwise shows the spinner at once.
            if (scroll.TopOverscroll < RefreshingInset)
                scroll.ScrollToTop();
        }
        ShowSpinner();
        Events.Raise(Refresh, Log, "RefreshControl refresh");
    }

    /// <summary>The refresh is over: the spinner stops and the list springs back to its top.</summary>
    public void EndRefreshing()
    {
        if (!IsRefreshing)
            return;
        IsRefreshing = false;
        if (ScrollView is { } scroll)
            scroll.TopInset = 0;
        ShowSpinner();
    }

    protected override void Awake()
    {
        ScrollView ??= GetComponent<ScrollView>();
        _subscribed = ScrollView;
        if (_subscribed is not null)
            _subscribed.DragEnded += OnDragEnded;
        ShowSpinner();
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
            _subscribed.DragEnded -= OnDragEnded;
    }

    protected override void LateUpdate() => ShowSpinner();

    private void OnDragEnded()
    {
        if (ScrollView is { } scroll && scroll.TopOverscroll >= Threshold)
            BeginRefreshing();
    }

    private void ShowSpinner()
    {
        if (Spinner is not { } spinner)
            return;
        var pull = ScrollView?.TopOverscroll ?? 0f;
        spinner.Spinning = IsRefreshing;
        spinner.Progress = IsRefreshing ? 1f : Math.Clamp(pull / MathF.Max(Threshold, 1f), 0f, 1f);
        var node = spinner.Node;
        node.SetActive(IsRefreshing || pull > 1f);
    }
}

/// <summary>
/// A ring of dots. While not spinning it shows the share <see cref="Progress"/> of them (a pull on its way to a
/// refresh); spinning, a bright dot runs round the ring with a fading tail.
/// </summary>
public sealed class Spinner : Graphic
{
    public Spinner() => RaycastTarget = false;

    public int DotCount { get; set; } = 10;

    /// <summary>0..1: how many of the dots show while not spinning.</summary>
    public float Progress { get; set; } = 1f;

    public bool Spinning { get; set; }

    public float TurnsPerSecond { get; set; } = 1.1f;

    internal override void Draw(IDrawContext context, Rect rect, float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0f || DotCount <= 0)
            return;
        var shown = Spinning ? DotCount : (int)MathF.Ceiling(Math.Clamp(Progress, 0f, 1f) * DotCount);
        var radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var dot = radius * 0.3f;
        var ring = radius - dot * 0.5f;
        var centre = rect.Center;
        var head = Spinning ? (float)(Time.TotalTime * TurnsPerSecond % 1.0) * DotCount : 0f;
        for (var i = 0; i < shown; i++)
        {
            var angle = i * MathF.Tau / DotCount;
            var x = centre.X + MathF.Sin(angle) * ring;
            var y = centre.Y - MathF.Cos(angle) * ring;
            var behind = ((head - i) % DotCount + DotCount) % DotCount;
            var fade = Spinning ? 1f - 0.8f * behind / DotCount : 1f;
            context.FillRect(new Rect(x - dot * 0.5f, y - dot * 0.5f, dot, dot), color with { A = color.A * fade }, dot * 0.5f);
        }
    }
}
