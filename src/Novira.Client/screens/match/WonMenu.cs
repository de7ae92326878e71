/*
 * Fills the end panel of a won match and adds its two buttons. BuildButtons sets the title and
 * crown and stores the video button, which FillWithGameInformation needs, so the panel must be
 * built before it is filled. Filling shows the rounds first, because that call returns the side
 * whose prize is read.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>The panel of a match the player won: the rounds, the coins and cups won, and the video that doubles the coins.</summary>
public sealed class WonMenu : EndOfMatchMenu<WonMenu>
{
    public const string WonText = "بردی!";

    private Button _watchVideoButton = null!;

    protected override Button VideoButton => _watchVideoButton;

    public override void FillWithGameInformation(GameInformation gameInformation, JsonGameData gameData)
    {
        // Makes the video button usable again for each match shown, whatever state the previous
        // one left it in.
        _watchVideoButton.Interactable = true;
        var ownSide = ShowRounds(gameInformation, gameData);
        // Stays null when the match data holds no prizes; Plus then receives null for both
        // amounts, and no coins are passed to the shop.
        var prize = gameData.Prizes is { } prizes ? PrizeOf(prizes, ownSide) : ((int Coins, int Cups)?)null;
        _coinsText.Text = Plus(prize?.Coins);
        _cupsText.Text = Plus(prize?.Cups);
        if (prize is { } paid)
            OfferCoinsToShop(paid.Coins);
    }

    protected override void BuildButtons(Node card)
    {
        _titleText.Text = WonText;
        _emblem.Sprite = Icons.Crown();
        card.Children.Add(Button("WatchVideoButton", VideoText, ButtonKind.Primary, -220, OnWatchVideoButton, out _watchVideoButton));
        card.Children.Add(Button("CloseButton", CloseText, ButtonKind.Quiet, -60, OnCloseButton, out _));
    }
}
