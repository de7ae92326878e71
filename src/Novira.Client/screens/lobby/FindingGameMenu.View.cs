using Misc;
using Novira.Engine;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The searching screen's look: rings spreading from a disc with the game's motif, like a radar looking for a
/// player, the title and a line saying what is going on.
/// </summary>
public sealed partial class FindingGameMenu
{
    private const int RingCount = 3;
    private const float RingSeconds = 2.4f;
    private const float DiscSize = 300;

    private Button _backToLobbyButton = null!;
    private readonly Circle[] _rings = new Circle[RingCount];
    private Equalizer _motif = null!;
    private double _shownAt;

    internal Button BackToLobbyButton => _backToLobbyButton;

    private void BuildView()
    {
        var view = MatchViews.Backdrop("View");
        view.Children.Add(new Node("Radar")
        {
            Anchor = Anchor.Center, Position = new(0, -160), Size = new(DiscSize, DiscSize),
            Children =
            {
                (_rings[0] = Ring(1)), (_rings[1] = Ring(2)), (_rings[2] = Ring(3)),
                new Circle("Rim") { Anchor = Anchor.Center, Diameter = DiscSize, Color = Color.White.WithAlpha(0.25f) },
                new Circle("Disc") { Anchor = Anchor.Center, Diameter = DiscSize - 40, Color = Theme.Accent },
                (_motif = new Equalizer("Motif", 4) { Anchor = Anchor.Center, Position = new(0, 8), Size = new(130, 110), Color = Color.White }),
            },
        });
        view.Children.Add(MatchViews.Text("Title", "در جستجوی حریف", Theme.Title, Theme.OnBlue, Anchor.Center, new(0, 260), new(960, 110), out _));
        view.Children.Add(MatchViews.Text("Line", "یک حریف برایت پیدا می‌کنیم؛ چند لحظه صبر کن", Theme.Body, Theme.OnBlueMuted,
            Anchor.Center, new(0, 370), new(900, 130), out _));
        view.Children.Add(MatchViews.BackToLobby(out _backToLobbyButton, OnBackToLobbyButton, bottom: -200));
        view.Children.Add(MatchViews.Text("Brand", "نویرا", Theme.Heading, Theme.OnBlueMuted.WithAlpha(0.55f), Anchor.Bottom, new(0, -70), new(600, 90), out _));
        Node.Children.Add(view);
    }

    private static Circle Ring(int number) =>
        new("Ring" + number) { Anchor = Anchor.Center, Diameter = DiscSize, Color = Color.White.WithAlpha(0.35f) };

    /// <summary>Each ring grows out of the disc and fades, a third of a cycle after the one before; the bars dance.</summary>
    private void AnimateView(float t)
    {
        for (var i = 0; i < _rings.Length; i++)
        {
            var phase = (t / RingSeconds + i / (float)RingCount) % 1f;
            // Grown by size rather than scale, so the ring stays a circle.
            _rings[i].Diameter = DiscSize * (1f + phase * 1.6f);
            _rings[i].Image.Alpha = 0.35f * (1f - phase);
        }
        _motif.Dance(t, floor: 0.45f, speed: 3.2f, phaseStep: 1.1f);
    }
}
