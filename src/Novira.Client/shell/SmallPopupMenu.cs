/*
 * Builds one hidden message panel in Awake and reuses it: Show writes text and colour into the
 * same label before switching the canvas on, and a tap on the dimmer switches it off.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>A message panel over a dimmed background; tapping the background closes it.</summary>
public sealed class SmallPopupMenu : Singleton<SmallPopupMenu>
{
    private Label _popupText = null!;
    /// <summary>
    /// Show and Hide toggle this child and leave the component's own node as it is.
    /// </summary>
    private Node _popupCanvas = null!;

    protected override void Awake()
    {
        Button blur;
        _popupCanvas = new Node("SmallPopup")
        {
            Active = false,
            Children =
            {
                new Node("Blur") { Components = { Theme.DimmerImage(), (blur = new Button { PressedScale = 1f }) } },
                new Node("Panel")
                {
                    Anchor = Anchor.Center, Size = new(880, 420),
                    Components = { Theme.PanelImage() },
                    Children =
                    {
                        new Node("Text")
                        {
                            Margin = Margin.All(60),
                            Components = { (_popupText = new Label { Style = Theme.Heading, Color = Theme.Ink, Alignment = TextAlignment.Center }) },
                        },
                    },
                },
            },
        };
        blur.Clicked += OnBlurClick;
        Node.Children.Add(_popupCanvas);
    }

    /// <summary>
    /// Needs Awake to have run, since that creates the label and canvas. A call while the panel is
    /// open overwrites the message in place; no timer closes it.
    /// </summary>
    public void Show(string message, Color color)
    {
        _popupText.Text = message;
        _popupText.Color = color;
        _popupCanvas.SetActive(true);
    }

    public void Hide() => _popupCanvas.SetActive(false);

    public void OnBlurClick() => Hide();
}
