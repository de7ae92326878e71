/*
 * Drives a round from choosing a music type, through downloading its five clips and the countdown,
 * to the start of play. The constructor connects a headless client to a scripted game server and a
 * web server on loopback; a test then sets up the clip replies, calls Prepare and watches
 * messages, sounds and screens. StepUntil waits for things that arrive over the network in real
 * time, while Advance moves the manual clock for countdowns and time limits. Network results must
 * therefore be awaited before the clock is advanced past a limit.
 */
using Menus;
using Misc;
using Novira.Engine.UI;
using Novira.Engine;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>
/// Choosing and preparing a round against a scripted game server and a web API on loopback that serves clips
/// however a test needs. The network answers in real time; the countdown and the time limits run on the
/// manual clock.
/// </summary>
public sealed class RoundPreparationTests : IDisposable
{
    private const int GameId = 31;
    /// <summary>
    /// One real music file is served for each clip id, because the client decodes what it
    /// downloads. Clips can thus be told apart by their id but not by their sound.
    /// </summary>
    private static readonly byte[] Clip = FaultClient.RepositoryFile("assets/content/clips/music_1.mp3");

    private readonly ScriptedServer _server = new();
    private readonly FaultServer _web = new();
    private readonly HeadlessClient _client;
    private readonly LoadingGameMenu _preparing;
    /// <summary>
    /// Each sound the client plays is noted with the manual clock's time, which lets tests measure
    /// the gaps of the countdown exactly.
    /// </summary>
    private readonly List<(Sound Sound, double At)> _sounds = [];

    /// <summary>
    /// The order matters: the options reply is set up before the client exists, and the player's
    /// information is given only once both ends report the connection.
    /// </summary>
    public RoundPreparationTests()
    {
        // The start-up's options request stays unanswered: no start-up toast or screen change gets in the way.
        _web.On("/api/getoptions", _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);
        _client = new HeadlessClient("127.0.0.1", _server.Port, _web.BaseAddress);
        _client.SwitchOnConnection();
        _client.StepUntil(() => _client.IsConnected && _server.HasClient);
        _client.Game.RefreshSelfInformation(MatchDocuments.Self());
        _preparing = _client.Host.Scene.Find<LoadingGameMenu>()!;
        _client.Host.Scene.Find<AudioManager>()!.Played += s => _sounds.Add((s, Now));
    }

