using System.Numerics;
using Novira.Engine;
using Novira.Engine.UI;

namespace Misc;

/// <summary>
/// The full-screen "please wait" overlay shown while a screen waits for the network: a dimmer that takes the
/// clicks and a small card with a dancing equaliser.
/// </summary>
internal sealed class LoadingOverlay : Component
{
    private Node[] _bars = [];
    private float[] _barRest = [];

    protected override void Awake()
    {
        Theme.Dimmer(Node).GetComponent<Image>()!.Color = Color.Black.WithAlpha(0.35f);
        var card = Theme.Panel(Node, "Card", Anchor.Center, Vector2.Zero, new Vector2(260, 260), radius: Theme.CardRadius);
        _bars = Theme.Equalizer(card, "Equalizer", Anchor.Center, Vector2.Zero, new Vector2(130, 110), 4, Theme.BlueBackground);
        _barRest = [.. _bars.Select(b => b.SizeDelta.Y)];
    }

    protected override void Update()
    {
        var t = (float)Time.TotalTime;
        for (var i = 0; i < _bars.Length; i++)
        {
            var wave = 0.35f + 0.65f * MathF.Abs(MathF.Sin(t * 4.2f + i * 1.1f));
            _bars[i].SizeDelta = _bars[i].SizeDelta with { Y = _barRest[i] * wave };
        }
    }
}
