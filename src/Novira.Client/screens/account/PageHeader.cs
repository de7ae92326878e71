/*
 * Builds the header bar as a detached node that the caller adds to its page, handing back the
 * button as well. The bar is taller than what shows, because its top part lies above the page
 * edge, and the title and back button are shifted down to make up for that.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>The blue bar over the white pages (leaderboard, settings, rules): the title and, on the right, the way back.</summary>
internal static class PageHeader
{
    public const float Height = 250;
    /// <summary>
    /// Must stay at least as large as the bar's corner radius of 80, or the rounded upper corners
    /// come into view.
    /// </summary>
    private const float Overhang = 90;

    public static Node Build(string title, Action onBack, out Button backButton)
    {
        // The bar is 340 high and starts at -90, so its centre falls at 80 on the page. Adding 45
        // + 10 puts the button at 135, 10 below the middle of the visible 250; the title uses the
        // same offset to stay level with it.
        var back = new Node("HomeButton")
        {
            Anchor = Anchor.Right, Position = new(-Theme.ScreenMargin, Overhang / 2 + 10), Size = new(124, 124),
            Children = { new Node("Icon") { Anchor = Anchor.Center, Size = new(70, 70), Components = { new Image { Sprite = Icons.Back(), Color = Color.White } } } },
        };
        // The faint disc doubles as the click area and as the graphic the button tints.
        var face = back.AddComponent(new Image { Round = true, Color = Color.White.WithAlpha(0.16f), RaycastTarget = true });
        backButton = back.AddComponent(new Button { TargetGraphic = face, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint });
        backButton.Clicked += onBack;
        // Drawn past the top edge so that only its lower corners show rounded.
        return new Node("Header")
        {
            Anchor = Anchor.Top, Position = new(0, -Overhang), Size = new(1080, Height + Overhang),
            Components = { new Image { Color = Theme.BlueBackground, CornerRadius = 80, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 10), RaycastTarget = true } },
            Children =
            {
                new Circle("Glow") { Anchor = Anchor.TopLeft, Position = new(-200, -80), Diameter = 520, Color = Color.White.WithAlpha(0.07f) }.Node,
                new Node("Title")
                {
                    Anchor = Anchor.Center, Position = new(0, Overhang / 2 + 10), Size = new(700, 110),
                    Components = { new Label { Text = title, Style = Theme.Title, Color = Theme.OnBlue, Alignment = TextAlignment.Center, Wrap = false } },
                },
                back,
            },
        };
    }
}
