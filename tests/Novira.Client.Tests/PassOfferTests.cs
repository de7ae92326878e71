/*
 * Plays the games pass and the chat pass through one GameClient that talks to a FaultServer, from
 * stored prices and a balance to taps, recorded requests and the state reached. The constructor
 * stores an account and the prices 120 and 80, and Open then sets the balance and enters the pass
 * by way of the screen it is offered from. Theories carry just a name, which Of turns into a Pass,
 * and Screen gives both menus one shape so that the same assertions fit either. Prices are set
 * through a static call and not on the client, so the constructor sets them anew for each test.
 */
using Menus;
using Misc;
using Network.WebRequestModels;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>
/// The two one-day passes on the whole client, the web API a scripted server: the price against the balance,
/// the purchase and the screens that follow it, the way to the shop, and prices that cannot be read.
/// </summary>
public sealed class PassOfferTests : IDisposable
{
    private const string GamesPath = "/api/buyunlimitedgames";
    private const string ChatPath = "/api/buyunlimitedchat";

    private readonly FaultServer _server = new();
    private readonly GameClient _client;

    public PassOfferTests()
    {
        // The options request gets a task that never completes, so no server answer can replace
        // the prices a test has set. It is registered before the client exists, so a request made
        // at start-up meets it too.
        _server.On("/api/getoptions", _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);
        _client = new GameClient(_server.BaseAddress);
        // The purchase test expects these two values back in the request body, as
        // user_id=7&token=token-7.
        _client.Host.Preferences.SetInt(GameManager.UserIdKey, 7);
        _client.Host.Preferences.SetString(GameManager.TokenKey, "token-7");
        Options("120", "80");
    }

