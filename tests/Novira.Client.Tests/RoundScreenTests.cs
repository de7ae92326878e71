/*
 * Plays the round screen on a headless client and checks what it shows, which clips it starts and
 * what it sends to a scripted server. The fixtures derive clip ids, answer texts and right answers
 * from round and question numbers, so a test can work out what to expect. A typical test fills and
 * shows the screen, then taps, presses keys or advances the manual clock, and finally reads the
 * menu, the audio record or the received messages. The fill comes before the screen is shown, and
 * an effect is read after the host has been stepped.
 */
using Menus;
using Misc;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.Audio;
using Novira.Engine.Media;
using Novira.Engine.UI;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>An audio output that notes which clip was handed to it in which frame.</summary>
internal sealed class RecordingAudioOutput : AudioOutput
{
    /// <summary>
    /// Kept in start order, so the last entry is the latest clip.
    /// </summary>
    private readonly List<(long Frame, string Clip)> _started = [];

    /// <summary>The host whose frames are counted; set once the host is made.</summary>
    public Host? Host { get; set; }

    /// <summary>
    /// A live view of the list, not a snapshot: it grows as the host is stepped.
    /// </summary>
    public IReadOnlyList<(long Frame, string Clip)> Started => _started;

    public override bool IsAudible => true;

    /// <summary>
    /// Looks through all starts recorded since the last Clear. Game sounds are recorded under their
    /// Sound member's name, which is why callers pass nameof.
    /// </summary>
    public bool Played(string clip) => _started.Exists(s => s.Clip == clip);

    /// <summary>Clips got ready ahead of their start, in order.</summary>
    public List<string> Prepared { get; } = [];

    internal override void Prepare(AudioClip clip) => Prepared.Add(clip.Name);

    /// <summary>
    /// Empties the starts alone; Prepared keeps its entries.
    /// </summary>
    public void Clear() => _started.Clear();

    /// <summary>
    /// Records the start and plays nothing.
    /// </summary>
    internal override object? Start(AudioClip clip, float volume)
    {
        // The frame is -1 for a clip started before Host is set, which can happen while the client
        // is being constructed.
        _started.Add((Host?.Time.FrameCount ?? -1, clip.Name));
        // A new object for each start gives every voice its own identity.
        return new object();
    }

    internal override void SetVolume(object voice, float volume) { }

    /// <summary>
    /// Leaves the record alone, so Started tells which clips began, not which are still sounding.
    /// </summary>
    internal override void Stop(object voice) { }

    internal override void Release(object voice) { }
}

/// <summary>Rounds as the server writes them, with clips and the powerup prices.</summary>
internal static class RoundFixtures
{
    /// <summary>
    /// Used both as the signed-in player's id and as ParticipantOne, so the local player is player
    /// one and a round won by PlayerOne is a win here.
    /// </summary>
    public const int Me = 10;
    public const int Opponent = 20;
    public const int GameId = 77;

    /// <summary>The right answer of each question of the round: a different position each time.</summary>
    public static readonly short[] Correct = [0, 1, 2, 3, 1];

    /// <summary>Round r plays clips r*10+1..r*10+5; each has four answers "r.k.i" with Persian digits.</summary>
    public static JsonGameData Document(NoviraGameState state, JsonPlayer[]? winners = null)
    {
        // Every round gets its turn filled in, whatever the state says, so one document serves for
        // any round being played.
        var data = new JsonGameData { GameState = state, LastTurnTime = DateTimeOffset.UnixEpoch };
        for (var r = 0; r < GameRules.RoundCount; r++)
        {
            // The chosen id is the second of the three choices, so each round has the same title.
            // CorrectOptions is a copy, so changing one turn cannot alter the shared array. When
            // winners is given it needs an entry for every round, or the index throws.
            var turn = new MusicTurn
            {
                MusicType = MusicType.Decade,
                ChoicesIds = [r * 10 + 1, r * 10 + 2, r * 10 + 3],
                ChoicesNames = ["دهه ۵۰", "دهه ۶۰", "دهه ۷۰"],
                ChosenId = r * 10 + 2,
                CorrectOptions = [.. Correct],
                Winner = winners?[r] ?? JsonPlayer.Unassigned,
            };
            for (var k = 0; k < GameMenu.QuestionCount; k++)
            {
                // Ids are unique across rounds: round index 1, question 0 gives 11, which is the
                // id Clips(1) starts from.
                var musicId = r * 10 + k + 1;
                turn.MusicIds.Add(musicId);
                turn.Options[musicId] = [.. Enumerable.Range(0, GameMenu.OptionCount).Select(i => Answer(k, i))];
            }
            data.MusicTurns.Add(turn);
        }
        return data;
    }

    /// <summary>Answer i of question k, as the server writes it (Persian digits) and as shown (ASCII digits).</summary>
    public static string Answer(int k, int i) => $"ترانه {"۰۱۲۳۴"[k]}{"۰۱۲۳"[i]}";

    /// <summary>
    /// Must stay in step with Answer: for k = 1 and i = 2 both texts end in 12, there in Persian
    /// digits and here in ASCII.
    /// </summary>
    public static string Shown(int k, int i) => $"ترانه {k}{i}";

