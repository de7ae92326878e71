using System.Collections;
using Misc;
using Network;
using Network.WebRequestModels;

namespace Menus;

/// <summary>
/// Offers the one-day pass for unlimited matches, over the lobby, when the server refused a new match because
/// the player already has as many running as allowed. A bought pass starts the search for a match at once.
/// </summary>
public sealed partial class UnlimitedGamesMenu : PassOfferMenu<UnlimitedGamesMenu>
{
    /// <summary>The offer; a zero-width non-joiner joins the first "می‌توانید", and the two lines part at a CR LF.</summary>
    public const string OfferText = "شما می\u200Cتوانید نهایتا 5 بازی فعال داشته باشید\r\nبا پرداخت {0} سکه میتوانید یک روز نا محدود بازی کنید";

    protected override string PriceOptionKey => OptionKeys.OneDayUnlimitedGamesCoins;

    protected override string OfferFormat => OfferText;

    protected override GameState CloseTarget => GameState.MainMenu;

    protected override int? LastResultCode => BuyUnlimitedGamesModel.Get()?.result_code;

    protected override IEnumerator Purchase(int userId, string token, WebRequestManager.WorkCompletedCallBack callback) =>
        WebRequestManager.SendBuyUnlimitedGamesRequest(userId, token, callback);

    protected override void OnPurchaseSucceeded()
    {
        Shell.Game.SetGameState(GameState.FindingGameMenu);
        Packets.SendGetSelfInformationMessage();
        Packets.SendFindGameMessage();
    }

    protected override void OnPurchaseFailed() => Shell.Game.SetGameState(GameState.MainMenu);
}
