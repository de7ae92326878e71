/*
 * Fills the LoadingGameMenu of a whole scene with match documents and reads back its player cards,
 * round texts, icons and disks; the last test does the same for the wait of FindingGameMenu. The
 * constructor loads the player's own information first, and Prepare then fills the menu before
 * going to its state. The viewer is MatchDocuments.Me, and whether that id is passed as player one
 * or two decides the side from which a document is read. Checks that depend on time move the clock
 * with Host.Advance.
 */
using Menus;
using Misc;
using Novira.Engine.Audio;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>What the preparing screen shows for a match, and the searching screen's way back, on the whole scene.</summary>
public sealed class PreparingScreenTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly LoadingGameMenu _menu;

    public PreparingScreenTests()
    {
        _shell.Game.RefreshSelfInformation(MatchDocuments.Self());
        _menu = _shell.Host.Scene.Find<LoadingGameMenu>()!;
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// By default the viewer is player one, who opened the match. Passing 0 for two means that
    /// nobody has joined yet.
    /// </summary>
    private void Prepare(JsonGameData data, int one = MatchDocuments.Me, int two = MatchDocuments.Opponent)
    {
        _menu.FillWithGameInformation(MatchDocuments.Match(4, data, one, two), data);
        _shell.GoTo(GameState.LoadingGameMenu);
    }

    [Fact]
    public void ARandomMatchWithNobodyYetShowsTheRandomOpponentWithoutPictureDotOrScores()
    {
        _shell.Game.NotifyOnlineListChange([MatchDocuments.Me]);

        Prepare(MatchDocuments.Document(NoviraGameState.PlayerOnePlayRoundOne), two: 0);

        Assert.Equal("حریف شانسی\r\n...", _menu.PlayersCard.Opponent.Nickname.Text);
        Assert.False(_menu.PlayersCard.Opponent.Picture.Node.ActiveSelf);
        // With no opponent the dot is hidden altogether, unlike a known opponent who is offline
        // and keeps a dot with the offline sprite.
        Assert.False(_menu.PlayersCard.OnlineStatus.Node.ActiveSelf);
        Assert.False(_menu.PlayersCard.Opponent.Rounds.ActiveSelf);
    }

    [Fact]
    public void AKnownOpponentShowsNameScoresAndPresenceThatFollowsTheServer()
    {
        _shell.Game.NotifyOnlineListChange([MatchDocuments.Opponent]);

        Prepare(MatchDocuments.Document(NoviraGameState.PlayerOnePlayRoundOne));
        Assert.Equal("سارا", _menu.PlayersCard.Opponent.Nickname.Text);
        Assert.True(_menu.PlayersCard.Opponent.Rounds.ActiveSelf);
        Assert.Same(_menu.PlayersCard.Look.Online, _menu.PlayersCard.OnlineStatus.Sprite);

        // The new list replaces the old one. The opponent is missing from it, so the dot turns
        // offline at once, without the screen being filled again.
        _shell.Game.NotifyOnlineListChange([MatchDocuments.Me]);
        Assert.True(_menu.PlayersCard.OnlineStatus.Node.ActiveSelf);
        Assert.Same(_menu.PlayersCard.Look.Offline, _menu.PlayersCard.OnlineStatus.Sprite);
    }

    /// <summary>Both match screens' cards follow the session: a new nickname shows on each at once.</summary>
    [Fact]
    public void TheRoundAndPreparingCardsShowThePlayersNicknameFromTheSession()
    {
        var cards = new[] { _menu.PlayersCard, _shell.Host.Scene.Find<GameMenu>()!.PlayersCard };
        Assert.All(cards, card => Assert.Equal("من", card.Self.Nickname.Text));

        var renamed = MatchDocuments.Self();
        var information = renamed.Information;
        information.Nickname = "نیلوفر";
        // Assigned back so that the new nickname counts whether Information is a class or a
        // struct.
        renamed.Information = information;
        _shell.Game.RefreshSelfInformation(renamed);

        Assert.All(cards, card => Assert.Equal("نیلوفر", card.Self.Nickname.Text));
    }

    /// <summary>
    /// In these rows player one chose rounds one and five, and player two chose round two. So
    /// PlayerTwoPlayRoundTwo reads "by you" for a viewer who joined, and PlayerOnePlayRoundTwo "by
    /// opponent" for one who opened the match.
    /// </summary>
    public static TheoryData<NoviraGameState, bool, string> Choosers => new()
    {
        // state, the viewer opened the match, who chose the round
        { NoviraGameState.PlayerOnePlayRoundOne, true, LoadingGameMenu.ByYouText },
        { NoviraGameState.PlayerTwoPlayRoundOne, false, LoadingGameMenu.ByOpponentText },
        { NoviraGameState.PlayerTwoPlayRoundTwo, false, LoadingGameMenu.ByYouText },
        { NoviraGameState.PlayerOnePlayRoundTwo, true, LoadingGameMenu.ByOpponentText },
        { NoviraGameState.PlayerOnePlayRoundFive, true, LoadingGameMenu.ByYouText },
    };

    [Theory]
    [MemberData(nameof(Choosers))]
    public void TheRoundSaysWhoChoseItAndItsTitleHasAsciiDigits(NoviraGameState state, bool openedIt, string info)
    {
        var data = MatchDocuments.Document(state, MusicType.Decade, names: ["دهه ۵۰", "دهه ۷۰", "دهه ۸۰"]);

        Prepare(data, one: openedIt ? MatchDocuments.Me : MatchDocuments.Opponent, two: openedIt ? MatchDocuments.Opponent : MatchDocuments.Me);

        // The title is the second of the three names, with its Persian digits ۷۰ turned into 70.
        Assert.Equal((info, "دهه 70"), (_menu.Info.Text, _menu.TypeName.Text));
    }

    [Fact]
    public void TheRoundIconsShowEachSidesWinsLossesDrawsAndRoundsToCome()
    {
        JsonPlayer[] winners = [JsonPlayer.PlayerOne, JsonPlayer.PlayerTwo, JsonPlayer.Equal, JsonPlayer.Unassigned, JsonPlayer.Unassigned];
        var data = MatchDocuments.Document(NoviraGameState.PlayerTwoPlayRoundFour, winners: winners);

        // The viewer joined the match: player two.
        Prepare(data, one: MatchDocuments.Opponent, two: MatchDocuments.Me);

        var (notPlayed, lost, won) = (_menu.PlayersCard.Look.NotPlayed, _menu.PlayersCard.Look.Lost, _menu.PlayersCard.Look.Won);
        // Player one won the first round, so the viewer, as player two, lost it and won the
        // second. The draw in round three gives both sides the won icon, and unassigned rounds
        // count as not played.
        Assert.Equal([lost, won, won, notPlayed, notPlayed], _menu.PlayersCard.Self.RoundIcons.Select(i => i.Sprite));
        Assert.Equal([won, lost, won, notPlayed, notPlayed], _menu.PlayersCard.Opponent.RoundIcons.Select(i => i.Sprite));
    }

    [Fact]
    public void ADocumentThatIsNotBeingPlayedShowsNoRoundAndStartsNoDownload()
    {
        Prepare(MatchDocuments.Document(NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo));
        // Long enough to show movement: awaited clips would have moved the disks by now, as the
        // next test shows after four seconds.
        _shell.Host.Advance(5);

        Assert.Equal(("", ""), (_menu.Info.Text, _menu.TypeName.Text));
        Assert.All(_menu.Disks, d => Assert.Equal(0f, d.GetFloat("Blend")));
    }

    [Fact]
    public void DisksCreepWhileTheirClipsAreAwaited()
    {
        Prepare(MatchDocuments.Document(NoviraGameState.PlayerOnePlayRoundOne));

        // Four seconds at the highest rate give 4 × 0.15 = 0.6, the upper bound below; the lower
        // bound of 0.001 shows that the disks moved at all.
        _shell.Host.Advance(4);

        // At most 0.15 a second while no clip is in.
        Assert.All(_menu.Disks, d => Assert.InRange(d.GetFloat("Blend"), 0.001f, 0.6f));
        Assert.All(_menu.Disks, d => Assert.False(d.Node.Children[1].ActiveSelf));
    }

    [Fact]
    public void TheSearchingScreenOffersTheLobbyOnlyWhenNoAnswerCameInTime()
    {
        _shell.GoTo(GameState.FindingGameMenu);
        var finding = _shell.Host.Scene.Find<FindingGameMenu>()!;

        // Stops one second short of the limit, where the back key must still do nothing. The 1.1
        // seconds added later pass the limit by at least 0.1.
        _shell.Host.Advance(FindingGameMenu.AnswerTimeout - 1);
        Assert.False(finding.BackToLobbyButton.Node.ActiveSelf);
        _shell.Back(framesAfter: 3);
        Assert.Equal(GameState.FindingGameMenu, _shell.State);
        _shell.Host.Advance(1.1);
        Assert.True(finding.BackToLobbyButton.Node.ActiveSelf);
        Assert.Equal(MatchTexts.NoAnswer, _shell.Find<Label>("PopupManager/Text").Text);

        // Once offered, the way back is also the back key's.
        _shell.Back(framesAfter: 3);
        Assert.Equal(GameState.MainMenu, _shell.State);
        // The search's sound loop ended: 3.5 s on, its first player would be playing again.
        _shell.Host.Advance(3.5);
        Assert.False(_shell.Find<AudioSource>("AudioManager/Sounds").IsPlaying);

        // The next search starts with the full wait again.
        _shell.GoTo(GameState.FindingGameMenu);
        // Entering the state again must hide the button that the previous search had shown.
        Assert.False(finding.BackToLobbyButton.Node.ActiveSelf);
    }
}
