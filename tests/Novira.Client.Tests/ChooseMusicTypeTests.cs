/*
 * Exercises ChooseMusicTypeMenu within the whole scene by injecting touches, keys and clicks, then
 * reading the selected card, texts, sprites, alpha and the sounds played. Open fills the menu with
 * a match document before showing it, and clears the sounds last, so a test counts just what it
 * causes itself. Selected counts the three cards from 1 and starts at 2, while ChoicesImages and
 * the index given to Callback count from 0: Selected 3 is ChoicesImages[2].
 */
using System.Numerics;
using Menus;
using Misc;
using Network.WebRequestModels;
using Novira.Engine;

namespace Novira.Client.Tests;

/// <summary>The category carousel on the whole scene: swipes, keys, the heading and coin panel by round, the pictures.</summary>
public sealed class ChooseMusicTypeTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly ChooseMusicTypeMenu _menu;
    private readonly List<Sound> _sounds = [];

    public ChooseMusicTypeTests()
    {
        _menu = _shell.Host.Scene.Find<ChooseMusicTypeMenu>()!;
        _shell.Host.Scene.Find<AudioManager>()!.Played += _sounds.Add;
    }

    public void Dispose() => _shell.Dispose();

    private void Open(NoviraGameState state = NoviraGameState.PlayerOneChooseMusicTypeForRoundOne, MusicType type = MusicType.Singer,
        string[]? names = null)
    {
        _menu.FillWithGameData(7, MatchDocuments.Document(state, type, names));
        _shell.GoTo(GameState.ChooseMusicTypeMenu);
        // Showing the screen plays a sound of its own, which must not mix with those under test.
        _sounds.Clear();
    }

    private int Swipes => _sounds.Count(s => s == Sound.Swipe);

    /// <summary>
    /// Dragging left brings the next card (2 to 3), dragging right the previous one (2 to 1). On an
    /// end card the selection stays and no sound is played. A drag of 400 across and 180 down
    /// counts; one of 100 across and 400 down does not.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, int, int> SwipeCases => new()
    {
        // keys pressed first, touch start, touch end, middle card after, swipe sounds
        { "", new(700, 1000), new(300, 1000), 3, 1 },
        { "", new(300, 1000), new(700, 1000), 1, 1 },
        { "Right", new(700, 1000), new(300, 1000), 3, 0 },
        { "Left", new(300, 1000), new(700, 1000), 1, 0 },
        // Mostly sideways still counts; mostly up or down does not.
        { "", new(700, 1000), new(300, 1180), 3, 1 },
        { "", new(600, 1100), new(500, 700), 2, 0 },
        { "", new(500, 700), new(600, 1100), 2, 0 },
        // A touch that ends where it began, or a tap's wobble, is no swipe.
        { "", new(600, 1000), new(600, 1000), 2, 0 },
        { "", new(600, 1000), new(597, 1002), 2, 0 },
    };

    [Theory]
    [MemberData(nameof(SwipeCases))]
    public void ASwipeMovesTheCarouselOneCardWithinItsEnds(string keys, Vector2 from, Vector2 to, int expected, int sounds)
    {
        Open();
        if (keys.Length > 0)
        {
            _shell.Host.PressKey(Enum.Parse<Key>(keys));
            _shell.Host.Step(2);
            // The key press only brings the carousel to an end card; its swipe sound is dropped so
            // that the drag's alone is counted.
            _sounds.Clear();
        }

        _shell.Host.Drag(from, to, frames: 6);
        _shell.Host.Step(10);

        Assert.Equal(expected, _menu.Selected);
        Assert.Equal(sounds, Swipes);
    }

    [Fact]
    public void TheCarouselGlidesTheChosenCardToTheMiddleAndTheDotsFollow()
    {
        Open();
        // The second card rests in the middle on opening, so its position is the target for the
        // third.
        var middle = _menu.ChoicesImages[1].Node.WorldRect.Center.X;

        _shell.Host.PressKey(Key.Right);
        _shell.Host.Advance(0.1);
        var gliding = _menu.ChoicesImages[2].Node.WorldRect.Center.X;
        _shell.Host.Advance(0.5);

        // After 0.1 s the third card must still be to the right of the middle; half a second later
        // it has to match it to one decimal place.
        Assert.InRange(gliding, middle + 1, middle + 690);
        Assert.Equal(middle, _menu.ChoicesImages[2].Node.WorldRect.Center.X, 1);
        Assert.Equal([0, 0, 1], _menu.IndicatorImages.Select(i => i.Sprite == _menu.IndicatorSprites[1] ? 1 : 0));

        // The arrow buttons do the same for the mouse, and a click on them is not read as a swipe.
        _shell.Host.Click(_menu.Node.FindDescendant("Previous")!);
        _shell.Host.Step(2);
        _shell.Host.Click(_menu.Node.FindDescendant("Previous")!);
        _shell.Host.Step(2);
        // The selection went 2, 3, 2, 1 with one sound for the key and one for each click; a click
        // also read as a swipe would add to the three.
        Assert.Equal((1, 3), (_menu.Selected, Swipes));
    }

    [Fact]
    public void ShownAgainTheCarouselStartsOnTheMiddleCardWithTheCostFromTheOptions()
    {
        GetOptionsModel.Set(new GetOptionsModel { options = [new Option { key = "start_game_coins_needed", value = "30" }] });
        Open();
        _shell.Host.PressKey(Key.Left);
        _shell.Host.Step(2);
        Assert.Equal(1, _menu.Selected);

        // Leaving and opening again is what resets the selection from 1 to 2.
        _shell.GoTo(GameState.MainMenu);
        Open();

        Assert.Equal((2, "30"), (_menu.Selected, _menu.StartGameCoinsNeededText.Text));
        Assert.True(_menu.SubmitButton.Interactable);

        // Without the cost option the text must become empty instead of keeping the earlier 30.
        GetOptionsModel.Set(new GetOptionsModel { options = [new Option { key = "live_version", value = "1.0" }] });
        _shell.GoTo(GameState.MainMenu);
        _sounds.Clear();
        // Goes to the screen directly, as Open would clear the opening sound checked below.
        _shell.GoTo(GameState.ChooseMusicTypeMenu);
        Assert.Equal("", _menu.StartGameCoinsNeededText.Text);
        Assert.Equal([Sound.ChooseMusicType], _sounds);
    }

    /// <summary>
    /// An unassigned kind has no word of its own, so its heading keeps two spaces in a row.
    /// </summary>
    public static TheoryData<NoviraGameState, MusicType, string, bool> Rounds => new()
    {
        // state, kind of the round, heading, coin panel shown
        { NoviraGameState.PlayerOneChooseMusicTypeForRoundOne, MusicType.Singer, "یک خواننده را انتخاب کنید", true },
        { NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo, MusicType.Album, "یک آلبوم را انتخاب کنید", false },
        { NoviraGameState.PlayerOneChooseMusicTypeForRoundThree, MusicType.Genre, "یک ژانر را انتخاب کنید", false },
        { NoviraGameState.PlayerTwoChooseMusicTypeForRoundFour, MusicType.Decade, "یک دهه را انتخاب کنید", false },
        { NoviraGameState.PlayerOneChooseMusicTypeForRoundFive, MusicType.Top, "یک آیتم را انتخاب کنید", false },
        { NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo, MusicType.Unassigned, "یک  را انتخاب کنید", false },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void TheHeadingNamesTheRoundsKindAndOnlyRoundOneShowsWhatTheMatchCosts(NoviraGameState state, MusicType type,
        string heading, bool coins)
    {
        Open(state, type, names: ["دهه ۶۰", "Pop", "دهه ۱۳۷۰"]);

        Assert.Equal((heading, coins), (_menu.TopInfoText.Text, _menu.CoinsObject.ActiveSelf));
        // Persian digits in the names are shown as Latin ones, and a name without digits is
        // unchanged.
        Assert.Equal(["دهه 60", "Pop", "دهه 1370"], _menu.ChoicesNames.Select(n => n.Text));
    }

    [Fact]
    public void APlayingStateKeepsTheRoundBeingChosenBefore()
    {
        Open(NoviraGameState.PlayerTwoChooseMusicTypeForRoundFour);

        // A playing state names no round to choose for, so round four stays in force; falling back
        // to round one would show the coin panel.
        Open(NoviraGameState.PlayerOnePlayRoundTwo);

        Assert.False(_menu.CoinsObject.ActiveSelf);
    }

    [Fact]
    public void PicturesFadeInAtTwoAndAHalfAlphaASecondEvenAfterTheChoiceWasSent()
    {
        Open();
        _shell.Host.PressKey(Key.Enter);
        _shell.Host.Step(2);
        Assert.False(_menu.SubmitButton.Interactable);

        _menu.Callback(MatchDocuments.Png(), 2);
        _shell.Host.Advance(0.2);
        // 0.2 s at 2.5 a second gives an alpha of 0.5, with 0.1 allowed either way. After 0.5 s
        // the sum would be 1.25, and it stops at 1.
        Assert.InRange(_menu.ChoicesImages[2].Alpha, 0.4f, 0.6f);
        _shell.Host.Advance(0.3);
        Assert.Equal(1f, _menu.ChoicesImages[2].Alpha);

        // No bytes, or bytes that are no picture, leave the card see-through; a new match hides the old pictures.
        _menu.Callback(null, 0);
        _menu.Callback([1, 2, 3], 1);
        _shell.Host.Advance(0.5);
        Assert.Equal((0f, 0f), (_menu.ChoicesImages[0].Alpha, _menu.ChoicesImages[1].Alpha));
        Open(NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo);
        Assert.Equal(0f, _menu.ChoicesImages[2].Alpha);
    }
}
