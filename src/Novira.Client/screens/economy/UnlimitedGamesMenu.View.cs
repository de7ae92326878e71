/*
 * Supplies the title and emblem of the unlimited games offer: three equal tiles, each 30 right of
 * and 8 below the one before, with opacity rising from 0.45 to 1 towards the front.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class UnlimitedGamesMenu
{
    protected override string TitleText => "بازی نامحدود";

    /// <summary>Three cards fanned out: more matches than the limit.</summary>
    protected override Node Emblem() => new("Emblem")
    {
        Anchor = Anchor.Center, Size = new(140, 140),
        Children =
        {
            EconomyViews.Tile("Back", new(-30, -12), new(70, 96), Color.White.WithAlpha(0.45f)),
            EconomyViews.Tile("Middle", new(0, -4), new(70, 96), Color.White.WithAlpha(0.7f)),
            EconomyViews.Tile("Front", new(30, 4), new(70, 96), Color.White),
        },
    };
}
