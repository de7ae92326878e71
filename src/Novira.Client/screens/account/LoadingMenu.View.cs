using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>The splash: blue gradient, the logo over a breathing glow, an equaliser, the progress bar.</summary>
public sealed partial class LoadingMenu
{
    // The percentage label travels (fill - 0.12) * 640 from its resting place, so the bar is as long.
    private const float TrackWidth = PercentageTravel;
    private const float SweepWidth = 200;

    private Node _glow = null!;
    private Node _logo = null!;
    private Node[] _bars = [];
    private float[] _barRest = [];
    private Node _sweep = null!;

    private void BuildView()
    {
        _loadingCanvas = new Node("LoadingMenu", Node);
        _loadingCanvas.AddComponent(new Image
        {
            Sprite = Theme.VerticalGradient(Theme.BlueBright, Theme.BlueDeep),
            RaycastTarget = true,
        });

        _glow = new Node("Glow", _loadingCanvas).Place(Anchor.Center, new Vector2(0, -150), new Vector2(760, 760));
        _glow.AddComponent(new Image { Color = Color.White.WithAlpha(0.08f), CornerRadius = 380, RaycastTarget = false });
        Theme.Circle(_glow, "Inner", Anchor.Center, Vector2.Zero, 520, Color.White.WithAlpha(0.07f));

        _logo = new Node("Logo", _loadingCanvas).Place(Anchor.Center, new Vector2(0, -250), new Vector2(900, 260));
        Theme.Text(_logo, "نویرا", Theme.Logo, Theme.OnBlue, TextAlignment.Center, wrap: false);

        _bars = Theme.Equalizer(_loadingCanvas, "Equalizer", Anchor.Center, new Vector2(0, -20), new Vector2(300, 110), 7,
            Theme.Accent);
        _barRest = [.. _bars.Select(b => b.SizeDelta.Y)];

        Theme.Text(_loadingCanvas, "Tagline", "مسابقه آنلاین موسیقی", Theme.Heading with { Weight = FontWeight.Medium },
            Theme.OnBlueMuted, Anchor.Center, new Vector2(0, 120), new Vector2(900, 90));

        BuildProgressBar();

        _infoText = Theme.Text(_loadingCanvas, "Status", "در حال بارگذاری", Theme.Caption, Theme.OnBlueMuted,
            Anchor.Bottom, new Vector2(0, -240), new Vector2(800, 70));
        Theme.Text(_loadingCanvas, "Version", "نسخه " + Host.App.Version, Theme.Small, Theme.OnBlueMuted.WithAlpha(0.6f),
            Anchor.Bottom, new Vector2(0, -70), new Vector2(600, 60));
    }

    /// <summary>The track, its light sweep, the fill growing from the left, and the percentage riding above it.</summary>
    private void BuildProgressBar()
    {
        var track = new Node("ProgressTrack", _loadingCanvas).Place(Anchor.Bottom, new Vector2(0, -330), new Vector2(TrackWidth, 30));
        track.AddComponent(new Image { Color = Color.White.WithAlpha(0.18f), CornerRadius = 15, RaycastTarget = false });
        track.AddComponent(new RectMask());
        _sweep = new Node("Sweep", track).Place(Anchor.Left, Vector2.Zero, new Vector2(SweepWidth, 30));
        _sweep.AddComponent(new Image { Color = Color.White.WithAlpha(0.35f), CornerRadius = 15, RaycastTarget = false });
        _fillImage = new Node("ProgressFill", track).AddComponent(new Image
        {
            Color = Theme.Accent,
            CornerRadius = 15,
            FillMethod = FillMethod.Horizontal,
            FillOrigin = FillOrigin.Left,
            FillAmount = 0,
            RaycastTarget = false,
        });

        // The label's resting place is near the left end of the bar; its rail sits just above the track.
        var rail = new Node("PercentageRail", _loadingCanvas).Place(Anchor.Bottom, new Vector2(0, -400), new Vector2(TrackWidth, 70));
        var chip = new Node("Percentage", rail).Place(Anchor.Center, _percentageBasePosition, new Vector2(130, 64));
        chip.AddComponent(new Image { Color = Color.White.WithAlpha(0.16f), CornerRadius = 32, RaycastTarget = false });
        _percentageText = Theme.Text(chip, "0%", Theme.Caption with { Weight = FontWeight.Bold }, Theme.OnBlue,
            TextAlignment.Center, wrap: false);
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
        var phase = t * 0.55f % 1.3f;
        _sweep.AnchoredPosition = new Vector2(phase * (TrackWidth + SweepWidth) - SweepWidth, 0);
    }
}
