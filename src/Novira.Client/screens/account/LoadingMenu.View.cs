using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.UI;

namespace Menus;

/// <summary>The splash: blue gradient, the logo over a breathing glow, an equaliser, the progress bar.</summary>
public sealed partial class LoadingMenu
{
    private const float TrackWidth = 720;
    private const float SweepWidth = 200;

    private Node _glow = null!;
    private Node _logo = null!;
    private Node[] _bars = [];
    private float[] _barRest = [];
    private Node _sweep = null!;
    private Image _progressFill = null!;

    /// <summary>The bar's fill (0..1); the start-up work drives it.</summary>
    internal Image ProgressFill => _progressFill;

    private void BuildView()
    {
        _rootObject = new Node("LoadingMenu", Node);
        _rootObject.AddComponent(new Image
        {
            Sprite = Theme.VerticalGradient(Theme.BlueBright, Theme.BlueDeep),
            RaycastTarget = true,
        });

        _glow = new Node("Glow", _rootObject).Place(Anchor.Center, new Vector2(0, -150), new Vector2(760, 760));
        _glow.AddComponent(new Image { Color = Color.White.WithAlpha(0.08f), CornerRadius = 380, RaycastTarget = false });
        Theme.Circle(_glow, "Inner", Anchor.Center, Vector2.Zero, 520, Color.White.WithAlpha(0.07f));

        _logo = new Node("Logo", _rootObject).Place(Anchor.Center, new Vector2(0, -250), new Vector2(900, 260));
        Theme.Text(_logo, "نویرا", Theme.Logo, Theme.OnBlue, Novira.Engine.Text.TextAlignment.Center, wrap: false);

        _bars = Theme.Equalizer(_rootObject, "Equalizer", Anchor.Center, new Vector2(0, -20), new Vector2(300, 110), 7,
            Theme.Accent);
        _barRest = [.. _bars.Select(b => b.SizeDelta.Y)];

        Theme.Text(_rootObject, "Tagline", "مسابقه آنلاین موسیقی", Theme.Heading with { Weight = Novira.Engine.Text.FontWeight.Medium },
            Theme.OnBlueMuted, Anchor.Center, new Vector2(0, 120), new Vector2(900, 90));

        var track = new Node("ProgressTrack", _rootObject).Place(Anchor.Bottom, new Vector2(0, -330), new Vector2(TrackWidth, 30));
        track.AddComponent(new Image { Color = Color.White.WithAlpha(0.18f), CornerRadius = 15, RaycastTarget = false });
        track.AddComponent(new RectMask());
        _sweep = new Node("Sweep", track).Place(Anchor.Left, Vector2.Zero, new Vector2(SweepWidth, 30));
        _sweep.AddComponent(new Image { Color = Color.White.WithAlpha(0.35f), CornerRadius = 15, RaycastTarget = false });
        var fill = new Node("ProgressFill", track);
        _progressFill = fill.AddComponent(new Image
        {
            Color = Theme.Accent,
            CornerRadius = 15,
            FillMethod = FillMethod.Horizontal,
            FillOrigin = FillOrigin.Right,
            FillAmount = 0,
            RaycastTarget = false,
        });

        Theme.Text(_rootObject, "Status", "در حال بارگذاری", Theme.Caption, Theme.OnBlueMuted,
            Anchor.Bottom, new Vector2(0, -240), new Vector2(700, 70));
        Theme.Text(_rootObject, "Version", "نسخه " + Host.App.Version, Theme.Small, Theme.OnBlueMuted.WithAlpha(0.6f),
            Anchor.Bottom, new Vector2(0, -70), new Vector2(600, 60));
    }

    /// <summary>Subtle motion: the glow breathes, the logo floats, the equaliser dances, a light sweeps the bar.</summary>
    private void AnimateView(float t)
    {
        var breath = 1f + 0.04f * MathF.Sin(t * 1.6f);
        _glow.LocalScale = new Vector2(breath, breath);
        _logo.AnchoredPosition = new Vector2(0, -250 + 8 * MathF.Sin(t * 1.2f));
        for (var i = 0; i < _bars.Length; i++)
        {
            var wave = 0.55f + 0.45f * MathF.Abs(MathF.Sin(t * 3.1f + i * 0.9f));
            _bars[i].SizeDelta = _bars[i].SizeDelta with { Y = _barRest[i] * wave };
        }
        // The sweep runs right to left, like the text, and pauses a moment off the track.
        var phase = t * 0.55f % 1.3f;
        _sweep.AnchoredPosition = new Vector2(TrackWidth - phase * (TrackWidth + SweepWidth), 0);
    }
}
