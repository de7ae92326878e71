using System.Collections;
using System.Globalization;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The shop: five coin plans bought on the payment page in the browser, and a rewarded video once every three
/// hours. It also holds the game's one listener for finished ads, so a video watched on the end-of-match
/// screens is paid (and doubles their prize) by the same path.
/// </summary>
/// <remarks>
/// The controller sits above its view root and stays active for the whole run: the reward listener and the
/// reward request it starts keep working whichever screen is shown.
/// </remarks>
public sealed partial class ShopMenu : Singleton<ShopMenu>, IActivatedScreen, IScreenViews
{
    public const string FreeCoinsFormat = "<size=85px>{0}</size> سکه رايگان";
    public const string PlanCoinsFormat = "<size=85px>{0}</size> سکه";
    public const string PlanPriceFormat = "<size=36px>{0}</size> تومان";
    public const string RightNowText = "همین الان";
    public const string MinutesLeftFormat = "{0} دقیقه دیگر";
    public const string HoursLeftFormat = "{0} ساعت دیگر";
    public const string PaymentPageFormat = "{0}/?u={1}&p={2}&d=0";

    /// <summary>One rewarded video per this many hours.</summary>
    public const int VideoCooldownHours = 3;

    private const float TimerSeconds = 60f;

    private static readonly (string Coins, string Price)[] _planOptions =
    [
        (OptionKeys.FirstPlanCoinsAmount, OptionKeys.FirstPlanPrice),
        (OptionKeys.SecondPlanCoinsAmount, OptionKeys.SecondPlanPrice),
        (OptionKeys.ThirdPlanCoinsAmount, OptionKeys.ThirdPlanPrice),
        (OptionKeys.ForthPlanCoinsAmount, OptionKeys.ForthPlanPrice),
        (OptionKeys.FifthPlanCoinsAmount, OptionKeys.FifthPlanPrice),
    ];

    /// <summary>The coin prize of the last finished match, set by the end-of-match screens; a video reward sends it.</summary>
    public int OptionalCoins;

    private AdShowOptions _showOptions = null!;
    private SelfInformation _selfInformation;
    private Sequence? _sequence;
    private Shell _shell;
    private PacketManager _packets = null!;
    private RewardedVideoClient _advertising = null!;

    /// <summary>The rewarded-video client this shop listens to; the end-of-match screens request their videos from it too.</summary>
    public RewardedVideoClient Advertising => _advertising;

    /// <summary>How every rewarded video of the game is shown.</summary>
    public AdShowOptions ShowOptions => _showOptions;

    /// <summary>Where the payment page is: scheme and host, no trailing "/".</summary>
    private string PayUrl => _shell.Game.Settings.PayUrl;

    protected override void Awake()
    {
        _shell = RequireShell();
        _packets = Require<PacketManager>();
        BuildView();
        _shell.Game.OnRefreshSelfInformation += OnRefreshSelfInformation;
        InitializeAdvertising();
    }

    protected override void OnDestroy()
    {
        _shell.Game.OnRefreshSelfInformation -= OnRefreshSelfInformation;
        base.OnDestroy();
    }

    private void InitializeAdvertising()
    {
        var settings = _shell.Game.Settings;
        _advertising = RewardedVideoClient.For(Scene);
        _advertising.Initialize(settings.AdAppKey, settings.AdZoneId);
        _showOptions = new AdShowOptions { BackDisabled = false, ImmersiveMode = false, ShowDialog = true, RotateMode = AdRotation.Unlocked };
        _advertising.SetRewardListener(OnAdFinished);
    }

    protected override void Start()
    {
        // Without a web API (a remote game server given alone) there is no banner to ask for.
        if (WebRequestManager.BaseAddressOf(Host) is not null)
            StartSequence(WebRequestManager.SendGetShopBannerPictureRequest(OnBanner));
    }

    /// <summary>Fills the video offer and the five plans from the options, once they have arrived.</summary>
    public void FillShopData()
    {
        var options = GetOptionsModel.Get();
        _videoCoinsAmountText.Text = Format(FreeCoinsFormat, options?.ValueOf(OptionKeys.VideoRewardCoinsAmount));
        for (var i = 0; i < _planOptions.Length; i++)
        {
            _planCoinsAmounts[i].Text = Format(PlanCoinsFormat, options?.ValueOf(_planOptions[i].Coins));
            _planPrices[i].Text = Format(PlanPriceFormat, options?.ValueOf(_planOptions[i].Price));
        }
    }

    // A missing option leaves the number out and keeps the word.
    private static string Format(string format, string? value) => string.Format(CultureInfo.InvariantCulture, format, value ?? "");

    /// <summary>Called by the screen sequence once the shop is shown.</summary>
    public void Activated() => UpdateVideoButton(startTimer: true);

    private void OnRefreshSelfInformation(SelfInformation selfInformation)
    {
        _selfInformation = selfInformation;
        _coinsText.Text = selfInformation.Coins.ToString(CultureInfo.InvariantCulture);
        UpdateVideoButton(startTimer: _shell.Game.GetGameState() == GameState.ShopMenu);
    }

