/*
 * Fills in the shared pass offer with what is particular to chat: the option key of the price, the
 * text, the purchase request and the steps after its result. Success and failure both lead back to
 * the chat screen.
 */
using System.Collections;
using Misc;
using Network;
using Network.WebRequestModels;

namespace Menus;

/// <summary>Offers the one-day pass for unlimited chat, over the chat screen, when a line costs coins and no pass runs.</summary>
public sealed partial class UnlimitedChatMenu : PassOfferMenu<UnlimitedChatMenu>
{
    public const string OfferText = "برای یک روز چت نامحدود شما باید {0} سکه پرداخت کنید";

    protected override string PriceOptionKey => OptionKeys.OneDayChatCoinsNeeded;

    protected override string OfferFormat => OfferText;

    protected override GameState CloseTarget => GameState.ChatMenu;

    /// <summary>
    /// Null when no response model is held; otherwise the code that the server's reply carried.
    /// </summary>
    protected override int? LastResultCode => BuyUnlimitedChatModel.Get()?.result_code;

    protected override IEnumerator Purchase(int userId, string token, WebRequestManager.WorkCompletedCallBack callback) =>
        WebRequestManager.SendBuyUnlimitedChatRequest(userId, token, callback);

    protected override void OnPurchaseSucceeded()
    {
        // The purchase changes the player's data, so it is requested anew.
        Packets.SendGetSelfInformationMessage();
        Shell.Game.SetGameState(GameState.ChatMenu);
    }

    protected override void OnPurchaseFailed() => Shell.Game.SetGameState(GameState.ChatMenu);
}
