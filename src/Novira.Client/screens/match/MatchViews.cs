using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>The pieces the screens on the road into a round share, so that they read as one journey.</summary>
internal static class MatchViews
{
    /// <summary>The blue gradient that takes the taps behind everything, with two soft glows on it.</summary>
    public static Node Backdrop(string name) => new(name)
    {
        Components = { new Image { Sprite = Theme.VerticalGradient(Theme.BlueBright, Theme.BlueDeep), RaycastTarget = true } },
        Children =
        {
            new Circle("GlowTop") { Anchor = Anchor.TopRight, Position = new(320, -260), Diameter = 860, Color = Color.White.WithAlpha(0.07f) },
            new Circle("GlowBottom") { Anchor = Anchor.BottomLeft, Position = new(-340, 300), Diameter = 760, Color = Color.White.WithAlpha(0.06f) },
        },
    };

    /// <summary>A one-line text in a node of its own.</summary>
    public static Node Text(string name, string text, TypeStyle style, Color color, Anchor anchor, Vector2 position, Vector2 size,
        out Label label) => new(name)
    {
        Anchor = anchor, Position = position, Size = size,
        Components = { (label = new Label { Text = text, Style = style, Color = color, Alignment = TextAlignment.Center }) },
    };

    /// <summary>The way back to the lobby, hidden until something has gone wrong.</summary>
    public static PillButton BackToLobby(out Button button, Action clicked, float bottom) =>
        new("BackToLobby", out button)
        {
            Text = MatchTexts.BackToLobby, Kind = ButtonKind.Quiet, Clicked = clicked, Active = false,
            Anchor = Anchor.Bottom, Position = new(0, bottom), Size = new(480, 130),
        };
}
