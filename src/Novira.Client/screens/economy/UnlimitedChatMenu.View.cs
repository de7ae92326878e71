/*
 * Supplies the title and emblem of the unlimited chat offer: two 100 by 66 tiles that overlap by
 * 64 by 22, the first at 60 % opacity.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class UnlimitedChatMenu
{
    protected override string TitleText => "چت نامحدود";

    /// <summary>Two speech bubbles.</summary>
    protected override Node Emblem() => new("Emblem")
    {
        Anchor = Anchor.Center, Size = new(140, 140),
        Children =
        {
            EconomyViews.Tile("Theirs", new(-18, -20), new(100, 66), Color.White.WithAlpha(0.6f)),
            EconomyViews.Tile("Mine", new(18, 24), new(100, 66), Color.White),
        },
    };
}
