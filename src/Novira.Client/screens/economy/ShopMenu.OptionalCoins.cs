namespace Menus;

public sealed partial class ShopMenu
{
    /// <summary>The coin prize of the match just ended, sent with a rewarded video's reward request to be paid again.</summary>
    public int OptionalCoins { get; set; }
}