    /// <summary>When the next video may be watched: three hours after the last one.</summary>
    private DateTime CooldownEnd => DateTimeOffset.FromUnixTimeSeconds(_selfInformation.LastVideoTime).UtcDateTime.AddHours(VideoCooldownHours);

    private bool VideoAvailable => _selfInformation.LastVideoTime == 0 || Host.Clock.UtcNow > CooldownEnd;

    private void UpdateVideoButton(bool startTimer)
    {
        if (VideoAvailable)
        {
            _watchVideoTime.Node.SetActive(false);
            SetVideoButton(available: true);
            return;
        }
        _watchVideoTime.Node.SetActive(true);
        SetVideoButton(available: false);
        if (!startTimer)
            return;
        StopSequence(_sequence);
        _sequence = StartSequence(CooldownTimer());
    }

    private void SetVideoButton(bool available)
    {
        _watchVideoButtonImage.Sprite = available ? _greenButtonSprite : _grayButtonSprite;
        _watchVideoButton.Interactable = available;
        _watchVideoButtonImage.SetNativeSize();
    }

    private IEnumerator CooldownTimer()
    {
        while (_rootObject.ActiveSelf)
        {
            _watchVideoTime.Text = TimeLeftText(CooldownEnd - Host.Clock.UtcNow);
            yield return Wait.Seconds(TimerSeconds);
        }
    }

    /// <summary>The hours and minutes parts of the time left (not totals): 2 h 40 min reads as 2 hours.</summary>
    public static string TimeLeftText(TimeSpan remaining)
    {
        if (remaining.Hours >= 1)
            return string.Format(CultureInfo.InvariantCulture, HoursLeftFormat, remaining.Hours);
        return remaining.Minutes < 1 ? RightNowText : string.Format(CultureInfo.InvariantCulture, MinutesLeftFormat, remaining.Minutes);
    }

    public void OnWatchVideoButton()
    {
        SetVideoButton(available: false);
        _shell.Game.SetLoadingState(true);
        _advertising.RequestAd(_shell.Game.Settings.AdZoneId, cached: false, new AdRequestHandlers
        {
            OnAdAvailable = adId =>
            {
                _shell.Game.SetLoadingState(false);
                _advertising.ShowAd(adId, _showOptions);
            },
            OnNoAdAvailable = OnAdUnavailable,
            OnError = _ => OnAdUnavailable(),
            OnNoNetwork = OnAdUnavailable,
            OnAdExpiring = _ => OnAdUnavailable(),
        });
    }

    private void OnAdUnavailable()
    {
        SetVideoButton(available: true);
        _shell.Game.SetLoadingState(false);
    }

    /// <summary>Every finished rewarded ad of the game ends here, whichever screen showed it.</summary>
    private void OnAdFinished(AdFinishedResult result)
    {
        if (!result.Completed || !result.Rewarded || !_shell.Game.IsAuthenticated(out var account))
            return;
        var region = _shell.Game.GetGameState() == GameState.ShopMenu ? 0 : 1;
        StartSequence(WebRequestManager.SendVideoRewardsRequest(account.UserId, region, OptionalCoins, account.Token, OnVideoRewarded));
    }

    // The result code is not looked at: the fresh self-information says what the server paid.
    private void OnVideoRewarded(bool result)
    {
        if (!result)
            return;
        var state = _shell.Game.GetGameState();
        if (state is GameState.LostMenu or GameState.WonMenu)
            _shell.Game.Screen<ICoinDoublingScreen>(state)?.DoubleTheCoins();
        _packets.SendGetSelfInformationMessage();
    }

    /// <summary>Opens the payment page of plan <paramref name="index"/> (1 to 5) in the browser.</summary>
    public void PurchasePackage(int index)
    {
        var url = string.Format(CultureInfo.InvariantCulture, PaymentPageFormat, PayUrl, _selfInformation.PlayerId, index);
        if (!Host.Urls.Open(url))
            _shell.Popups.DisplayPopup(Texts.OperationFailed, 5);
    }

    public void OnCoinsClicked() => _shell.Audio.PlaySound(Sound.ShopCoinsClick);

    public void OnHomeButton()
    {
        _shell.Game.SetGameState(GameState.MainMenu);
        _shell.Audio.PlaySound(Sound.Button);
    }

    // The shop banner can arrive twice (the cached copy, then the download): the last answer wins.
    internal void OnBanner(byte[]? bytes)
    {
        var picture = bytes is not null && ImageCodec.TryDecode(bytes, out var image) ? new Sprite(image!, "shopbanner") : null;
        _shell.Game.Screen<MainMenu>(GameState.MainMenu)?.SetSaleStatus(bytes is not null);
        var previous = _bannerImage.Sprite;
        _bannerImage.Sprite = picture;
        _bannerImage.Node.Parent!.SetActive(picture is not null);
        if (!ReferenceEquals(previous, picture))
            previous?.Dispose();
    }
}