    public void Dispose()
    {
        // The client goes first, while the server it addresses still exists.
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>One of the two passes: its state, where it is opened from, its purchase and the screens after it.</summary>
    public sealed record Pass(GameState State, GameState OpenedFrom, string Path, GameState AfterSuccess, GameState AfterFailure);

    private static readonly Pass Games = new(GameState.UnlimitedGamesMenu, GameState.FindingGameMenu, GamesPath, GameState.FindingGameMenu, GameState.MainMenu);
    private static readonly Pass Chat = new(GameState.UnlimitedChatMenu, GameState.ChatMenu, ChatPath, GameState.ChatMenu, GameState.ChatMenu);

    public static TheoryData<string> Passes => ["games", "chat"];

    /// <summary>
    /// Any name but "games" gives Chat, so a further pass needs a branch of its own here.
    /// </summary>
    private static Pass Of(string name) => name == "games" ? Games : Chat;

    /// <summary>
    /// Replaces the whole model, so both prices are given each time. They are strings, which lets a
    /// test store text that is no number.
    /// </summary>
    private static void Options(string gamesPrice, string chatPrice) => GetOptionsModel.Set(new GetOptionsModel
    {
        options =
        [
            new Option { key = OptionKeys.OneDayUnlimitedGamesCoins, value = gamesPrice },
            new Option { key = OptionKeys.OneDayChatCoinsNeeded, value = chatPrice },
        ],
    });

    /// <summary>
    /// Hands the balance to the game as if the server had answered, without a request. PlayerId
    /// matches the stored user id.
    /// </summary>
    private void Coins(int coins) => _client.Game.RefreshSelfInformation(new GetSelfInformationAnswerMessage
    {
        Succeeded = true,
        Information = new SelfInformation { PlayerId = 7, Username = "sara", Nickname = "سارا", DailyRewardsData = "", Coins = coins },
    });

    /// <summary>What a player sees of a pass screen.</summary>
    private sealed record Parts(Novira.Engine.Node EnoughCoinsPanel, Novira.Engine.Node NotEnoughCoinsPanel, Novira.Engine.UI.Label ButtonText,
        IReadOnlyList<Novira.Engine.UI.Label> InfoTexts, Novira.Engine.UI.Button SubmitButton, bool EnoughCoins);

    /// <summary>
    /// Nodes and labels are live, but EnoughCoins is copied when this runs, so tests call it again
    /// after each Open instead of keeping the result.
    /// </summary>
    private Parts Screen(Pass pass)
    {
        if (pass == Games)
        {
            var games = _client.Screen<UnlimitedGamesMenu>();
            return new(games.EnoughCoinsPanel, games.NotEnoughCoinsPanel, games.ButtonText, games.InfoTexts, games.SubmitButton, games.EnoughCoins);
        }
        var chat = _client.Screen<UnlimitedChatMenu>();
        return new(chat.EnoughCoinsPanel, chat.NotEnoughCoinsPanel, chat.ButtonText, chat.InfoTexts, chat.SubmitButton, chat.EnoughCoins);
    }

    /// <summary>
    /// Passing through OpenedFrom first makes a second Open in the same test a real entry into the
    /// pass screen, even if it is already showing. The balance is set before that, so the screen
    /// opens with it.
    /// </summary>
    private void Open(Pass pass, int coins)
    {
        Coins(coins);
        _client.Game.SetGameState(pass.OpenedFrom);
        _client.Step(2);
        _client.Game.SetGameState(pass.State);
        _client.Step(2);
    }

    [Fact]
    public void TheOffersSayThePriceInTheirOwnWordsWithTheLineBreakAndTheJoinerAsWritten()
    {
        Open(Games, 500);
        Assert.Equal("شما می\u200Cتوانید نهایتا 5 بازی فعال داشته باشید\r\nبا پرداخت 120 سکه میتوانید یک روز نا محدود بازی کنید",
            _client.Screen<UnlimitedGamesMenu>().InfoTexts.Single().Text);

        Open(Chat, 500);
        Assert.Equal("برای یک روز چت نامحدود شما باید 80 سکه پرداخت کنید", _client.Screen<UnlimitedChatMenu>().InfoTexts.Single().Text);
    }

    [Theory]
    [MemberData(nameof(Passes))]
    public void ABalanceEqualToThePriceBuysAndOneCoinLessLeadsToTheShopWithoutARequest(string name)
    {
        var pass = Of(name);
        // Must agree with the prices the constructor sets.
        var price = pass == Games ? 120 : 80;

        // Tests both sides of the limit: for games 120 coins against 120 still buys, while 119
        // shows the other panel.
        Open(pass, price);
        Assert.True(Screen(pass).EnoughCoinsPanel.ActiveSelf);
        Assert.False(Screen(pass).NotEnoughCoinsPanel.ActiveSelf);
        Assert.Equal($"{price} سکه", Screen(pass).ButtonText.Text);

        Open(pass, price - 1);
        Assert.False(Screen(pass).EnoughCoinsPanel.ActiveSelf);
        Assert.True(Screen(pass).NotEnoughCoinsPanel.ActiveSelf);
        _client.Tap(Screen(pass).SubmitButton);

        Assert.Equal(GameState.ShopMenu, _client.State);
        Assert.Equal(0, _server.CountOf(pass.Path));
    }

    /// <summary>
    /// "500" is no body but a marker that the test turns into an HTTP error. A refusal and an error
    /// lead to the same screen; for chat, success does as well.
    /// </summary>
    public static TheoryData<string, string, GameState> Answers => new()
    {
        { "games", """{"result_code":0,"result_message":"ok"}""", GameState.FindingGameMenu },
        { "games", """{"result_code":3,"result_message":"not enough coins"}""", GameState.MainMenu },
        { "games", "500", GameState.MainMenu },
        { "chat", """{"result_code":0,"result_message":"ok"}""", GameState.ChatMenu },
        { "chat", """{"result_code":3,"result_message":"not enough coins"}""", GameState.ChatMenu },
        { "chat", "500", GameState.ChatMenu },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void APurchaseSendsTheAccountAndItsAnswerDecidesTheNextScreen(string name, string answer, GameState next)
    {
        var pass = Of(name);
        _server.On(pass.Path, answer == "500" ? FaultReply.Error(500) : FaultReply.Json(answer));
        Open(pass, 1000);

        _client.Tap(Screen(pass).SubmitButton);
        // Checked before StepUntil, because that runs on until the answer has moved the client off
        // the pass screen.
        Assert.False(Screen(pass).SubmitButton.Interactable);
        Assert.True(_client.LoadingOverlayShown);
        _client.StepUntil(() => _client.State != pass.State);

        Assert.Equal(next, _client.State);
        // Single fails on a second purchase request, so one tap must send exactly one.
        Assert.Equal("user_id=7&token=token-7", _server.Received.Single(r => r.Path == pass.Path).BodyText);
        // Holds for refusals and errors too: the change of screen is their only sign here, without
        // a popup.
        Assert.Equal("", _client.PopupText);
    }

    /// <summary>
    /// The empty string stands for options without any price; the other texts are stored as the
    /// price of both passes.
    /// </summary>
    public static TheoryData<string, string> UnreadablePrices => new()
    {
        { "games", "" }, { "games", "12.5" }, { "games", "صد" }, { "chat", "abc" },
    };

    [Theory]
    [MemberData(nameof(UnreadablePrices))]
    public void APriceThatIsMissingOrNoWholeNumberKeepsTheLastOfferAndItsChoice(string name, string price)
    {
        var pass = Of(name);
        // With the readable price still in place, 10 coins are too few, which fixes the offer and
        // the choice that must survive.
        Open(pass, 10);
        var offer = Screen(pass).InfoTexts[0].Text;
        Assert.False(Screen(pass).EnoughCoins);

        if (price.Length == 0)
            GetOptionsModel.Set(new GetOptionsModel());
        else
            Options(price, price);
        // 5000 coins would cover either earlier price, so a choice made afresh would show the
        // other panel. The old one stays, and the tap still leads to the shop.
        Open(pass, 5000);

        Assert.Equal(offer, Screen(pass).InfoTexts[0].Text);
        Assert.True(Screen(pass).SubmitButton.Interactable);
        Assert.True(Screen(pass).NotEnoughCoinsPanel.ActiveSelf);
        _client.Tap(Screen(pass).SubmitButton);
        Assert.Equal(GameState.ShopMenu, _client.State);
    }

    [Fact]
    public void WithoutAnAccountTheBuyButtonStaysOffAndNothingIsSent()
    {
        _client.Host.Preferences.DeleteKey(GameManager.TokenKey);
        // 1000 coins cover the price, so the missing token is the only thing that keeps the button
        // off.
        Open(Games, 1000);

        _client.Tap(Screen(Games).SubmitButton);
        _client.Step(10);

        Assert.False(Screen(Games).SubmitButton.Interactable);
        Assert.Equal(0, _server.CountOf(GamesPath));
        Assert.Equal(GameState.UnlimitedGamesMenu, _client.State);
    }

    /// <summary>
    /// The games pass closes to the main menu although Open came through FindingGameMenu; that is
    /// also where its failed purchase ends.
    /// </summary>
    [Theory]
    [InlineData("games", GameState.MainMenu)]
    [InlineData("chat", GameState.ChatMenu)]
    public void CloseLeadsBackWhereThePassWasOfferedFrom(string name, GameState target)
    {
        var pass = Of(name);
        Open(pass, 0);

        // The node path is built from the state's name, so the screen's node must be named exactly
        // like the enum member.
        _client.Tap(_client.Host.Scene.FindNode($"Screens/{pass.State}/Card/CloseButton")!);
        _client.Step(2);

        Assert.Equal(target, _client.State);
    }
}
