using System.Collections;
using System.Globalization;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// A one-day pass sold for coins, offered over another screen: the price from the options against the coins the
/// client knows, then either the purchase through the web API or the way to the shop. The two passes differ only
/// in their option, text, purchase and the screens that follow, which each one names.
/// </summary>
/// <remarks>
/// The server decides whether the purchase is possible and charges for it; the new balance and the pass's end
/// come with the next self-information answer.
/// </remarks>
public abstract partial class PassOfferMenu<T> : Singleton<T>, IActivatedScreen where T : PassOfferMenu<T>
{
    public const string PriceFormat = "{0} سکه";

    private int _coins;
    private bool _enoughCoins;
    private PendingRequest _pending = null!;

    protected Shell Shell { get; private set; }

    protected PacketManager Packets { get; private set; } = null!;

    /// <summary>The option whose value is the pass's price in coins.</summary>
    protected abstract string PriceOptionKey { get; }

    /// <summary>The offer, with {0} for the price.</summary>
    protected abstract string OfferFormat { get; }

    /// <summary>The purchase request of this pass.</summary>
    protected abstract IEnumerator Purchase(int userId, string token, WebRequestManager.WorkCompletedCallBack callback);

    /// <summary>The result code of the last purchase answer of this pass.</summary>
    protected abstract int? LastResultCode { get; }

    protected abstract void OnPurchaseSucceeded();

    protected abstract void OnPurchaseFailed();

    /// <summary>Where the close button leads.</summary>
    protected abstract GameState CloseTarget { get; }

    internal bool EnoughCoins => _enoughCoins;

    protected override void Awake()
    {
        Shell = RequireShell();
        Packets = Require<PacketManager>();
        BuildView();
        _pending = Node.AddComponent(new PendingRequest { Submit = _submitButton });
        Shell.Game.OnRefreshSelfInformation += OnRefreshSelfInformation;
    }

    protected override void OnDestroy()
    {
        Shell.Game.OnRefreshSelfInformation -= OnRefreshSelfInformation;
        base.OnDestroy();
    }

    private void OnRefreshSelfInformation(SelfInformation selfInformation) => _coins = selfInformation.Coins;

    /// <summary>The price check, each time the offer is shown.</summary>
    public void Activated()
    {
        _submitButton.Interactable = true;
        // A price that is missing or no whole number leaves the offer as it was.
        if (GetOptionsModel.Get()?.IntValueOf(PriceOptionKey) is not { } price)
            return;
        var offer = string.Format(CultureInfo.InvariantCulture, OfferFormat, price);
        foreach (var text in _infoTexts)
            text.Text = offer;
        _enoughCoins = _coins >= price;
        _enoughCoinsPanel.SetActive(_enoughCoins);
        _notEnoughCoinsPanel.SetActive(!_enoughCoins);
        _toShopText.SetActive(!_enoughCoins);
        if (_enoughCoins)
            _buttonText.Text = string.Format(CultureInfo.InvariantCulture, PriceFormat, price);
    }

    public void OnSubmitButton()
    {
        if (!_enoughCoins)
        {
            Shell.Game.SetGameState(GameState.ShopMenu);
            Shell.Audio.PlaySound(Sound.Button);
            return;
        }
        _submitButton.Interactable = false;
        if (!Shell.Game.IsAuthenticated(out var account))
            return;
        _pending.Send(callback => Purchase(account.UserId, account.Token, callback), OnPurchaseAnswer);
        Shell.Audio.PlaySound(Sound.Button);
    }

    private void OnPurchaseAnswer(bool result)
    {
        if (result && LastResultCode == 0)
            OnPurchaseSucceeded();
        else
            OnPurchaseFailed();
    }

    public void OnCloseButton()
    {
        Shell.Game.SetGameState(CloseTarget);
        Shell.Audio.PlaySound(Sound.Button);
    }
}
