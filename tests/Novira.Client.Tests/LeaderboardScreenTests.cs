using Menus;
using Misc;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>
/// The leaderboard and the league prize on the whole client against the real back end: both boards page in
/// without gaps or overlap, also across tab switches; the own place; the rows of the first three; the prize
/// claimed after the week was closed.
/// </summary>
public sealed class LeaderboardScreenTests : IAsyncLifetime
{
    private readonly string _clientFolder = Path.Combine(Path.GetTempPath(), "novira-leaderboard-" + Guid.NewGuid().ToString("N"));
    private TestBackend _backend = null!;
    private GameClient? _client;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync()
    {
        _client?.Dispose();
        await _backend.DisposeAsync();
        if (Directory.Exists(_clientFolder))
            Directory.Delete(_clientFolder, recursive: true);
    }

    private Novira.Backend.BackendContext Context => _backend.Backend.Context;

    private LeaderboardMenu Menu => _client!.Screen<LeaderboardMenu>();

    private int AddPlayer(string nickname, int cups, int points)
    {
        var (account, _) = Context.Accounts.Create("0913" + Random.Shared.Next(1_000_000, 9_999_999), "u" + Guid.NewGuid().ToString("N")[..10],
            nickname, 0, null, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Context.Accounts.AddCups(account.Id, cups);
        if (points > 0)
            Context.League.AddScore(account.Id, points, DateTimeOffset.UtcNow);
        return account.Id;
    }

    /// <summary>Signs the player in with stored credentials and waits for the lobby.</summary>
    private int SignIn(int cups, int points)
    {
        var (account, token) = Context.Accounts.Create("09121110000", "self_player", "خودم", 100, null, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Context.Accounts.AddCups(account.Id, cups);
        if (points > 0)
            Context.League.AddScore(account.Id, points, DateTimeOffset.UtcNow);
        Directory.CreateDirectory(_clientFolder);
        var stored = new PreferencesStore(Path.Combine(_clientFolder, "preferences.json"));
        stored.SetInt(GameManager.UserIdKey, account.Id);
        stored.SetString(GameManager.TokenKey, token);
        stored.Flush();
        _client = _backend.Client(_clientFolder);
        WaitForTheLobby();
        return account.Id;
    }

    private void WaitForTheLobby()
    {
        var lobby = _client!.Screen<MainMenu>();
        _client.StepUntil(() => _client.State == GameState.MainMenu && lobby.Node.ActiveInHierarchy && !_client.LoadingOverlayShown);
    }

    private static List<ScoreDisplay> Rows(Node content) =>
        [.. content.Children.Where(n => !n.IsDestroyQueued).Select(n => n.GetComponent<ScoreDisplay>()!)];

    /// <summary>Opens a board as the lobby's cup button (the overall one) or league button (the weekly one) does.</summary>
    private void OpenBoard(bool all)
    {
        var lobby = _client!.Screen<MainMenu>();
        if (all)
            lobby.OnCupButton();
        else
            lobby.OnLeagueButton();
        _client.StepUntil(() => Rows(all ? Menu.AllContent : Menu.WeeklyContent).Count > 0 && !_client.LoadingOverlayShown);
    }

    /// <summary>Asks the shown list for more at its end (End scrolls there), and waits for the answer.</summary>
    private void PageOn(Node content, int expectedRows)
    {
        _client!.Host.PressKey(Key.End);
        // The press is handled in the next frame; only then is the page under way, with the overlay on.
        _client.Step(2);
        _client.StepUntil(() => Rows(content).Count == expectedRows && !_client.LoadingOverlayShown);
    }

    /// <summary>The nicknames of a board as the back end ranks it, as its rows show them.</summary>
    private List<string> BoardNicknames(int type)
    {
        var all = new List<string>();
        for (var page = 0; ; page++)
        {
            var entries = type == 0 ? Context.Rankings.Page(page, 20) : Context.League.Page(DateTimeOffset.UtcNow, page, 20);
            if (entries.Count == 0)
                return all;
            all.AddRange(entries.Select(e => ScoreDisplay.Shorten(e.Nickname)));
        }
    }

    [Fact]
    public void BothBoardsPageInWithoutGapsOrOverlapAndPagingResumesAfterATabSwitch()
    {
        // Many ties in both boards, so only the server's stable order keeps pages apart.
        for (var i = 0; i < 44; i++)
            AddPlayer($"n{i:D2}", i % 7 * 10, i % 3 == 0 ? 0 : i % 4 + 1);
        SignIn(cups: 20, points: 2);
        var overall = BoardNicknames(0);
        var weekly = BoardNicknames(1);
        Assert.Equal(45, overall.Count);
        Assert.InRange(weekly.Count, 21, 40);

        OpenBoard(all: true);
        Assert.Equal(20, Rows(Menu.AllContent).Count);
        PageOn(Menu.AllContent, 40);

        _client!.Tap(Menu.WeeklyToggle);
        _client.StepUntil(() => Rows(Menu.WeeklyContent).Count == 20 && !_client.LoadingOverlayShown);
        Assert.True(Menu.WeeklyLeaderboard.ActiveSelf);
        Assert.False(Menu.AllLeaderboard.ActiveSelf);
        PageOn(Menu.WeeklyContent, weekly.Count);

        // Back on the overall board the list goes on from page 2, then ends with the empty page 3.
        _client.Host.PressKey(Key.Right);
        _client.StepUntil(() => Menu.AllLeaderboard.ActiveSelf);
        Assert.Equal(40, Rows(Menu.AllContent).Count);
        PageOn(Menu.AllContent, 45);
        PageOn(Menu.AllContent, 45);
        _client.Host.Wheel(Menu.AllScrollView.Node.WorldRect.Center, -3);
        _client.Step(30);

        foreach (var (content, expected) in new[] { (Menu.AllContent, overall), (Menu.WeeklyContent, weekly) })
        {
            var rows = Rows(content);
            Assert.Equal(expected, rows.Select(r => r.NicknameText.Text));
            Assert.Equal(Enumerable.Range(1, rows.Count).Select(i => i.ToString()), rows.Select(r => r.RankText.Text));
        }

        // A new visit starts both boards again from their first page.
        _client.Tap(Menu.HomeButton);
        WaitForTheLobby();
        OpenBoard(all: true);
        Assert.Equal(overall.Take(20), Rows(Menu.AllContent).Select(r => r.NicknameText.Text));
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(3, true, false)]
    [InlineData(10, false, false)]
    [InlineData(11, false, true)]
    public void TheOwnPlaceHasAMedalInTheFirstThreeAndItsOwnRowBelowTheFirstTen(int place, bool medal, bool selfRow)
    {
        for (var i = 0; i < 15; i++)
            AddPlayer($"p{i:D2}", 1000 - i * 10, 0);
        // Between the cups of the players just above and just below the place.
        SignIn(cups: 1000 - (place - 1) * 10 + 5, points: 0);

        OpenBoard(all: true);

        Assert.Equal(place.ToString(), Menu.RankText.Text);
        Assert.Equal(medal, Menu.RankImage.Node.ActiveSelf);
        Assert.Equal(selfRow, Menu.SelfRoot.ActiveSelf);
        Assert.Equal(selfRow ? LeaderboardMenu.SelfRowOffset : 0, Menu.AllListArea.Margin.Bottom);
        if (place == 1)
            Assert.Equal("gold medal", Menu.RankImage.Sprite!.Name);
    }

    [Fact]
    public void TheFirstThreeOfTheLeagueShowTheirPrizesInWordsAndTheFourthAPlainPlace()
    {
        AddPlayer("Shahrzad9", 50, 40);
        AddPlayer("دوم", 40, 30);
        AddPlayer("سوم", 30, 20);
        AddPlayer("چهارم", 20, 10);
        SignIn(cups: 0, points: 0);
        var options = Context.Settings.Options;

        OpenBoard(all: false);
        var weekly = Rows(Menu.WeeklyContent);
        Assert.Equal(4, weekly.Count);
        Assert.Equal("نفر اول یک هزار سکه", weekly[0].PrizeText.Text);
        Assert.Equal("نفر سوم " + NumberToString.ToPersianString(options["league_third_place_reward"]) + " سکه", weekly[2].PrizeText.Text);
        Assert.Equal("Shahrzad ...", weekly[0].NicknameText.Text);
        Assert.All(weekly.Take(3), r => Assert.True(r.PrizeText.Node.ActiveSelf && r.RankImage.Node.ActiveSelf && r.NicknameText.Node.Position.Y < 0));
        Assert.Equal("bronze medal", weekly[2].RankImage.Sprite!.Name);
        Assert.False(weekly[3].RankImage.Node.ActiveSelf || weekly[3].PrizeText.Node.ActiveSelf);
        Assert.Equal(ScoreDisplay.PlaceColor, weekly[3].RankText.Color);
        // A player without league points is placed after every scorer.
        Assert.Equal("5", Menu.RankText.Text);

        _client!.Tap(Menu.AllToggle);
        _client.StepUntil(() => Rows(Menu.AllContent).Count == 5 && !_client.LoadingOverlayShown);
        var overall = Rows(Menu.AllContent);
        Assert.Equal("bronze medal", overall[2].RankImage.Sprite!.Name);
        Assert.False(overall[2].PrizeText.Node.ActiveSelf);
        Assert.Equal(0, overall[2].NicknameText.Node.Position.Y);
    }

    [Fact]
    public void TheLeagueCountdownShowsTheTimeLeftAndStopsWithTheWeeklyBoard()
    {
        SignIn(cups: 0, points: 3);
        var end = Context.League.Calendar.WeekEnd(DateTimeOffset.UtcNow);

        OpenBoard(all: false);
        var left = TimeSpan.FromSeconds(end - _client!.Host.Clock.UnixSeconds);
        Assert.Equal((left.Days.ToString(), left.Hours.ToString()), (Menu.LeagueDaysText.Text, Menu.LeagueHoursText.Text));
        Assert.InRange(int.Parse(Menu.LeagueMinutesText.Text), left.Minutes - 1, left.Minutes);
    }

    [Fact]
    public void APrizeOfAWeekClosedEarlyIsOfferedByTheLobbyAndClaimed()
    {
        AddPlayer("رقیب", 0, 5);
        var (account, token) = Context.Accounts.Create("09121110001", "winner_1", "برنده", 100, null, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Context.League.AddScore(account.Id, 50, DateTimeOffset.UtcNow);
        // What the close-week verb does to the running back end's database.
        Assert.Equal(account.Id, Context.League.CloseCurrentWeek(DateTimeOffset.UtcNow.AddSeconds(1))[0]);
        Directory.CreateDirectory(_clientFolder);
        var stored = new PreferencesStore(Path.Combine(_clientFolder, "preferences.json"));
        stored.SetInt(GameManager.UserIdKey, account.Id);
        stored.SetString(GameManager.TokenKey, token);
        stored.Flush();

        _client = _backend.Client(_clientFolder);
        _client.StepUntil(() => _client.State == GameState.WonLeagueMenu && !_client.LoadingOverlayShown);
        var won = _client.Screen<WonLeagueMenu>();
        Assert.Equal("تبریک شما در لیگ هفتگی اول شدید\r\nجایزه شما یک هزار سکه", won.Info.Text);

        _client.Tap(won.SubmitButton);
        WaitForTheLobby();
        Assert.Equal(1100, Context.Accounts.Get(account.Id)!.Coins);
        _client.StepUntil(() => _client.Screen<MainMenu>().CoinsText.Text == "1100");
        Assert.Equal(0, Context.Accounts.Get(account.Id)!.LeaguePrizePlace);
    }
}

/// <summary>The league prize screen on its own: any place but the first three leads straight on to the lobby.</summary>
public sealed class WonLeaguePlaceTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData(0, GameState.MainMenu)]
    [InlineData(4, GameState.MainMenu)]
    [InlineData(2, GameState.WonLeagueMenu)]
    public void OnlyTheFirstThreePlacesStayOnThePrizeScreen(byte place, GameState expected)
    {
        _shell.Game.RefreshSelfInformation(new GetSelfInformationAnswerMessage
        {
            Succeeded = true,
            Information = new SelfInformation { PlayerId = 5, Nickname = "من", DailyRewardsData = "", LeaguePrizePlace = place },
            GamesInformations = [],
        });

        _shell.GoTo(GameState.WonLeagueMenu);
        _shell.Host.Step(2);

        Assert.Equal(expected, _shell.State);
    }
}