    /// <summary>
    /// The client goes first, while the servers it is connected to are still there.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _web.Dispose();
    }

    private double Now => _client.Host.Time.TotalTime;

    /// <summary>
    /// Only the listed ids get a reply here. A test that wants a failing or silent clip leaves its
    /// id out and registers its own reply.
    /// </summary>
    private void ServeClips(params int[] ids)
    {
        foreach (var id in ids)
            _web.On($"/api/downloadmusic/{id}", FaultReply.Bytes(Clip));
    }

    /// <summary>
    /// The screen is filled before it is shown, and the two frames let it start. Tests that measure
    /// from the fill must read Now before calling this.
    /// </summary>
    private void Prepare(JsonGameData data, int opponent = MatchDocuments.Opponent)
    {
        _preparing.FillWithGameInformation(MatchDocuments.Match(GameId, data, two: opponent), data);
        _client.Game.SetGameState(GameState.LoadingGameMenu, false, true);
        _client.Host.Step(2);
    }

    /// <summary>
    /// Without ids the document uses its default clips, which the tests serve as 1 to 5.
    /// </summary>
    private static JsonGameData RoundOne(int[]? musicIds = null) =>
        MatchDocuments.Document(NoviraGameState.PlayerOnePlayRoundOne, musicIds: musicIds);

    private double[] CountdownTimes => [.. _sounds.Where(s => s.Sound == Sound.Countdown).Select(s => s.At)];

    /// <summary>
    /// Enter confirms the choice, and the click on the submit button is a second confirmation that
    /// must not send another message. With no swipe the preselected choice is the second one, hence
    /// id 2.
    /// </summary>
    [Fact]
    public void ConfirmingWithoutASwipeSendsTheSecondChoiceOnceAndTheAnswerOpensThePreparingScreen()
    {
        var choosing = _client.Host.Scene.Find<ChooseMusicTypeMenu>()!;
        var data = MatchDocuments.Document(NoviraGameState.PlayerOneChooseMusicTypeForRoundOne);
        choosing.FillWithGameData(GameId, data);
        _client.Game.SetGameState(GameState.ChooseMusicTypeMenu, false, true);
        _client.Host.Step(2);

        _client.Host.PressKey(Key.Enter);
        _client.Host.Step(2);
        _client.Host.Click(choosing.SubmitButton.Node);
        _client.StepUntil(() => _server.Received<PickTurnTypeMessage>().Length == 1);
        // The wait above ends at the first message, so this extra half second gives a wrongly
        // repeated one time to reach the server before Single counts them.
        _client.Run(0.5);

        var pick = Assert.Single(_server.Received<PickTurnTypeMessage>());
        Assert.Equal((GameId, (short)2), (pick.GameId, pick.Id));

        // The same document moves on to the play state and travels compressed inside the answer,
        // from which the client opens the preparing screen.
        data.GameState = NoviraGameState.PlayerOnePlayRoundOne;
        _server.Send(new PickTurnTypeAnswerMessage { Succeeded = true, GameInformation = MatchDocuments.Match(GameId, data) with { Data = Compression.Compress(data.ToJson()) } });
        _client.StepUntil(() => _client.State == GameState.LoadingGameMenu);
    }

    [Fact]
    public void APickAnswerThatNeverComesLetsTheChoiceBeSentAgainOrTheLobbyOpened()
    {
        var choosing = _client.Host.Scene.Find<ChooseMusicTypeMenu>()!;
        choosing.FillWithGameData(GameId, MatchDocuments.Document(NoviraGameState.PlayerOneChooseMusicTypeForRoundOne));
        _client.Game.SetGameState(GameState.ChooseMusicTypeMenu, false, true);
        _client.Host.Step(2);
        _client.Host.PressKey(Key.Enter);
        _client.Host.Step(2);

        // The clock stops half a second before the limit, where the choice must still be locked
        // and the lobby hidden. The further second ends half a second past the limit, where both
        // are available.
        _client.Host.Advance(ChooseMusicTypeMenu.PickAnswerTimeout - 0.5);
        Assert.False(choosing.SubmitButton.Interactable);
        Assert.False(choosing.BackToLobbyButton.Node.ActiveSelf);
        _client.Host.Advance(1);

        Assert.True(choosing.SubmitButton.Interactable);
        Assert.Equal(ChooseMusicTypeMenu.NoPickAnswerText, _client.Host.Scene.Find<Label>("PopupManager/Text").Text);
        _client.Host.Click(choosing.BackToLobbyButton.Node);
        _client.Host.Step(3);
        Assert.Equal(GameState.MainMenu, _client.State);
    }

    [Fact]
    public void WithFiveClipsTheStartIsAnnouncedAtOnceAndTheCountdownSoundsThreeTimesASecondApart()
    {
        ServeClips(1, 2, 3, 4, 5);
        // Taken before the fill, so the measured delay covers the whole preparation. The shortest
        // allowed delay is 1 / 0.8 = 1.25 seconds, the time a disk needs to grow to its full size.
        var filledAt = Now;
        Prepare(RoundOne());

        _client.StepUntil(() => _server.Received<StartTurnMessage>().Length == 1);
        // The server has not accepted the start, yet the countdown must run. Four seconds leave
        // room for three sounds one second apart, and would also bring out a fourth.
        _client.Host.Advance(4);

        Assert.Equal(GameId, _server.Received<StartTurnMessage>()[0].GameId);
        var times = CountdownTimes;
        Assert.Equal(3, times.Length);
        Assert.Equal(1.0, times[1] - times[0], 0.02);
        Assert.Equal(1.0, times[2] - times[1], 0.02);
        // Even clips that come at once leave each disk the time to grow to 1 at no more than 0.8 a second.
        Assert.True(times[0] - filledAt >= 1 / 0.8, $"countdown {times[0] - filledAt:F2} s after the fill");
        // The second child of a disk is active once that disk's clip is ready. The test with a
        // missing fifth clip expects it to stay off for that disk alone.
        Assert.All(_preparing.Disks, d => Assert.True(d.Node.Children[1].ActiveSelf));
        Assert.False(_preparing.MainDisk.ActiveSelf);
        // Without the server's acceptance the round does not start.
        Assert.Equal(GameState.LoadingGameMenu, _client.State);
    }

    [Fact]
    public void AnEarlyAcceptanceStartsTheRoundRightAfterDigitOneWithTheSameFullyDecodedClips()
    {
        ServeClips(1, 2, 3, 4, 5);
        Prepare(RoundOne());
        _client.StepUntil(() => _server.Received<StartTurnMessage>().Length == 1);
        _server.Send(new StartTurnAnswerMessage { Succeeded = true });
        // Waits until the client has handled the acceptance, so it is known to have come before
        // the countdown ended and not after it.
        _client.StepUntil(() => _client.Count("LoadingGameMenu.CanStartRound") == 1);

        _client.StepUntil(() => _client.State == GameState.GameMenu);
        var startedAt = Now;

        var first = CountdownTimes[0];
        // Three digits of one second each put the start about 3 seconds after the first sound. The
        // small margin above that allows for the frames needed to change the screen.
        Assert.InRange(startedAt - first, 2.99, 3.15);
        Assert.Equal("۱", _preparing.CountdownText.Text);
        var round = _client.Host.Scene.Find<GameMenu>()!.Round!.Value;
        // The round has to receive the very same clip collection that was prepared, with no second
        // download or decoding. The checks below confirm its five ids and that each clip holds
        // samples.
        Assert.Same(_preparing.AudioClips, round.Clips);
        Assert.Equal([1, 2, 3, 4, 5], round.Clips.Keys.Order());
        Assert.All(round.Clips.Values, c => Assert.True(c.Samples.Length > 0 && c.Duration > 1));
    }

    /// <summary>
    /// The fifth request is left open, so it neither succeeds nor fails. The screen must keep
    /// waiting: no start is announced and no countdown appears, even after 20 seconds.
    /// </summary>
    [Fact]
    public void WithoutTheFifthClipThereIsNoCountdownAndNoStart()
    {
        ServeClips(1, 2, 3, 4);
        _web.On("/api/downloadmusic/5", _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);
        Prepare(RoundOne());

        // The four clips arrive in real time, so they are awaited before the manual clock moves
        // on.
        _client.StepUntil(() => _preparing.AudioClips.Count == 4);
        _client.Host.Advance(20);

        Assert.Empty(_server.Received<StartTurnMessage>());
        Assert.True(_preparing.MainDisk.ActiveSelf);
        Assert.False(_preparing.CountdownImage.ActiveSelf);
        Assert.Equal([true, true, true, true, false], _preparing.Disks.Select(d => d.Node.Children[1].ActiveSelf));
    }

    /// <summary>
    /// Clips are kept by id, so the ids 1, 2, 3, 3, 5 can fill only four entries. The round needs
    /// five and can never be complete, which must end in the offer of the lobby and not in an
    /// endless wait.
    /// </summary>
    [Fact]
    public void ARepeatedMusicIdNeverCompletesTheRoundAndTheLobbyIsOffered()
    {
        ServeClips(1, 2, 3, 5);
        Prepare(RoundOne(musicIds: [1, 2, 3, 3, 5]));

        _client.StepUntil(() => _preparing.BackToLobbyButton.Node.ActiveSelf);
        _client.Host.Advance(15);

        Assert.Equal(4, _preparing.AudioClips.Count);
        Assert.Empty(_server.Received<StartTurnMessage>());
        Assert.Equal(LoadingGameMenu.ClipsFailedText, _client.Host.Scene.Find<Label>("PopupManager/Text").Text);
    }

    /// <summary>
    /// A clip gets one request plus ClipRetries repeats. With exactly ClipRetries failures the last
    /// repeat succeeds and the round starts; with one failure more each request has failed and the
    /// lobby is offered.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(LoadingGameMenu.ClipRetries, true)]
    [InlineData(LoadingGameMenu.ClipRetries + 1, false)]
    public void AFailedClipIsAskedForAgainAFewTimesThenTheLobbyIsOffered(int failures, bool starts)
    {
        ServeClips(1, 2, 3, 5);
        var asked = 0;
        // The replies are made outside the test's own thread, hence the interlocked count.
        // Increment returns the number of the current request, so the first requests up to the
        // given number of failures get an error and later ones the clip.
        _web.On("/api/downloadmusic/4", _ => Interlocked.Increment(ref asked) <= failures ? FaultReply.Error(500) : FaultReply.Bytes(Clip));
        Prepare(RoundOne());

        // Either outcome ends the wait, so a wrong one is reported by the checks below and not by
        // a wait that runs out.
        _client.StepUntil(() => _server.Received<StartTurnMessage>().Length == 1 || _preparing.BackToLobbyButton.Node.ActiveSelf);

        Assert.Equal(starts, _server.Received<StartTurnMessage>().Length == 1);
        // The number of requests is the failures plus the one that succeeds, capped at the first
        // try plus the repeats.
        Assert.Equal(Math.Min(failures + 1, LoadingGameMenu.ClipRetries + 1), Volatile.Read(ref asked));
        if (starts)
            return;
        Assert.Equal(LoadingGameMenu.ClipsFailedText, _client.Host.Scene.Find<Label>("PopupManager/Text").Text);
        _client.Host.Click(_preparing.BackToLobbyButton.Node);
        _client.Host.Step(3);
        Assert.Equal(GameState.MainMenu, _client.State);
    }

    [Fact]
    public void AStartThatIsNeverAcceptedOffersTheLobbyAfterTheTimeLimitAndALateAcceptanceThenDoesNothing()
    {
        ServeClips(1, 2, 3, 4, 5);
        Prepare(RoundOne());
        _client.StepUntil(() => _server.Received<StartTurnMessage>().Length == 1);
        var announcedAt = Now;

        // Stops 0.3 seconds before the limit, where the lobby must not be offered yet. The next
        // 0.5 seconds end 0.2 past it, within the range checked below.
        _client.Host.Advance(LoadingGameMenu.StartAcceptanceTimeout - 0.3);
        Assert.False(_preparing.BackToLobbyButton.Node.ActiveSelf);
        _client.Host.Advance(0.5);

        Assert.True(_preparing.BackToLobbyButton.Node.ActiveSelf);
        Assert.InRange(Now - announcedAt, LoadingGameMenu.StartAcceptanceTimeout, LoadingGameMenu.StartAcceptanceTimeout + 0.5);
        Assert.Equal(LoadingGameMenu.StartNotAcceptedText, _client.Host.Scene.Find<Label>("PopupManager/Text").Text);
        _server.Send(new StartTurnAnswerMessage { Succeeded = true });
        // The answer must have reached the client before the clock moves on. Otherwise the
        // unchanged screen would only show that the message was still on its way.
        _client.StepUntil(() => _client.Count("[CLIENT] \"StartTurn\" answer (True) received.") == 1);
        _client.Host.Advance(1);
        Assert.Equal(GameState.LoadingGameMenu, _client.State);
        // Once the lobby is on offer, the Escape key must lead there just as the button does.
        _client.Host.PressKey(Key.Escape);
        _client.Host.Step(3);
        Assert.Equal(GameState.MainMenu, _client.State);
    }
}
