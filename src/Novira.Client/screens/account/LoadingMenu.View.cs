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

    private Circle _glow = null!;
    private Node _logo = null!;
    private Equalizer _equalizer = null!;
    private Node _sweep = null!;
    private Node _progress = null!;

    private void BuildView()
    {
        _loadingCanvas = new Node("LoadingMenu")
        {
            Components = { new Image { Sprite = Theme.VerticalGradient(Theme.BlueBright, Theme.BlueDeep), RaycastTarget = true } },
            Children =
            {
                (_glow = new Circle("Glow")
                {
                    Anchor = Anchor.Center, Position = new(0, -150), Diameter = 760, Color = Color.White.WithAlpha(0.08f),
                    Children = { new Circle("Inner") { Anchor = Anchor.Center, Diameter = 520, Color = Color.White.WithAlpha(0.07f) } },
                }),
                (_logo = new Node("Logo")
                {
                    Anchor = Anchor.Center, Position = new(0, -250), Size = new(900, 260),
                    Components = { new Label { Text = "نویرا", Style = Theme.Logo, Color = Theme.OnBlue, Alignment = TextAlignment.Center, Wrap = false } },
                }),
                (_equalizer = new Equalizer("Equalizer", 7) { Anchor = Anchor.Center, Position = new(0, -20), Size = new(300, 110), Color = Theme.Accent }),
                new Node("Tagline")
                {
                    Anchor = Anchor.Center, Position = new(0, 120), Size = new(900, 90),
                    Components =
                    {
                        new Label
                        {
                            Text = "مسابقه آنلاین موسیقی", Style = Theme.Heading with { Weight = FontWeight.Medium },
                            Color = Theme.OnBlueMuted, Alignment = TextAlignment.Center,
                        },
                    },
                },
                (_progress = new Node("Progress")
                {
                    Children =
                    {
                        ProgressTrack(),
                        PercentageRail(),
                        new Node("Status")
                        {
                            Anchor = Anchor.Bottom, Position = new(0, -240), Size = new(800, 70),
                            Components = { (_infoText = new Label { Text = LoadingText, Style = Theme.Caption, Color = Theme.OnBlueMuted, Alignment = TextAlignment.Center }) },
                        },
                    },
                }),
                new Node("Version")
                {
                    Anchor = Anchor.Bottom, Position = new(0, -70), Size = new(600, 60),
                    Components =
                    {
                        new Label { Text = "نسخه " + Host.App.Version, Style = Theme.Small, Color = Theme.OnBlueMuted.WithAlpha(0.6f), Alignment = TextAlignment.Center },
                    },
                },
            },
        };
        Node.Children.Add(_loadingCanvas);
    }

    /// <summary>The track, its light sweep and the fill growing from the left.</summary>
    private Node ProgressTrack() => new("ProgressTrack")
    {
        Anchor = Anchor.Bottom, Position = new(0, -330), Size = new(TrackWidth, 30),
        Components = { new Image { Color = Color.White.WithAlpha(0.18f), CornerRadius = 15 }, new RectMask() },
        Children =
        {
            (_sweep = new Node("Sweep")
            {
                Anchor = Anchor.Left, Size = new(SweepWidth, 30),
                Components = { new Image { Color = Color.White.WithAlpha(0.35f), CornerRadius = 15 } },
            }),
            new Node("ProgressFill")
            {
                Components =
                {
                    (_fillImage = new Image
                    {
                        Color = Theme.Accent, CornerRadius = 15,
                        FillMethod = FillMethod.Horizontal, FillOrigin = FillOrigin.Left, FillAmount = 0,
                    }),
                },
            },
        },
    };

    /// <summary>The percentage riding above the bar: its resting place is near the left end, its rail just above the track.</summary>
    private Node PercentageRail() => new("PercentageRail")
    {
        Anchor = Anchor.Bottom, Position = new(0, -400), Size = new(TrackWidth, 70),
        Children =
        {
            new Node("Percentage")
            {
                Anchor = Anchor.Center, Position = _percentageBasePosition, Size = new(130, 64),
                Components =
                {
                    new Image { Color = Color.White.WithAlpha(0.16f), CornerRadius = 32 },
                    (_percentageText = new Label { Text = "0%", Style = Theme.Caption with { Weight = FontWeight.Bold }, Color = Theme.OnBlue, Alignment = TextAlignment.Center, Wrap = false }),
                },
            },
        },
    };

    /// <summary>
    /// The bar, its percentage and the status line belong to the loading screen itself: under a panel opened over
    /// it (the update panels, a screen opened from the command line) they would show beside the panel's buttons.
    /// </summary>
    private void ShowProgress(bool shown)
    {
        if (_progress.ActiveSelf != shown)
            _progress.SetActive(shown);
    }

    /// <summary>Subtle motion: the glow breathes, the logo floats, the equaliser dances, a light sweeps the bar.</summary>
    private void AnimateView(float t)
    {
        var breath = 1f + 0.04f * MathF.Sin(t * 1.6f);
        _glow.Node.LocalScale = new Vector2(breath, breath);
        _logo.AnchoredPosition = new Vector2(0, -250 + 8 * MathF.Sin(t * 1.2f));
        _equalizer.Dance(t, floor: 0.55f, speed: 3.1f, phaseStep: 0.9f);
        var phase = t * 0.55f % 1.3f;
        _sweep.AnchoredPosition = new Vector2(phase * (TrackWidth + SweepWidth) - SweepWidth, 0);
    }
}