    /// <summary>
    /// The document is serialised and compressed at this call, so later changes to data do not
    /// reach the match. Set the state first.
    /// </summary>
    public static GameInformation Match(JsonGameData data) => new()
    {
        GameId = GameId,
        ParticipantOne = Me,
        ParticipantTwo = Opponent,
        ParticipantOneNickname = "من",
        ParticipantTwoNickname = "سارا",
        Data = Compression.Compress(data.ToJson()),
    };

    /// <summary>
    /// Takes the round index from zero and keys the clips by music id: round 1 gives ids 11 to 15,
    /// named "clip 11" to "clip 15".
    /// </summary>
    public static Dictionary<int, AudioClip> Clips(int round) =>
        Enumerable.Range(round * 10 + 1, GameMenu.QuestionCount).ToDictionary(id => id, id => Clip("clip " + id));

    /// <summary>
    /// Ten seconds of silence: 8000 samples a second on one channel for 10 seconds. Duration has to
    /// agree with the length of the array.
    /// </summary>
    public static AudioClip Clip(string name) =>
        new() { Name = name, SampleRate = 8000, Channels = 1, Samples = new short[8000 * 10], Duration = 10 };

    /// <summary>
    /// A null leaves the option out altogether, which is a different case from a value that is
    /// present but is not a number.
    /// </summary>
    public static GetOptionsModel Prices(string? bomb = "20", string? correctAnswer = "40") => new()
    {
        options =
        [
            .. bomb is null ? Array.Empty<Option>() : [new Option { key = OptionKeys.BombPowerupCoins, value = bomb }],
            .. correctAnswer is null ? Array.Empty<Option>() : [new Option { key = OptionKeys.CorrectAnswerPowerupCoins, value = correctAnswer }],
        ],
    };

    public static GetSelfInformationAnswerMessage Self(int coins) => new()
    {
        Succeeded = true,
        Information = new SelfInformation { PlayerId = Me, Username = "me", Nickname = "من", DailyRewardsData = "", Coins = coins },
        GamesInformations = [],
    };
}

/// <summary>
/// The round screen on the whole game scene, connected to a scripted game server that records what the client
/// sends. Its timers run on the headless host's manual clock; answers of the server are handed to the screen
/// directly unless the routing is what a test is about.
/// </summary>
public sealed class RoundScreenTests : IDisposable
{
    /// <summary>
    /// Both servers exist before the client, whose constructor needs the port of one and the
    /// address of the other.
    /// </summary>
    private readonly ScriptedServer _server = new();
    private readonly FaultServer _web = new();
    private readonly RecordingAudioOutput _audio = new();
    private readonly HeadlessClient _client;

    /// <summary>
    /// Runs before each test, since xUnit makes a new instance for every one; the order of the
    /// steps matters.
    /// </summary>
    public RoundScreenTests()
    {
        // The start-up's options request stays pending; the test sets the prices itself.
        _web.On("/api/getoptions", _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);
        // Made after the options route is registered, because the start-up already sends that
        // request.
        _client = new HeadlessClient("127.0.0.1", _server.Port, _web.BaseAddress, audio: _audio);
        _audio.Host = _client.Host;
        _client.SwitchOnConnection();
        // Waits for both ends: the client must count itself connected and the server must hold the
        // connection, or messages could not be collected later.
        _client.StepUntil(() => _client.IsConnected && _server.HasClient);
        // Prices are set through a static call and could outlast a test that changes them, so each
        // test begins again with 20 for the bomb and 40 for the right answer.
        GetOptionsModel.Set(RoundFixtures.Prices());
        _client.Game.RefreshSelfInformation(RoundFixtures.Self(coins: 500));
    }

