/*
 * Fills the end-of-match screens with match documents built in code and checks the labels, icons
 * and buttons they then show. Fill hands a match and its document to a screen and enters its
 * state, after which the tests look nodes up by name. xUnit creates the class anew for each test
 * and theory row, so each one signs in on its own shell and disposes it afterwards. The tests that
 * request an ad depend on a real connection, so they step frames until it has been answered.
 */
using Menus;
using Misc;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Models;
using Novira.Shared.Network;
using static Novira.Client.Tests.BoardDocuments;

namespace Novira.Client.Tests;

/// <summary>The won, lost and challenge screens of the whole client, signed in as <see cref="BoardDocuments.Me"/>.</summary>
public sealed class EndOfMatchTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public EndOfMatchTests() => _shell.Game.RefreshSelfInformation(Self());

    public void Dispose() => _shell.Dispose();

    private Node Screen(GameState state) => _shell.ViewOf(state);

    /// <summary>
    /// Hidden labels are included, so a text can be read whether or not its node is active. A name
    /// the screen lacks ends the test with a null reference.
    /// </summary>
    private static Label Text(Node screen, string name) => screen.FindDescendant(name)!.GetComponentInChildren<Label>(includeInactive: true)!;

    /// <summary>What a label reads, without the direction mark that keeps a sign on the left of its digits.</summary>
    private static string Reads(Node screen, string name) =>
        Text(screen, name).Text.Replace(EndOfMatchMenu<WonMenu>.LeftToRightMark, "", StringComparison.Ordinal);

    /// <summary>
    /// Lists the active buttons in the order the names are passed, not their order on screen, so
    /// expected texts must follow the caller's order. With none active the result is empty.
    /// </summary>
    private static string Buttons(Node screen, params string[] names) =>
        string.Join(" ", names.Where(n => screen.FindDescendant(n)!.ActiveSelf));

    /// <summary>
    /// Four rounds: player one wins the first and the last, the second is drawn and player two wins
    /// the third. As a drawn round counts for both, player one scores 3 and player two 2. The
    /// rounds stay the same whatever the prizes.
    /// </summary>
    private static JsonGameData Finished(Prizes? prizes, bool meFirst = true)
    {
        var data = Document(meFirst ? JsonPlayer.PlayerOne : JsonPlayer.PlayerTwo, NoviraGameState.Finished,
            ("wwwww", "lllll", JsonPlayer.PlayerOne), ("wwwll", "wwwll", JsonPlayer.Equal), ("lllll", "wwwww", JsonPlayer.PlayerTwo),
            ("wwwww", "lllll", JsonPlayer.PlayerOne));
        data.Prizes = prizes;
        return data;
    }

    /// <summary>
    /// The screen is filled before its state is entered. Calling this again for a screen already
    /// shown refills it, which some tests rely on.
    /// </summary>
    private void Fill(GameState state, GameInformation match, JsonGameData data)
    {
        _shell.Game.Screen<IMatchScreen>(state)!.FillWithGameInformation(match, data);
        _shell.GoTo(state);
    }

    private ShopMenu Shop => _shell.Host.Scene.Find<ShopMenu>()!;

    /// <summary>
    /// The score follows the viewer's side, 3 for player one and 2 for player two, while the prize
    /// texts stay the same. Without prizes only the plus signs remain.
    /// </summary>
    public static TheoryData<int?, int?, bool, string, string, string, int> WonPrizes => new()
    {
        // own coins, own cups (null: no prizes), viewer is player one, coins text, cups text, score, coins handed to the shop
        { 50, 20, true, "+50", "+20", "3", 50 },
        { 50, 20, false, "+50", "+20", "2", 50 },
        { null, null, true, "+", "+", "3", -1 },
    };

    [Theory]
    [MemberData(nameof(WonPrizes))]
    public void TheWonPanelShowsItsPrizeAfterAPlusSign(int? coins, int? cups, bool meFirst, string coinsText, string cupsText, string score, int shopCoins)
    {
        // A marker none of the prizes equals: the row without prizes expects it back, which shows
        // that the shop's value was left alone rather than set to zero.
        Shop.OptionalCoins = -1;
        // Prize takes player one's coins and cups and then player two's, so the viewer's own pair
        // moves with the side. A panel that read player one's pair regardless would show 0 coins
        // in the second row.
        var data = Finished(coins is not { } c ? null : meFirst ? Prize(c, cups!.Value, 0, -10) : Prize(0, -10, c, cups!.Value), meFirst);
        Fill(GameState.WonMenu, Match(data, meFirst), data);

        var panel = Screen(GameState.WonMenu);
        Assert.Equal((coinsText, cupsText, score), (Reads(panel, "Coins"), Reads(panel, "Cups"), Reads(panel, "Score")));
        Assert.Equal(shopCoins, Shop.OptionalCoins);
    }

    [Fact]
    public void RoundsWonOrDrawnShowTheWonMarkAndTheRestTheLostOne()
    {
        var data = Finished(Prize(50, 20, 0, -10));
        Fill(GameState.WonMenu, Match(data), data);

        // There are five marks for four rounds: the drawn second round gets a check, and the
        // fifth, which was not played, gets a cross.
        var marks = Screen(GameState.WonMenu).FindDescendant("Rounds")!.Children
            .Select(m => m.FindDescendant("Icon")!.RequireComponent<Image>().Sprite!.Name);
        Assert.Equal(["icon-check", "icon-check", "icon-cross", "icon-check", "icon-cross"], marks);
    }

    /// <summary>
    /// An own prize of 25 coins reads as a draw, 0 or less as a loss. A prize of -5 coins is shown
    /// as 0 while cups keep their minus sign, and with negative coins or no prizes none of the
    /// three buttons is shown.
    /// </summary>
    public static TheoryData<Prizes?, string, string, string, string> LostPrizes => new()
    {
        // prizes (the player is player one), header, coins text, cups text, buttons shown
        { Prize(25, 5, 25, 5), LostMenu.DrawText, "+25", "+5", "EqualVideoButton EqualCloseButton" },
        { Prize(0, -10, 50, 20), LostMenu.LossText, "0", "-10", "LostCloseButton" },
        { Prize(0, 0, 50, 20), LostMenu.LossText, "0", "0", "LostCloseButton" },
        { Prize(-5, -10, 50, 20), LostMenu.LossText, "0", "-10", "" },
        { null, LostMenu.LossText, "0", "", "" },
    };

    [Theory]
    [MemberData(nameof(LostPrizes))]
    public void TheLostPanelTellsADrawFromALossByTheCoinPrize(Prizes? prizes, string header, string coinsText, string cupsText, string buttons)
    {
        // Each row has the same rounds, so a different header can come only from the prizes.
        var data = Finished(prizes);
        Fill(GameState.LostMenu, Match(data), data);

        var panel = Screen(GameState.LostMenu);
        Assert.Equal((header, coinsText, cupsText), (Reads(panel, "Title"), Reads(panel, "Coins"), Reads(panel, "Cups")));
        Assert.Equal(buttons, Buttons(panel, "LostCloseButton", "EqualVideoButton", "EqualCloseButton"));
    }

    [Fact]
    public void AWatchedVideoDoublesTheCoinsShown()
    {
        var data = Finished(Prize(50, 20, 0, -10));
        Fill(GameState.WonMenu, Match(data), data);
        var won = _shell.Host.Scene.Find<WonMenu>()!;

        won.DoubleTheCoins();
        Assert.Equal("+100", Reads(Screen(GameState.WonMenu), "Coins"));

        // The same panel is refilled without prizes, so this also checks that the earlier 100 is
        // not carried over: there is nothing to double and the plus sign stands alone.
        var empty = Finished(null);
        Fill(GameState.WonMenu, Match(empty), empty);
        won.DoubleTheCoins();
        Assert.Equal("+", Reads(Screen(GameState.WonMenu), "Coins"));

        // A draw doubles on the lost panel in the same way, from 25 to 50.
        var draw = Finished(Prize(25, 5, 25, 5));
        Fill(GameState.LostMenu, Match(draw), draw);
        _shell.Host.Scene.Find<LostMenu>()!.DoubleTheCoins();
        Assert.Equal("+50", Reads(Screen(GameState.LostMenu), "Coins"));
    }

    /// <summary>
    /// The advertising stand-in checks that the web API can be reached, a real connection made off the frame loop:
    /// frames are stepped until it has answered, however long a busy machine takes.
    /// </summary>
    private void StepUntilAnswered(Func<bool> answered)
    {
        // The limit is wall-clock time, because the number of frames stepped while a connection is
        // made depends on the machine.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!answered())
        {
            Assert.True(DateTime.UtcNow < deadline, "the ad request was never answered");
            _shell.Host.Step();
            Thread.Yield();
        }
    }

    [Fact]
    public void TheVideoButtonShowsAnAdAndStaysOffUntilTheNextFill()
    {
        var data = Finished(Prize(50, 20, 0, -10));
        Fill(GameState.WonMenu, Match(data), data);
        var button = Screen(GameState.WonMenu).FindDescendant("WatchVideoButton")!.RequireComponent<Button>();
        var advertising = Novira.Client.Platform.RewardedVideoClient.For(_shell.Host.Scene);

        _shell.Host.Click(button.Node);
        // One frame lets the click take effect; the loading overlay is then expected while the
        // request is still unanswered.
        _shell.Host.Step();
        Assert.True(_shell.LoadingOverlayShown);
        StepUntilAnswered(() => advertising.IsShowing);

        // The ad being up takes the overlay away but does not bring the button back. Only the
        // refill below does, even though it is with the same match.
        Assert.False(button.Interactable);
        Assert.False(_shell.LoadingOverlayShown);
        Fill(GameState.WonMenu, Match(data), data);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void WithoutAnyVideoTheButtonSaysSoAndCanBePressedAgain()
    {
        var advertising = Novira.Client.Platform.RewardedVideoClient.For(_shell.Host.Scene);
        // The only zone with a video is now a different one from the zone the screen asks for, so
        // the request is answered without an ad.
        advertising.FilledZone = "0123456789abcdef01234567";
        var data = Finished(Prize(25, 5, 25, 5));
        Fill(GameState.LostMenu, Match(data), data);
        var button = Screen(GameState.LostMenu).FindDescendant("EqualVideoButton")!.RequireComponent<Button>();

        _shell.Host.Click(button.Node);
        // This frame has to come before the wait: the button starts out interactable, so the
        // condition would otherwise hold before the click had been handled.
        _shell.Host.Step();
        StepUntilAnswered(() => button.Interactable);

        Assert.False(advertising.IsShowing);
        Assert.Equal(EndOfMatchMenu<LostMenu>.NoVideoText, _shell.Find<Label>("PopupManager/Text").Text);
        Assert.False(_shell.LoadingOverlayShown);
    }

    [Fact]
    public void ClosingAPanelLeavesTheBoard()
    {
        var data = Finished(Prize(50, 20, 0, -10));
        // Only the results screen is filled and entered; the won panel is expected to appear over
        // it by itself.
        _shell.Game.Screen<IMatchScreen>(GameState.GameResultsMenu)!.FillWithGameInformation(Match(data), data);
        _shell.GoTo(GameState.GameResultsMenu);
        Assert.Contains(GameState.WonMenu, _shell.Shown());

        _shell.Host.Click(Screen(GameState.WonMenu).FindDescendant("CloseButton")!);
        _shell.Host.Step(2);

        // The state was the results screen all along, so closing the panel changes what is shown
        // and not the state.
        Assert.Equal(GameState.GameResultsMenu, _shell.State);
        Assert.Equal([GameState.GameResultsMenu], _shell.Shown());
    }

    [Fact]
    public void TheChallengeShowsRoundOnesCategoryAndAcceptingPreparesTheRound()
    {
        // Whatever the state says, the category shown is round one's.
        var data = Document(JsonPlayer.PlayerTwo, NoviraGameState.PlayerTwoPlayRoundTwo, ("wwlwl", "wwwww", JsonPlayer.PlayerTwo));
        // Written with Persian digits, while the label is expected to show the Latin 70.
        data.MusicTurns[0].ChoicesNames[1] = "دهه ۷۰";
        Fill(GameState.ChallengedMenu, Match(data, meFirst: false), data);
        var screen = Screen(GameState.ChallengedMenu);

        Assert.Equal("دهه 70", Text(screen, "TypeName").Text);
        Assert.Equal("Reza_92", Text(screen, "Nickname").Text);
        Assert.False(screen.FindDescendant("Photo")!.ActiveSelf);

        // Back must leave the challenge where it is; Enter then accepts it and leads to the
        // loading screen.
        _shell.Back();
        Assert.Equal(GameState.ChallengedMenu, _shell.State);
        _shell.Host.PressKey(Key.Enter);
        _shell.Host.Step();
        Assert.Equal(GameState.LoadingGameMenu, _shell.State);
    }

    [Fact]
    public void TheChallengerIsShownOnlineOrNot()
    {
        var data = Document(JsonPlayer.PlayerTwo, NoviraGameState.PlayerTwoPlayRoundOne, ("wwlwl", "uuuuu", JsonPlayer.Unassigned));
        Fill(GameState.ChallengedMenu, Match(data, meFirst: false), data);
        var presence = Screen(GameState.ChallengedMenu).FindDescendant("Presence")!;
        Assert.False(presence.ActiveSelf);

        // The list arrives while the screen is already open, so the mark has to change without
        // another fill.
        _shell.Game.NotifyOnlineListChange([Opponent]);
        Assert.True(presence.ActiveSelf);
    }
}
