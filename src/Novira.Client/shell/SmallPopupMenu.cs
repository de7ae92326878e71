using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>A message panel over a dimmed background; tapping the background closes it.</summary>
public sealed class SmallPopupMenu : Singleton<SmallPopupMenu>
{
    private Label _popupText = null!;
    private Node _popupCanvas = null!;

    internal Node PopupCanvas => _popupCanvas;

    internal Label PopupText => _popupText;

    protected override void Awake()
    {
        _popupCanvas = new Node("SmallPopup", Node);
        Theme.Dimmer(_popupCanvas, "Blur").AddComponent(new Button { PressedScale = 1f }).Clicked += OnBlurClick;
        var panel = Theme.Panel(_popupCanvas, "Panel", Anchor.Center, Vector2.Zero, new Vector2(880, 420));
        _popupText = Theme.Text(new Node("Text", panel).Stretch(60, 60, 60, 60), "", Theme.Heading, Theme.Ink,
            TextAlignment.Center);
        _popupCanvas.SetActive(false);
    }

    public void Show(string message, Color color)
    {
        _popupText.Text = message;
        _popupText.Color = color;
        _popupCanvas.SetActive(true);
    }

    public void Hide() => _popupCanvas.SetActive(false);

    public void OnBlurClick() => Hide();
}
