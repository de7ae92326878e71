using System.Globalization;
using Misc;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// What the won and the lost panels share: the rounds as won or lost, the rounds won, the prize of the match
/// and the rewarded video that pays its coins again. The panels lie over the results board until closed.
/// </summary>
public abstract partial class EndOfMatchMenu<T> : Singleton<T>, IMatchScreen, ICoinDoublingScreen where T : EndOfMatchMenu<T>
{
    public const string NoVideoText = "فعلا ویدیویی برای نمایش نیست؛ کمی بعد دوباره امتحان کن";

    private static readonly AdShowOptions ShowOptions = new() { BackDisabled = false, ImmersiveMode = false, ShowDialog = true, RotateMode = AdRotation.Unlocked };

    protected Shell _shell;
    private RewardedVideoClient _advertising = null!;
    protected SelfInformation _selfInformation;
    private GameManager? _subscribedTo;

    protected override void Awake()
    {
        _shell = RequireShell();
        _advertising = RewardedVideoClient.For(Scene);
        BuildView();
        _subscribedTo = _shell.Game;
        _subscribedTo.OnRefreshSelfInformation += OnRefreshSelfInformation;
        _subscribedTo.OnRefreshProfileImage += OnRefreshProfileImage;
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

    private void OnRefreshSelfInformation(SelfInformation self) => _selfInformation = self;

    private void OnRefreshProfileImage(Sprite picture) =>
        Host.StartSequence(MatchPictures.OwnDisc(picture, disc => MatchPictures.Show(_profilePicture, disc)));

    public abstract void FillWithGameInformation(GameInformation gameInformation, JsonGameData gameData);

    /// <summary>Marks each round won (or drawn) or lost, and shows how many were won; returns the player's side.</summary>
    protected JsonPlayer ShowRounds(GameInformation gameInformation, JsonGameData gameData)
    {
        var ownSide = gameInformation.OwnSide(_selfInformation.PlayerId);
        var count = 0;
        for (var i = 0; i < gameData.MusicTurns.Count; i++)
        {
            var winner = gameData.MusicTurns[i].Winner;
            var won = winner == ownSide || winner == JsonPlayer.Equal;
            if (won)
                count++;
            if (i < _statusImages.Length)
                _statusImages[i].Mark = won ? RoundMark.Won : RoundMark.Lost;
        }
        _scoreText.Text = count.ToString(CultureInfo.InvariantCulture);
        return ownSide;
    }

    protected static (int Coins, int Cups) PrizeOf(Prizes prizes, JsonPlayer side) =>
        side == JsonPlayer.PlayerOne ? (prizes.PlayerOneCoins, prizes.PlayerOneCups) : (prizes.PlayerTwoCoins, prizes.PlayerTwoCups);

    /// <summary>Hands the coin prize to the shop, which asks for it again when a video has been watched.</summary>
    protected void OfferCoinsToShop(int coins)
    {
        if (_shell.Game.Screen<ShopMenu>(GameState.ShopMenu) is { } shop)
            shop.OptionalCoins = coins;
    }

    /// <summary>
    /// Put before a signed number: the panel's texts are right-to-left paragraphs, where a sign would otherwise be
    /// drawn after the digits ("50+").
    /// </summary>
    public const string LeftToRightMark = "\u200E";

    /// <summary>"+" and the number; just "+" without one.</summary>
    protected static string Plus(int? value) => LeftToRightMark + "+" + value?.ToString(CultureInfo.InvariantCulture);

    protected static string Signed(int value) => LeftToRightMark + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The button that offers the video on this panel.</summary>
    protected abstract Button VideoButton { get; }

    /// <summary>Asks for a video; one shown keeps the button off until the next fill (one video per showing).</summary>
    public void OnWatchVideoButton()
    {
        VideoButton.Interactable = false;
        _shell.Game.SetLoadingState(true);
        _advertising.RequestAd(_shell.Game.Settings.AdZoneId, cached: false, new AdRequestHandlers
        {
            OnAdAvailable = adId =>
            {
                _shell.Game.SetLoadingState(false);
                if (!_advertising.ShowAd(adId, ShowOptions))
                    OnVideoUnavailable();
            },
            OnNoAdAvailable = OnVideoUnavailable,
            OnError = _ => OnVideoUnavailable(),
            OnNoNetwork = OnVideoUnavailable,
            OnAdExpiring = _ => OnVideoUnavailable(),
        });
    }

    /// <summary>No ad, an error, no network or an expired ad: the player may try again.</summary>
    private void OnVideoUnavailable()
    {
        VideoButton.Interactable = true;
        _shell.Game.SetLoadingState(false);
        _shell.Popups.DisplayPopup(NoVideoText);
    }

    /// <summary>A watched video paid the coins again: the coins text shows twice the prize.</summary>
    public void DoubleTheCoins()
    {
        var digits = _coinsText.Text.Replace("+", "", StringComparison.Ordinal).Replace(LeftToRightMark, "", StringComparison.Ordinal);
        if (int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins))
            _coinsText.Text = Plus(coins * 2);
    }

    public void OnCloseButton()
    {
        _shell.Audio.PlaySound(Sound.Button);
        _shell.Game.SetGameState(GameState.GameResultsMenu, closePopups: true);
    }
}
