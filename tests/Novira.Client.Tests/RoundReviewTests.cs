/*
 * Checks the review of a played round: when a board row opens it, what it lists for each clip, how
 * it closes, which links it opens and how a clip's picture appears. Open fills the results board
 * and goes to it, and ClickRow then opens the review from a row, so a test changes its document
 * before calling Open. The review's nodes are looked up by name after the click. Picture decoding
 * runs on other threads, so that test steps frames until the result is applied, while the fade
 * follows the manual clock.
 */
using Menus;
using Misc;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.UI;
using Novira.Shared.Models;
using static Novira.Client.Tests.BoardDocuments;

namespace Novira.Client.Tests;

/// <summary>The round review over the results board, opened from the board's rows.</summary>
public sealed class RoundReviewTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public RoundReviewTests() => _shell.Game.RefreshSelfInformation(Self());

    public void Dispose() => _shell.Dispose();

    private Node Screen(GameState state) => _shell.ViewOf(state);

    private Node Review => Screen(GameState.DownloadMusics);

    private static string Text(Node root, string name) => root.FindDescendant(name)!.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    /// <summary>
    /// Takes a zero-based index, while the nodes are named from one: Clip(0) finds "Clip1".
    /// </summary>
    private Node Clip(int k) => Review.FindDescendant("Clip" + (k + 1))!;

    private TurnDisplay[] Rows =>
        [.. Screen(GameState.GameResultsMenu).FindDescendant("Content")!.Children.Select(n => n.GetComponent<TurnDisplay>()).OfType<TurnDisplay>()];

    /// <summary>
    /// IsCompleted is cleared so that no end panel can cover the board and the rows stay reachable.
    /// </summary>
    private void Open(JsonGameData data, bool meFirst = true)
    {
        _shell.Game.Screen<IMatchScreen>(GameState.GameResultsMenu)!.FillWithGameInformation(Match(data, meFirst) with { IsCompleted = false }, data);
        _shell.GoTo(GameState.GameResultsMenu);
    }

    /// <summary>
    /// Pictures are decoded off the frame loop, on the thread pool: frames are stepped until the decoded picture
    /// is applied, however long a busy machine takes to run the decoding.
    /// </summary>
    private void StepUntilDecoded(Func<bool> applied)
    {
        // The limit is in real time, because the manual clock says nothing about how far another
        // thread has come. A picture that never arrives ends the test with a message instead of
        // looping forever.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!applied())
        {
            Assert.True(DateTime.UtcNow < deadline, "the picture was never decoded");
            _shell.Host.Step();
            Thread.Yield();
        }
    }

    /// <summary>
    /// The index counts played rounds only, from zero, as Rows leaves out the next-round row.
    /// </summary>
    private void ClickRow(int index)
    {
        _shell.Host.Click(Rows[index].Node);
        _shell.Host.Step(2);
    }

    /// <summary>
    /// The viewer is player two. Round one has been answered by both but lacks a clip, and round
    /// two has its clips but no answers from the viewer, so each click is refused for a different
    /// reason.
    /// </summary>
    [Fact]
    public void ARowOpensTheReviewOnlyOnceItsClipsAreRevealedAndThePlayerHasAnsweredThemAll()
    {
        var data = Document(JsonPlayer.PlayerTwo, NoviraGameState.PlayerOnePlayRoundTwo,
            ("wwwll", "wlwlw", JsonPlayer.PlayerOne), ("lwwww", "uuuuu", JsonPlayer.Unassigned));
        data.MusicTurns[0].TurnsInformation!.RemoveAt(4);
        Open(data, meFirst: false);

        // Round one has four clips revealed, round two only the opponent has played.
        ClickRow(0);
        ClickRow(1);
        Assert.Equal(GameState.GameResultsMenu, _shell.State);

        // Puts the fifth clip back and fills the board again. The same row must now open the
        // review, which shows that the missing clip was the only obstacle.
        data.MusicTurns[0].TurnsInformation!.Add(new TurnInformation { SingerName = "خواننده", MusicName = "آهنگ", DownloadUrl = "https://example.org/5" });
        Open(data, meFirst: false);
        ClickRow(0);
        Assert.Equal(GameState.DownloadMusics, _shell.State);
        Assert.Equal([GameState.GameResultsMenu, GameState.DownloadMusics], _shell.Shown());
    }

    [Fact]
    public void TheReviewListsTheClipsWithTheRightAnswerAndBothPicks()
    {
        var data = Document(NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo, ("wlwlw", "wwlll", JsonPlayer.PlayerOne));
        var turn = data.MusicTurns[0];
        // Picks are zero-based option numbers, and -1 means that time ran out. They agree with the
        // results "wlwlw": the second clip's right option is 1 but 3 was picked, and the fourth
        // clip has no pick, so both count as wrong.
        turn.PlayerOnePicks = [0, 3, 2, -1, 0];
        Open(data);
        ClickRow(0);

        Assert.Equal(("آهنگ شماره 1", "خواننده 1"), (Text(Clip(0), "MusicName"), Text(Clip(0), "SingerName")));
        Assert.Equal(TurnInformationScript.RightAnswerPrefix + "آهنگ 2 ب", Text(Clip(1), "RightAnswer"));
        // Player one's picks are revealed; player two's are not, so a wrong one is only known as wrong.
        Assert.Equal(TurnInformationScript.OwnPrefix + "آهنگ 2 د", Text(Clip(1), "OwnPick"));
        Assert.Equal(TurnInformationScript.OwnPrefix + RoundAnswers.TimedOutText, Text(Clip(3), "OwnPick"));
        // The opponent's results are "wwlll" with no picks given. A correct clip can still name
        // the option, since it must be the right one, while a wrong clip can only show the wrong
        // text.
        Assert.Equal(TurnInformationScript.OpponentPrefix + "آهنگ 2 ب", Text(Clip(1), "OpponentPick"));
        Assert.Equal(TurnInformationScript.OpponentPrefix + TurnInformationScript.WrongText, Text(Clip(2), "OpponentPick"));
        // The status icons follow the viewer's own results, "wlwlw", and the clip that timed out
        // shows a cross like any other wrong answer.
        string[] marks = [.. Enumerable.Range(0, 5).Select(k => Clip(k).FindDescendant("Status")!.FindDescendant("Icon")!.RequireComponent<Image>().Sprite!.Name)];
        Assert.Equal(["icon-check", "icon-cross", "icon-check", "icon-cross", "icon-check"], marks);
    }

    /// <summary>
    /// The viewer may review a round that the opponent still has to play. The opponent's line then
    /// says so, and its mark stays hidden, because neither a check nor a cross would be true yet.
    /// </summary>
    [Fact]
    public void AnOpponentWhoHasNotPlayedTheRoundHasNoPickYet()
    {
        var data = Document(NoviraGameState.PlayerTwoPlayRoundOne, ("wlwlw", "uuuuu", JsonPlayer.Unassigned));
        Open(data);
        ClickRow(0);

        Assert.Equal(TurnInformationScript.OpponentPrefix + TurnInformationScript.NotPlayedText, Text(Clip(0), "OpponentPick"));
        Assert.False(Clip(0).FindDescendant("OpponentPick")!.FindDescendant("Mark")!.FindDescendant("Icon")!.ActiveSelf);
    }

    [Fact]
    public void TheCloseButtonAndTheBackKeyReturnToTheBoard()
    {
        var data = Document(NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo, ("wlwlw", "wwlll", JsonPlayer.PlayerOne));
        Open(data);
        ClickRow(0);
        _shell.Host.Click(Review.FindDescendant("CloseButton")!);
        _shell.Host.Step(2);
        Assert.Equal(GameState.GameResultsMenu, _shell.State);

        // The digit 1 key opens the first row just as a click does, which brings the review back
        // for the test of the back key.
        _shell.Host.PressKey(Key.Digit1);
        _shell.Host.Step(2);
        Assert.Equal(GameState.DownloadMusics, _shell.State);
        _shell.Back(2);
        Assert.Equal([GameState.GameResultsMenu], _shell.Shown());
    }

    /// <summary>
    /// The second value is the address expected to open, or null for a refusal. Web links pass,
    /// with a space escaped as %20, while other schemes and an empty link are refused.
    /// </summary>
    public static TheoryData<string, string?> Links => new()
    {
        { "http://127.0.0.1:5080/api/downloadmusic/7", "http://127.0.0.1:5080/api/downloadmusic/7" },
        { "https://example.org/a b", "https://example.org/a%20b" },
        { "market://details?id=ir.novira", null },
        { "file:///etc/passwd", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void TheDownloadButtonOpensOnlyWebLinks(string link, string? opened)
    {
        var data = Document(NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo, ("wlwlw", "wwlll", JsonPlayer.PlayerOne));
        // Only the third clip gets the link under test, and its own button is clicked below, so a
        // button wired to another clip would be noticed.
        data.MusicTurns[0].TurnsInformation![2].DownloadUrl = link;
        Open(data);
        ClickRow(0);

        _shell.Host.Click(Clip(2).FindDescendant("DownloadButton")!);
        _shell.Host.Step();

        // A refused link must open nothing and show the refusal text. An accepted one must be
        // opened exactly once and leave the popup text empty.
        Assert.Equal(opened is null ? [] : [opened], _shell.Host.UrlRecorder.Opened);
        Assert.Equal(opened is null ? TurnInformationScript.LinkRefusedText : "", _shell.Find<Label>("PopupManager/Text").Text);
    }

    [Fact]
    public void AClipsPictureFadesInOnceItHasArrived()
    {
        var data = Document(NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo, ("wlwlw", "wwlll", JsonPlayer.PlayerOne));
        Open(data);
        ClickRow(0);
        var entry = Clip(0).RequireComponent<TurnInformationScript>();
        var picture = Clip(0).FindDescendant("Image")!.RequireComponent<Image>();
        Assert.Equal(0f, picture.Alpha);

        // A failed download and bytes that are not a picture must both leave the image without a
        // sprite. The 30 frames give a wrong result time to show up.
        entry.Callback(null, -1);
        entry.Callback([1, 2, 3], 0);
        _shell.Host.Step(30);
        Assert.Null(picture.Sprite);

        entry.Callback(ImageCodec.EncodePng(new RgbaImage(8, 8)), 0);
        StepUntilDecoded(() => picture.Sprite is not null);
        // The fade starts when the decoded picture is applied, not when its bytes arrive, so the
        // opacity is still near 0 here. It is about half after 0.2 seconds and must be exactly 1
        // after 0.5.
        Assert.InRange(picture.Alpha, 0f, 0.1f);
        _shell.Host.Advance(0.2);
        Assert.InRange(picture.Alpha, 0.4f, 0.6f);
        _shell.Host.Advance(0.3);
        Assert.Equal(1f, picture.Alpha);
    }
}
