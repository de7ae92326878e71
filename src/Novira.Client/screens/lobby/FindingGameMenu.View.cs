using System.Numerics;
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
    private Image[] _rings = [];
    private Node[] _bars = [];
    private float[] _barRest = [];
    private double _shownAt;

    internal Button BackToLobbyButton => _backToLobbyButton;

    private void BuildView()
    {
        Node.AddComponent(new Image { Sprite = Theme.VerticalGradient(Theme.BlueBright, Theme.BlueDeep), RaycastTarget = true });
        Theme.Circle(Node, "GlowTop", Anchor.TopRight, new Vector2(320, -260), 860, Color.White.WithAlpha(0.07f));

        var radar = new Node("Radar", Node).Place(Anchor.Center, new Vector2(0, -160), new Vector2(DiscSize, DiscSize));
        _rings = new Image[RingCount];
        for (var i = 0; i < RingCount; i++)
            _rings[i] = Theme.Circle(radar, "Ring" + (i + 1), Anchor.Center, Vector2.Zero, DiscSize, Color.White.WithAlpha(0.35f));
        Theme.Circle(radar, "Rim", Anchor.Center, Vector2.Zero, DiscSize, Color.White.WithAlpha(0.25f));
        Theme.Circle(radar, "Disc", Anchor.Center, Vector2.Zero, DiscSize - 40, Theme.Accent);
        _bars = Theme.Equalizer(radar, "Motif", Anchor.Center, new Vector2(0, 8), new Vector2(130, 110), 4, Color.White);
        _barRest = [.. _bars.Select(b => b.SizeDelta.Y)];

        Theme.Text(Node, "Title", "در جستجوی حریف", Theme.Title, Theme.OnBlue, Anchor.Center, new Vector2(0, 260), new Vector2(960, 110));
        Theme.Text(Node, "Line", "یک حریف برایت پیدا می‌کنیم؛ چند لحظه صبر کن", Theme.Body, Theme.OnBlueMuted, Anchor.Center,
            new Vector2(0, 370), new Vector2(900, 130));

        _backToLobbyButton = Theme.Button(Node, "BackToLobby", MatchTexts.BackToLobby, ButtonKind.Quiet, Anchor.Bottom,
            new Vector2(0, -200), new Vector2(480, 130));
        _backToLobbyButton.Clicked += OnBackToLobbyButton;
        _backToLobbyButton.Node.SetActive(false);
        Theme.Text(Node, "Brand", "نویرا", Theme.Heading, Theme.OnBlueMuted.WithAlpha(0.55f), Anchor.Bottom, new Vector2(0, -70),
            new Vector2(600, 90));
    }

    /// <summary>Each ring grows out of the disc and fades, a third of a cycle after the one before; the bars dance.</summary>
    private void AnimateView(float t)
    {
        for (var i = 0; i < _rings.Length; i++)
        {
            var phase = (t / RingSeconds + i / (float)RingCount) % 1f;
            _rings[i].Node.LocalScale = new Vector2(1f + phase * 1.6f);
            _rings[i].Alpha = 0.35f * (1f - phase);
        }
        for (var i = 0; i < _bars.Length; i++)
            _bars[i].SizeDelta = _bars[i].SizeDelta with { Y = _barRest[i] * (0.45f + 0.55f * MathF.Abs(MathF.Sin(t * 3.2f + i * 1.1f))) };
    }
}
