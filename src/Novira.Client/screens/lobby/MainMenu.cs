using System.Globalization;
using Misc;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The lobby: the player's summary, the match list and the buttons to a new match, the shop, the leaderboard and
/// the settings. Until the lobby itself is built it shows the signed-in player's nickname, avatar, coins and cups
/// from the session's notifications, so that the road from sign-in to here can be seen.
/// </summary>
public sealed partial class MainMenu : Singleton<MainMenu>, IPreparedScreen, IActivatedScreen, IPresenceScreen
{
    private SelfInformation _selfInformation;
    // Kept from creation: at shutdown the manager may already be gone, and a lookup then only warns.
    private GameManager? _subscribedTo;

    protected override void Awake()
    {
        BuildView();
        _subscribedTo = Singleton<GameManager>.Instance;
        if (_subscribedTo is not null)
        {
            _subscribedTo.OnRefreshSelfInformation += OnRefreshSelfInformation;
            _subscribedTo.OnRefreshProfileImage += OnRefreshProfileImage;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null)
        {
            _subscribedTo.OnRefreshSelfInformation -= OnRefreshSelfInformation;
            _subscribedTo.OnRefreshProfileImage -= OnRefreshProfileImage;
        }
        base.OnDestroy();
    }

    protected override void Update() => AnimateView((float)Time.TotalTime);

    /// <summary>Called by the screen sequence before the lobby is switched on.</summary>
    public void Pre()
    {
        Log.Debug("MainMenu.Pre: the screen is a placeholder so far.");
    }

    /// <summary>Called by the screen sequence once the lobby is shown.</summary>
    public void Activated()
    {
        // The real lobby hides the loading overlay when fresh player data arrives; the placeholder has none to wait for.
        Singleton<GameManager>.Instance?.SetLoadingState(false);
    }

    /// <summary>Presence changed while the lobby is current. Placeholder until the lobby is built: logs the call.</summary>
    public void RefreshOnlineStatuses(int[] onlinePlayers)
    {
        Log.Debug($"MainMenu.RefreshOnlineStatuses({onlinePlayers.Length} online): the screen is a placeholder so far.");
    }

    private void OnRefreshSelfInformation(SelfInformation selfInformation)
    {
        _selfInformation = selfInformation;
        var nickname = _selfInformation.Nickname ?? "";
        foreach (var text in nicknameTexts)
            text.Text = nickname;
        // The mark keeps "@" on the left of the Latin name inside the right-to-left header.
        usernameText.Text = string.IsNullOrEmpty(_selfInformation.Username) ? "" : "\u200E@" + _selfInformation.Username;
        initialText.Text = nickname.Length > 0 ? nickname[..StringInfo.GetNextTextElementLength(nickname)] : "";
        coinsText.Text = _selfInformation.Coins.ToString(CultureInfo.InvariantCulture);
        cupsText.Text = _selfInformation.Cups.ToString(CultureInfo.InvariantCulture);
    }

    private void OnRefreshProfileImage(Sprite picture)
    {
        var disc = AccountViews.Disc(picture.Image, "profile");
        foreach (var image in profilePictures)
        {
            var previous = image.Sprite;
            image.Sprite = disc;
            previous?.Dispose();
            image.Node.SetActive(true);
        }
    }
}