    /// <summary>
    /// The client goes first, while the servers it talks to are still there.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _web.Dispose();
    }

    /// <summary>
    /// Looked up at each use, and usable only once the client has built its scene.
    /// </summary>
    private GameMenu Menu => Singleton<GameMenu>.Instance!;

    private bool LoadingOverlayShown => Host.Scene.FindNode("LoadingOverlay")!.ActiveSelf;

    private HeadlessHost Host => _client.Host;

    /// <summary>Fills the screen with round one (or another state's round) and shows it: question one opens.</summary>
    private void StartRound(NoviraGameState state = NoviraGameState.PlayerOnePlayRoundOne)
    {
        // The state must be one in which a round is being played: for others PlayingRoundIndex has
        // no value and reading it throws. PlayerOnePlayRoundTwo gives index 1 and so clips 11 to
        // 15.
        var data = RoundFixtures.Document(state);
        Menu.FillWithGameInformation(RoundFixtures.Match(data), data, RoundFixtures.Clips(state.PlayingRoundIndex()!.Value));
        _client.Game.SetGameState(GameState.GameMenu);
        // Lets the shown screen run one frame, so that callers can look at the open question at
        // once.
        Host.Step();
    }

    /// <summary>
    /// Clicks the answer's node as a player would, so a button that is off can refuse it, then
    /// steps a frame so the effects can be read.
    /// </summary>
    private void Tap(int option)
    {
        Host.Click(Menu.OptionsButtons[option].Node);
        Host.Step();
    }

    /// <summary>Runs the result display and the answers' slide out, up to the next question's opening.</summary>
    private void SkipResult() => Host.Advance(GameMenu.ResultSeconds + GameMenu.ChoicesOutSeconds);

    /// <summary>Which answers take taps now.</summary>
    private bool[] Enabled() => [.. Menu.OptionsButtons.Select(b => b.Interactable)];

    /// <summary>
    /// A hover node that is active is what dims its answer.
    /// </summary>
    private bool[] Dimmed() => [.. Menu.OptionsHover.Select(h => h.ActiveSelf)];

    /// <summary>
    /// Null when the icon is hidden, even if its image still carries a sprite.
    /// </summary>
    private Sprite? StatusIcon(int option) => Menu.OptionsStatusIcons[option].Node.ActiveSelf ? Menu.OptionsStatusIcons[option].Sprite : null;

    /// <summary>
    /// The mark is the second child of the disk's node, so this depends on the order of the
    /// children.
    /// </summary>
    private Image DiskMark(int k) => Menu.Disks[k].Node.Children[1].RequireComponent<Image>();

    /// <summary>What the server has received once everything sent so far has arrived (a marker closes the stream).</summary>
    private INetMessage[] Sent()
    {
        // A fresh marker for each call, so that one left from an earlier call cannot end the wait
        // too soon.
        var marker = "marker " + Guid.NewGuid().ToString("N");
        // Works because messages on the connection arrive in the order they were sent: once the
        // marker is there, so is everything before it.
        _client.Packets.SendChatMessage(0, marker);
        Assert.True(SpinWait.SpinUntil(() => _server.Received<SendChatMessage>().Any(m => m.Message == marker), TimeSpan.FromSeconds(10)),
            "the client's messages did not reach the scripted server");
        // Returns everything since the connection was made, not just what is new, so callers
        // compare counts or filter by type. Chat messages are dropped because the markers are chat
        // messages.
        return [.. _server.Received().Where(m => m is not SendChatMessage)];
    }

    [Fact]
    public void TheFillShowsTheRoundTitleAndTheAnswersWithAsciiDigits()
    {
        // The second round is used so that a screen stuck on the first one would show up: its
        // first clip is 11, not 1.
        StartRound(NoviraGameState.PlayerOnePlayRoundTwo);
        Assert.True(LoadingOverlayShown is false);

        Assert.Equal("دهه 60", Menu.TypeName.Text);
        Assert.Equal("سارا", Menu.PlayersCard.Opponent.Nickname.Text);
        Assert.Equal([RoundFixtures.Shown(0, 0), RoundFixtures.Shown(0, 1), RoundFixtures.Shown(0, 2), RoundFixtures.Shown(0, 3)],
            Menu.OptionsTexts.Select(t => t.Text));
        Assert.Equal([true, true, true, true], Enabled());
        Assert.Equal([false, false, false, false], Dimmed());
        Assert.Equal("10", Menu.CountdownText.Text);
        Assert.True(Menu.Disks[0].GetBool("Play"));
        Assert.Equal("clip 11", _audio.Started[^1].Clip);
    }

    [Fact]
    public void TheOpponentsPresenceDotFollowsThePresenceUpdates()
    {
        StartRound();
        var (online, offline) = (Menu.PlayersCard.Look.Online, Menu.PlayersCard.Look.Offline);
        // Before the first update nobody is known to be online.
        Assert.True(Menu.PlayersCard.OnlineStatus.Node.ActiveSelf);
        Assert.Same(offline, Menu.PlayersCard.OnlineStatus.Sprite);

        // The extra id 99 checks that the opponent is found among others.
        _client.Game.NotifyOnlineListChange([RoundFixtures.Opponent, 99]);
        Assert.True(Menu.PlayersCard.OnlineStatus.Node.ActiveSelf);
        Assert.Same(online, Menu.PlayersCard.OnlineStatus.Sprite);

        // The new list replaces the old one: an opponent missing from it is offline again.
        _client.Game.NotifyOnlineListChange([99]);
        Assert.Same(offline, Menu.PlayersCard.OnlineStatus.Sprite);
    }

    [Fact]
    public void TheOpponentsPictureIsAskedForAndShown()
    {
        // The reply is registered first because filling the screen leads to the request.
        _web.On($"/api/userimage/{RoundFixtures.Opponent}", FaultReply.Bytes(ImageCodec.EncodePng(new RgbaImage(8, 8))));

        StartRound();

        // The picture comes over HTTP, so the host is stepped until it appears instead of a fixed
        // number of times.
        _client.StepUntil(() => Menu.PlayersCard.Opponent.Picture.Node.ActiveSelf);
        Assert.NotNull(Menu.PlayersCard.Opponent.Picture.Sprite);
    }

    [Fact]
    public void ARandomMatchStillWaitingShowsNoOpponent()
    {
        var data = RoundFixtures.Document(NoviraGameState.PlayerOnePlayRoundOne);
        var match = RoundFixtures.Match(data);
        // Changes the match alone: a participant id of 0 with an empty nickname is an opponent not
        // yet found.
        match.ParticipantTwo = 0;
        match.ParticipantTwoNickname = "";
        // Lists id 0 as online, so the dot has to be hidden because there is no opponent, not
        // because nobody is online.
        _client.Game.NotifyOnlineListChange([0]);

        Menu.FillWithGameInformation(match, data, RoundFixtures.Clips(0));

        Assert.Equal(GameRules.RandomOpponentNickname, Menu.PlayersCard.Opponent.Nickname.Text);
        Assert.False(Menu.PlayersCard.OnlineStatus.Node.ActiveSelf);
        Assert.False(Menu.PlayersCard.Opponent.Rounds.ActiveSelf);
    }

    [Theory]
    [InlineData(NoviraGameState.PlayerOneChooseMusicTypeForRoundOne)]
    [InlineData(NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo)]
    [InlineData(NoviraGameState.PlayerOneChooseMusicTypeForRoundFive)]
    [InlineData(NoviraGameState.Finished)]
    [InlineData((NoviraGameState)16)]
    public void AMatchThatIsNotBeingPlayedCannotFillTheScreen(NoviraGameState state)
    {
        // Fills directly with the clips of round zero, since StartRound needs a state that has a
        // playing round.
        var data = RoundFixtures.Document(NoviraGameState.PlayerOnePlayRoundOne);
        // Set before Match is called, so the compressed document and the one passed beside it
        // carry the same state.
        data.GameState = state;

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Menu.FillWithGameInformation(RoundFixtures.Match(data), data, RoundFixtures.Clips(0)));
        Assert.Equal("GameState", error.ParamName);
    }

    [Fact]
    public void EachQuestionStartsItsOwnClipInTheFrameItOpens()
    {
        StartRound();
        for (var k = 0; k < GameMenu.QuestionCount; k++)
        {
            var clip = $"clip {k + 1}";
            if (k > 0)
            {
                // Step until the question's answers are up; its clip must have been started in that same frame.
                Assert.True(Host.StepUntil(() => Menu.OptionsTexts[0].Text == RoundFixtures.Shown(k, 0), 400));
            }
            // All starts of this clip so far; exactly one shows that it was neither missed nor
            // started twice.
            var started = _audio.Started.Where(s => s.Clip == clip).ToArray();
            Assert.Single(started);
            // StartRound steps once more after opening question one, so the count is already one
            // further. For later questions StepUntil stops in the opening frame itself.
            Assert.Equal(k == 0 ? Host.Time.FrameCount - 1 : Host.Time.FrameCount, started[0].Frame);
            Tap(RoundFixtures.Correct[k]);
            // The next clip is got ready while this answer shows: neither in the frame of the tap nor in its question's.
            var prepared = Enumerable.Range(2, GameMenu.QuestionCount - 1).Select(c => $"clip {c}");
            // Right after the tap on question k, k clips have been prepared: none for the first
            // question, "clip 2" for the second.
            Assert.Equal(prepared.Take(k), _audio.Prepared);
            Host.Advance(1.1);
            // After 1.1 s one more has been added. For the last question both Take calls yield the
            // same four names, so nothing is prepared after it.
            Assert.Equal(prepared.Take(k + 1), _audio.Prepared);
        }
    }

    [Fact]
    public void ATimeOutRecordsMinusOneShowsTheRightAnswerAndMarksTheDiskAsMissed()
    {
        StartRound();

        // Looks at 9.9 s and again at 10.1 s, so the time-out must fall at the ten seconds.
        Host.Advance(GameMenu.QuestionSeconds - 0.1);
        Assert.Empty(Menu.ChosenIndexes);
        Host.Advance(0.2);

        Assert.Equal([(short)-1], Menu.ChosenIndexes);
        var (correct, wrong, skeleton, missed) = Menu.ResultIcons;
        // The right answer of question one is at index 0, so it alone gets an icon and stays
        // undimmed.
        Assert.Same(correct, StatusIcon(0));
        Assert.Equal([null, null, null], new[] { StatusIcon(1), StatusIcon(2), StatusIcon(3) });
        Assert.Equal(Menu.OptionColors.Correct, Menu.OptionsTexts[0].Color);
        Assert.Equal([false, true, true, true], Dimmed());
        Assert.True(Menu.TimeUpNote.ActiveSelf);
        Assert.False(Menu.WellDoneImage.ActiveSelf);
        // Missed reads apart from wrong by its mark, not only its colour.
        Assert.Same(missed, DiskMark(0).Sprite);
        Assert.NotSame(skeleton, missed);
        Assert.True(_audio.Played(nameof(Sound.WrongAnswer)));
        // The fill has run its ten seconds: its start flag is down, ready for the disk of the next round.
        Host.Step();
        Assert.False(Menu.Disks[0].GetBool("Play"));
        Assert.True(Menu.Disks[1].GetBool("Play") is false);
    }

    public static TheoryData<double, bool> RightAnswerTimes => new()
    {
        // seconds waited before the tap, badge and sound: the countdown shows whole seconds, 5 until 6 s have gone
        { 0.5, true },
        { 4.5, true },
        { 5.5, true },
        { 6.5, false },
        { 9.5, false },
    };

    [Theory]
    [MemberData(nameof(RightAnswerTimes))]
    public void ARightAnswerWhileTheCountdownShowsFiveOrMoreGetsTheBadgeAndItsSound(double wait, bool fast)
    {
        StartRound();
        // 5.5 s leaves the countdown at 5 and earns the badge; 6.5 s leaves it at 4 and does not,
        // though the answer is right in both cases.
        Host.Advance(wait);

        Tap(RoundFixtures.Correct[0]);

        Assert.Equal([RoundFixtures.Correct[0]], Menu.ChosenIndexes);
        Assert.Equal(fast, Menu.WellDoneImage.ActiveSelf);
        Assert.Equal(fast, _audio.Played(nameof(Sound.CorrectAnswerUnderFiveSeconds)));
        Assert.False(_audio.Played(nameof(Sound.WrongAnswer)));
        Assert.Same(Menu.ResultIcons.Correct, DiskMark(0).Sprite);
        Assert.Same(Menu.ResultIcons.Correct, StatusIcon(0));

        // The badge belongs to the result display and must be gone when that ends.
        Host.Advance(GameMenu.ResultSeconds + 0.05);
        Assert.False(Menu.WellDoneImage.ActiveSelf);
    }

    [Fact]
    public void AWrongAnswerShowsBothTheChosenAnswerAndTheRightOneEachWithItsOwnMark()
    {
        StartRound();

        // The right answer is at index 0, so 2 is a wrong one.
        Tap(2);

        Assert.Equal([(short)2], Menu.ChosenIndexes);
        Assert.Same(Menu.ResultIcons.Correct, StatusIcon(0));
        Assert.Same(Menu.ResultIcons.Wrong, StatusIcon(2));
        Assert.NotSame(Menu.ResultIcons.Correct, Menu.ResultIcons.Wrong);
        Assert.Equal((Menu.OptionColors.Correct, Menu.OptionColors.Wrong), (Menu.OptionsTexts[0].Color, Menu.OptionsTexts[2].Color));
        Assert.Equal([false, true, false, true], Dimmed());
        Assert.Same(Menu.ResultIcons.Skeleton, DiskMark(0).Sprite);
        Assert.False(Menu.TimeUpNote.ActiveSelf);
        Assert.True(_audio.Played(nameof(Sound.WrongAnswer)));

        // 2.5 s of result, then the answers slide out for 0.5 s and come back in with the next question.
        Host.Advance(GameMenu.ResultSeconds - 0.1);
        Assert.NotEqual(GameMenu.ChoicesOutState, Menu.ChoicesAnimator.CurrentState);
        Host.Advance(0.2);
        Assert.Equal(GameMenu.ChoicesOutState, Menu.ChoicesAnimator.CurrentState);
        Assert.Equal(RoundFixtures.Shown(0, 0), Menu.OptionsTexts[0].Text);
        Host.Advance(GameMenu.ChoicesOutSeconds);
        Assert.Equal(GameMenu.ChoicesInState, Menu.ChoicesAnimator.CurrentState);
        Assert.Equal(RoundFixtures.Shown(1, 0), Menu.OptionsTexts[0].Text);
    }

    [Fact]
    public void TapsKeysAndPowerupsDuringTheResultDisplayChangeNothing()
    {
        StartRound();
        Tap(0);
        // Taken after the first answer, so any message caused by the presses below would raise the
        // count.
        var sentBefore = Sent().Length;

        // Throughout the 2.5 s display and the 0.5 s slide out: taps, answer keys and both powerup keys.
        for (var t = 0; t < 5; t++)
        {
            Tap(t % GameMenu.OptionCount);
            Host.TapKey(Key.Digit1 + t % GameMenu.OptionCount);
            Host.TapKey(Key.B);
            Host.TapKey(Key.C);
            Host.Step();
            Menu.OnBombPowerupButton();
            // Calls the handlers directly, past the buttons, so the menu itself has to refuse and
            // not just a disabled button.
            Menu.OnOptionClick(3);
            Host.Advance(0.5);
        }

        Assert.Equal([(short)0], Menu.ChosenIndexes);
        Assert.Equal(sentBefore, Sent().Length);
        // The loop advanced 2.5 s; with this 0.4 s and the frames stepped along the way, the 3 s
        // of result and slide out are over.
        Host.Advance(0.4);
        // The next question opened and takes answers again.
        Assert.Equal(RoundFixtures.Shown(1, 0), Menu.OptionsTexts[0].Text);
        Host.TapKey(Key.Digit2);
        Host.Step();
        Assert.Equal([(short)0, (short)1], Menu.ChosenIndexes);
    }

    [Fact]
    public void KeysOneToFourAnswerAndBAndCAskForThePowerups()
    {
        StartRound();

        Host.TapKey(Key.B);
        Host.Step();
        // The refusal is needed between the two keys: while a request is waiting for its answer
        // both powerup buttons are off, and C would ask for nothing.
        Menu.OnUsePowerupAnswerReceived(new UsePowerupAnswerMessage { Succeeded = false, PowerupType = PowerupType.Bomb });
        Host.TapKey(Key.C);
        Host.Step();
        // Key 4 answers with index 3, although the second powerup has not been answered yet.
        Host.TapKey(Key.Digit4);
        Host.Step();

        Assert.Equal([(short)3], Menu.ChosenIndexes);
        var powerups = Sent().OfType<UsePowerupMessage>().ToArray();
        Assert.Equal([PowerupType.Bomb, PowerupType.CorrectAnswer], powerups.Select(p => p.PowerupType));
        Assert.All(powerups, p => Assert.Equal(RoundFixtures.GameId, p.GameId));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void TheBombLeavesTheRightAnswerAndOneWrongOne(int seed)
    {
        var menu = Menu;
        // A fixed seed makes the bomb's choice repeatable; the three seeds vary which wrong answer
        // survives.
        menu.Random = new Random(seed);
        StartRound();
        Host.Advance(2);
        // Moves on to question two, whose right answer is at index 1, so a bomb that simply kept
        // the first answer would fail.
        Tap(RoundFixtures.Correct[0]);
        SkipResult();

        menu.OnBombPowerupButton();
        // One press turns both powerups off until the server answers.
        Assert.False(menu.BombButton.Interactable);
        Assert.False(menu.CorrectAnswerButton.Interactable);
        menu.OnUsePowerupAnswerReceived(new UsePowerupAnswerMessage { Succeeded = true, PowerupType = PowerupType.Bomb });

        var enabled = Enabled();
        Assert.Equal(2, enabled.Count(e => e));
        Assert.True(enabled[RoundFixtures.Correct[1]]);
        // An answer is dimmed exactly when it takes no taps.
        Assert.Equal(enabled.Select(e => !e), Dimmed());
        Assert.Equal("40", menu.BombPrice.Text);
    }

    [Fact]
    public void TheRightAnswerPowerupAnswersAsATapOnTheRightAnswerWould()
    {
        StartRound();

        Menu.OnCorrectAnswerPowerupButton();
        // The answer is recorded when the server confirms, with no tap, and the price then doubles
        // from 40 to 80.
        Menu.OnUsePowerupAnswerReceived(new UsePowerupAnswerMessage { Succeeded = true, PowerupType = PowerupType.CorrectAnswer });

        Assert.Equal([RoundFixtures.Correct[0]], Menu.ChosenIndexes);
        Assert.Same(Menu.ResultIcons.Correct, DiskMark(0).Sprite);
        Assert.Equal("80", Menu.CorrectAnswerPrice.Text);
    }

    [Fact]
    public void TwoUsesOfAPowerupDisableItForTheRestOfTheRoundWithTheDoubledPriceShownAfterTheFirst()
    {
        StartRound();
        Assert.Equal("20", Menu.BombPrice.Text);

        for (var k = 0; k < 2; k++)
        {
            Assert.True(Menu.BombButton.Interactable);
            Host.TapKey(Key.B);
            Host.Step();
            Menu.OnUsePowerupAnswerReceived(new UsePowerupAnswerMessage { Succeeded = true, PowerupType = PowerupType.Bomb });
            // Holds after both uses: the price goes from 20 to 40 once and does not go on to 80.
            Assert.Equal("40", Menu.BombPrice.Text);
            Tap(RoundFixtures.Correct[k]);
            SkipResult();
        }

        // Plenty of coins, yet the bomb stays off; the other powerup is still on offer.
        _client.Game.RefreshSelfInformation(RoundFixtures.Self(coins: 5000));
        for (var k = 2; k < GameMenu.QuestionCount; k++)
        {
            Assert.False(Menu.BombButton.Interactable);
            // The fourth child of the button's node is shown while the powerup is off.
            Assert.True(Menu.BombButton.Node.Children[3].ActiveSelf);
            Assert.True(Menu.CorrectAnswerButton.Interactable);
            Tap(RoundFixtures.Correct[k]);
            SkipResult();
        }
        // Each use sent one request, and the questions played with the bomb off added none.
        Assert.Equal(2, Sent().OfType<UsePowerupMessage>().Count());

        // The next round starts with the powerup back at its own price.
        StartRound(NoviraGameState.PlayerOnePlayRoundTwo);
        Assert.True(Menu.BombButton.Interactable);
        Assert.Equal("20", Menu.BombPrice.Text);
    }

    public static TheoryData<int, bool, bool> CoinsForPowerups => new()
    {
        // coins, bomb on at the first question, bomb on at the next question after one bomb
        { 10, false, false },
        { 20, true, false },
        // 20 paid leaves 30; the second bomb costs 40.
        { 50, true, false },
        { 60, true, true },
    };

    [Theory]
    [MemberData(nameof(CoinsForPowerups))]
    public void APowerupIsOnOnlyWhileThePlayerCanPayItsNextUse(int coins, bool first, bool second)
    {
        _client.Game.RefreshSelfInformation(RoundFixtures.Self(coins));
        StartRound();
        Assert.Equal(first, Menu.BombButton.Interactable);
        // The child shown on a disabled button has to agree with the button's own state.
        Assert.Equal(first, !Menu.BombButton.Node.Children[3].ActiveSelf);
        if (!first)
            return;

        Menu.OnBombPowerupButton();
        Menu.OnUsePowerupAnswerReceived(new UsePowerupAnswerMessage { Succeeded = true, PowerupType = PowerupType.Bomb });
        Tap(RoundFixtures.Correct[0]);
        SkipResult();

        // No new coin count arrives after the purchase, so this rests on the client taking off the
        // price itself: 60 - 20 = 40 still pays the second bomb, 50 - 20 = 30 does not.
        Assert.Equal(second, Menu.BombButton.Interactable);
    }

    [Fact]
    public void AFailedPowerupChargesNothingAndGivesTheButtonsBack()
    {
        // Exactly the price of one bomb: had the refused request been charged, the button could
        // not come back on.
        _client.Game.RefreshSelfInformation(RoundFixtures.Self(coins: 20));
        StartRound();

        Menu.OnBombPowerupButton();
        Assert.False(Menu.BombButton.Interactable);
        Menu.OnUsePowerupAnswerReceived(new UsePowerupAnswerMessage { Succeeded = false, PowerupType = PowerupType.Bomb });

        Assert.True(Menu.BombButton.Interactable);
        Assert.Equal("20", Menu.BombPrice.Text);
        Assert.Equal([true, true, true, true], Enabled());
    }

    [Fact]
    public void APowerupAnsweredAfterItsQuestionWasAnsweredIsPaidButLeavesTheNextQuestionWhole()
    {
        StartRound();
        // The request belongs to question one, which is answered and gone before the server
        // replies.
        Menu.OnBombPowerupButton();
        Tap(1);
        SkipResult();

        Menu.OnUsePowerupAnswerReceived(new UsePowerupAnswerMessage { Succeeded = true, PowerupType = PowerupType.Bomb });

        // The bomb removes nothing from question two, yet the use counts, as the doubled price
        // shows.
        Assert.Equal([true, true, true, true], Enabled());
        Assert.Equal("40", Menu.BombPrice.Text);
    }

    [Theory]
    [InlineData(null, "40")]
    [InlineData("twenty", "40")]
    [InlineData("20", null)]
    public void WithoutBothPricesThePowerupButtonsKeepTheirStateAndAnAnswerDoesNothing(string? bomb, string? correctAnswer)
    {
        // Replaces the constructor's prices before the screen is filled.
        GetOptionsModel.Set(RoundFixtures.Prices(bomb, correctAnswer));
        StartRound();
        var before = (Menu.BombButton.Interactable, Menu.CorrectAnswerButton.Interactable);

        Menu.OnCorrectAnswerPowerupButton();
        Menu.OnUsePowerupAnswerReceived(new UsePowerupAnswerMessage { Succeeded = true, PowerupType = PowerupType.CorrectAnswer });
        Tap(RoundFixtures.Correct[0]);
        SkipResult();

        Assert.Equal([RoundFixtures.Correct[0]], Menu.ChosenIndexes);
        // Turned off by the press, and nothing turns them on again without prices.
        Assert.Equal((false, false), (Menu.BombButton.Interactable, Menu.CorrectAnswerButton.Interactable));
        // At least one button was on before the press, so the check above shows a change.
        Assert.NotEqual((false, false), before);
        // The price text is shown as the option holds it, even when it is not a number, and is
        // empty when the option is absent.
        Assert.Equal(bomb ?? "", Menu.BombPrice.Text);
    }

    [Fact]
    public void AfterTheFifthAnswerExactlyOnePlayMessageCarriesTheFiveAnswersInOrder()
    {
        StartRound();
        // The right answers are 0, 1, 2, 3, 1, so these come out as right, wrong, missed, right,
        // wrong. -1 stands for a question left to run out.
        short[] answers = [0, 3, -1, 3, 2];
        foreach (var answer in answers)
        {
            if (answer < 0)
                Host.Advance(GameMenu.QuestionSeconds + 0.05);
            else
                Tap(answer);
            SkipResult();
        }
        // Extra time in which a second play message would show itself.
        Host.Advance(1);

        var plays = Sent().OfType<PlayTurnMessage>().ToArray();
        var play = Assert.Single(plays);
        Assert.Equal(RoundFixtures.GameId, play.GameId);
        Assert.Equal(answers, play.Indexes);
        Assert.Equal(GameMenu.QuestionCount, Menu.PlayIndex);
        // Nothing answers after the last question, and the disks show right, wrong and missed in turn.
        Tap(1);
        Assert.Equal(answers, Menu.ChosenIndexes);
        var (correct, _, skeleton, missed) = Menu.ResultIcons;
        Assert.Equal([correct, skeleton, missed, correct, skeleton], Enumerable.Range(0, 5).Select(k => DiskMark(k).Sprite));
    }

    /// <summary>
    /// Leaves the screen with all five questions answered and the play message sent, waiting for
    /// the server.
    /// </summary>
    private void PlayWholeRound()
    {
        StartRound();
        for (var k = 0; k < GameMenu.QuestionCount; k++)
        {
            Tap(RoundFixtures.Correct[k]);
            SkipResult();
        }
        Host.Step();
    }

    public static TheoryData<JsonPlayer, bool, Sound?, GameState> PlayAnswers => new()
    {
        // the round's winner, clips revealed, the round's sound, the screen on top
        { JsonPlayer.PlayerOne, true, Sound.WinRound, GameState.DownloadMusics },
        { JsonPlayer.PlayerTwo, true, Sound.LoseRound, GameState.DownloadMusics },
        { JsonPlayer.Equal, true, Sound.LoseRound, GameState.DownloadMusics },
        { JsonPlayer.Unassigned, false, null, GameState.GameResultsMenu },
    };

    [Theory]
    [MemberData(nameof(PlayAnswers))]
    public void TheServersAnswerOpensTheBoardWithTheRoundsSoundAndTheReviewOverIt(JsonPlayer winner, bool revealed, Sound? sound, GameState top)
    {
        PlayWholeRound();
        // The winner goes to round one and the other four rounds stay unassigned, which gives the
        // five entries Document reads.
        var data = RoundFixtures.Document(NoviraGameState.PlayerTwoPlayRoundOne, [winner, .. Enumerable.Repeat(JsonPlayer.Unassigned, 4)]);
        if (revealed)
        {
            // The clips' details are present only when the round is decided, and those are the
            // cases where the review opens over the board.
            data.MusicTurns[0].TurnsInformation = [.. Enumerable.Range(1, GameMenu.QuestionCount).Select(k =>
                new TurnInformation { SingerId = k, SingerName = "خواننده " + k, MusicName = "ترانه " + k, DownloadUrl = "https://example.com/" + k })];
        }

        // Sent through the scripted server, so the client's own routing has to carry it to the
        // screen.
        _server.Send(new PlayTurnAnswerMessage { Succeeded = true, GameInformation = RoundFixtures.Match(data) });
        _client.StepUntil(() => _client.State == top);
        Host.Step(2);

        Assert.Equal(top, _client.State);
        // The board must be active even when the review is the current state, since the review
        // lies over it.
        var board = Host.Scene.Named("Screens/" + GameState.GameResultsMenu);
        Assert.True((board.Find("View") ?? board).ActiveInHierarchy);
        // Expects one entry, or none when sound is null. Comparing whole lists also catches a
        // sound played twice or both sounds played.
        Assert.Equal([.. Enum.GetValues<Sound>().Where(s => s is Sound.WinRound or Sound.LoseRound && s == sound).Select(s => s.ToString())],
            _audio.Started.Select(s => s.Clip).Where(c => c is nameof(Sound.WinRound) or nameof(Sound.LoseRound)));
        Assert.False(LoadingOverlayShown);
        // The answer came in time: the match is not asked for again.
        Host.Advance(GameMenu.PlayAnswerTimeout + 1);
        Assert.Empty(Sent().OfType<GetGameMessage>());
    }

    [Fact]
    public void WithoutAnAnswerToThePlayedRoundTheMatchIsAskedForAgainAndItsAnswerOpensTheBoard()
    {
        PlayWholeRound();

        // Looks half a second before the timeout and half a second after it, so asking too early
        // fails as well as not asking.
        Host.Advance(GameMenu.PlayAnswerTimeout - 0.5);
        Assert.Empty(Sent().OfType<GetGameMessage>());
        Host.Advance(1);
        var ask = Assert.Single(Sent().OfType<GetGameMessage>());
        Assert.Equal((RoundFixtures.GameId, GetGameMessage.OngoingGameRequest), (ask.GameId, ask.RequestId));

        var data = RoundFixtures.Document(NoviraGameState.PlayerOnePlayRoundOne);
        // The reply repeats the request id, and the match may still say the round is to be played:
        // the board opens even so.
        _server.Send(new GetGameAnswerMessage { Succeeded = true, RequestId = ask.RequestId, GameInformation = RoundFixtures.Match(data) });
        _client.StepUntil(() => _client.State == GameState.GameResultsMenu);
        // Waits past the second timeout to show that the reply ended it and the lobby does not
        // open afterwards.
        Host.Advance(GameMenu.GameAnswerTimeout + 1);
        Assert.Equal(GameState.GameResultsMenu, _client.State);
        Assert.False(LoadingOverlayShown);
    }

    [Fact]
    public void WhenTheMatchCannotBeHadEitherTheLobbyOpensWithANetworkError()
    {
        PlayWholeRound();

        // The server stays silent through both waits, first for the play answer and then for the
        // match.
        Host.Advance(GameMenu.PlayAnswerTimeout + GameMenu.GameAnswerTimeout + 0.5);

        Assert.Equal(GameState.MainMenu, _client.State);
        Assert.Equal(Texts.NetworkError, Host.Scene.Find<Label>("PopupManager/Text").Text);
    }

    [Fact]
    public void ShowingTheScreenAgainStartsAFreshRound()
    {
        StartRound();
        // Leaves a marked disk, a bombed question and a doubled price behind, each of which the
        // next round has to be free of.
        Tap(2);
        SkipResult();
        Menu.OnBombPowerupButton();
        Menu.OnUsePowerupAnswerReceived(new UsePowerupAnswerMessage { Succeeded = true, PowerupType = PowerupType.Bomb });
        var firstRow = Menu.Disks[0].Node.Parent;

        StartRound(NoviraGameState.PlayerOnePlayRoundTwo);

        // A new row of disks has been built; the old one is not reused.
        Assert.NotSame(firstRow, Menu.Disks[0].Node.Parent);
        Assert.Empty(Menu.ChosenIndexes);
        Assert.Equal(0, Menu.PlayIndex);
        Assert.All(Menu.Disks, d => Assert.False(d.Node.Children[1].ActiveSelf));
        Assert.Equal([true, true, true, true], Enabled());
        Assert.Equal("20", Menu.BombPrice.Text);
        // The second round's first clip plays, not one left over from the round that was broken
        // off.
        Assert.Equal("clip 11", _audio.Started[^1].Clip);
    }
}
