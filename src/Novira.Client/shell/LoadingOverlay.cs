using Novira.Engine;
using Novira.Engine.UI;

namespace Misc;

/// <summary>
/// The full-screen "please wait" overlay shown while a screen waits for the network: a dimmer that takes the
/// clicks and a small card with a dancing equaliser.
/// </summary>
internal sealed class LoadingOverlay : Component
{
    private Equalizer _equalizer = null!;

    protected override void Awake()
    {
        Node.Children.Add(new Node("Dim") { Components = { Theme.DimmerImage(Color.Black.WithAlpha(0.35f)) } });
        Node.Children.Add(new Node("Card")
        {
            Anchor = Anchor.Center, Size = new(260, 260),
            Components = { Theme.PanelImage(radius: Theme.CardRadius) },
            Children =
            {
                (_equalizer = new Equalizer("Equalizer", 4) { Anchor = Anchor.Center, Size = new(130, 110), Color = Theme.BlueBackground }),
            },
        });
    }

    protected override void Update() => _equalizer.Dance((float)Time.TotalTime, floor: 0.35f, speed: 4.2f, phaseStep: 1.1f);
}
