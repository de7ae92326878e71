using Misc;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The panel of a match the player did not win. A draw pays coins and a loss none, so the coin prize tells the
/// two apart: a draw offers the video that doubles its coins, a loss only a close button.
/// </summary>
public sealed class LostMenu : EndOfMatchMenu<LostMenu>
{
    public const string DrawText = "مساوی شدی";
    public const string LossText = "باختی حیف شد";

    private Button _lostCloseButton = null!;
    private Button _equalVideoButton = null!;
    private Button _equalCloseButton = null!;
    private Sprite _equalSign = null!;
    private Sprite _skull = null!;

    protected override Button VideoButton => _equalVideoButton;

    public override void FillWithGameInformation(GameInformation gameInformation, JsonGameData gameData)
    {
        _equalVideoButton.Interactable = true;
        var ownSide = ShowRounds(gameInformation, gameData);
        var prizes = gameData.Prizes;
        var (coins, cups) = prizes is null ? (0, 0) : PrizeOf(prizes, ownSide);
        _coinsText.Text = prizes is not null && coins > 0 ? Plus(coins) : "0";
        _cupsText.Text = prizes is null ? "" : cups > 0 ? Plus(cups) : Signed(cups);
        var draw = prizes is not null && coins > 0;
        _titleText.Text = draw ? DrawText : LossText;
        _emblem.Sprite = draw ? _equalSign : _skull;
        _lostCloseButton.Node.SetActive(prizes is not null && coins == 0);
        _equalVideoButton.Node.SetActive(draw);
        _equalCloseButton.Node.SetActive(draw);
        if (prizes is not null)
            OfferCoinsToShop(coins);
    }

    protected override void BuildButtons(Node card)
    {
        _equalSign = Icons.Equal();
        _skull = Icons.Skull();
        _titleText.Text = LossText;
        _emblem.Sprite = _skull;
        card.Children.Add(Button("LostCloseButton", CloseText, ButtonKind.Secondary, -140, OnCloseButton, out _lostCloseButton));
        card.Children.Add(Button("EqualVideoButton", VideoText, ButtonKind.Primary, -220, OnWatchVideoButton, out _equalVideoButton));
        card.Children.Add(Button("EqualCloseButton", CloseText, ButtonKind.Quiet, -60, OnCloseButton, out _equalCloseButton));
    }
}
