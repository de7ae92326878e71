using Misc;

namespace Menus;

/// <summary>The shop: coin plans on the payment page and the rewarded video. A titled placeholder until the screen itself is built.</summary>
public sealed partial class ShopMenu : Singleton<ShopMenu>, IActivatedScreen
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        Log.Debug("ShopMenu.Activated: the screen is a placeholder so far.");
    }

    /// <summary>Fills the coin plans and the video reward from the options. Placeholder until the screen is built: logs the call.</summary>
    public void FillShopData()
    {
        Log.Debug("ShopMenu.FillShopData: the screen is a placeholder so far.");
    }
}
