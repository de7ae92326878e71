/*
 * Tests the settings screen in the whole scene against a recording web API, the nickname rules by
 * themselves, and the settings across client restarts against a real back end. RecordingWebApi
 * queues POSTed forms from a background task while the test thread steps frames, so the tests poll
 * for an expected form and let time pass before claiming that none was sent. SettingsScreenTests
 * points the client at the recorder before building the scene, then usually signs in, opens the
 * screen and taps its controls. SettingsBackendTests keeps one client folder and one back end
 * while it opens three clients in turn, which is what makes each new client a restart.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Menus;
using Misc;
using Network;
using Novira.Backend.Web;
using Novira.Engine;
using Novira.Engine.Audio;
using Novira.Engine.UI;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>
/// A web API on loopback that notes every form it is sent and answers each with success, but for the start-up's
/// options, which it holds unanswered: their answer (or its failure toast) would arrive at a moment of its own
/// and could cover the toast a test is reading.
/// </summary>
internal sealed class RecordingWebApi : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// A concurrent queue, because ServeAsync adds from the thread pool while the test thread reads
    /// through Requests.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, string Body)> _requests = new();
    /// <summary>
    /// Holds on to the unanswered contexts so that they stay open, with no response, while the
    /// recorder runs.
    /// </summary>
    private readonly ConcurrentBag<HttpListenerContext> _held = [];

    public RecordingWebApi()
    {
        // An HttpListener prefix needs a definite port number. A TcpListener bound to port 0 is
        // given a free one by the system, and its number is used once it has been released.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = new Uri($"http://127.0.0.1:{port}/");
        _listener.Prefixes.Add(Address.AbsoluteUri);
        _listener.Start();
        // Not awaited: the loop runs beside the test and ends when Dispose closes the listener.
        _ = Task.Run(ServeAsync);
    }

    public Uri Address { get; }

    /// <summary>The forms POSTed so far, in arrival order, but the start-up's options (picture downloads are not noted).</summary>
    public List<(string Path, string Body)> Requests => [.. _requests.Where(r => r.Path != "/api/getoptions")];

    private async Task ServeAsync()
    {
        // Takes one request at a time and fetches the next after closing the response, so the
        // queue keeps the order in which requests were accepted.
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                // Closing the listener makes the waiting call throw one of these two exceptions;
                // that is the normal end of the loop, not a failure.
                return;
            }
            if (context.Request.Url!.AbsolutePath == "/api/getoptions")
            {
                _held.Add(context);
                // Goes on without closing the response, which is what leaves the options request
                // hanging.
                continue;
            }
            using var reader = new StreamReader(context.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            // Noted before the response goes out, so once the client has its answer the form can
            // already be found in Requests.
            if (context.Request.HttpMethod == "POST")
                _requests.Enqueue((context.Request.Url!.AbsolutePath, body));
            // Anything but a POST, such as a picture download, gets 404, so no picture from the
            // web can raise an event during a test.
            context.Response.StatusCode = context.Request.HttpMethod == "POST" ? 200 : 404;
            var answer = """{"result_code":0}"""u8.ToArray();
            await context.Response.OutputStream.WriteAsync(answer);
            context.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}

/// <summary>The settings screen on the whole scene, its web API a recorder: what is stored, what is sent and when.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private const int PlayerId = 5;
    /// <summary>
    /// Made of characters that form encoding leaves alone, so the expected bodies can contain it as
    /// it stands.
    /// </summary>
    private const string Token = "the-token";
    private readonly RecordingWebApi _web = new();
    private readonly HeadlessHost _host = new();
    private readonly GameManager _game;

    public SettingsScreenTests()
    {
        // Comes before the build because the scene asks for its options while starting, and that
        // request must already go to the recorder.
        WebRequestManager.SetBaseAddress(_host, _web.Address);
        _game = GameScene.Build(_host);
        _host.Step();
    }

    public void Dispose()
    {
        // The client goes first, so it is no longer running when the address it sends to
        // disappears.
        _host.Dispose();
        _web.Dispose();
    }

    private SettingsMenu Menu => _host.Scene.Find<SettingsMenu>()!;

    private PreferencesStore Preferences => _host.Preferences;

    /// <summary>
    /// Supplies two separate things: the stored id and token that the forms carry, and the username
    /// and nickname that the screen shows. Tests that leave this call out run without credentials.
    /// </summary>
    private void SignIn(string nickname = "Sara")
    {
        _game.StoreCredentials(PlayerId, Token);
        _game.RefreshSelfInformation(new GetSelfInformationAnswerMessage
        {
            Succeeded = true,
            Information = new SelfInformation { PlayerId = PlayerId, Username = "sara_1", Nickname = nickname, DailyRewardsData = "" },
            GamesInformations = [],
        });
    }

    /// <summary>
    /// Preferences a test wants the screen to pick up must be written before this call, since the
    /// screen reads them as it opens.
    /// </summary>
    private void Open()
    {
        _game.SetGameState(GameState.SettingsMenu);
        _host.Step(2);
        // The lobby hides the overlay once its fresh data came, which no game server brings here.
        _game.SetLoadingState(false);
    }

    /// <summary>
    /// One frame handles the click itself; a test that leaves the screen steps two more before it
    /// reads the new state.
    /// </summary>
    private void Tap(Component control)
    {
        _host.Click(control.Node);
        _host.Step();
    }

    /// <summary>Waits (in real time, the exchange runs on the thread pool) until the recorder holds <paramref name="count"/> forms of <paramref name="path"/>.</summary>
    private List<string> Sent(string path, int count)
    {
        // Running out of rounds does not throw. The shorter list is returned and the caller's
        // comparison fails on it; forms beyond the count are returned too, so a double send that
        // has arrived also shows.
        for (var i = 0; i < 2000 && _web.Requests.Count(r => r.Path == path) < count; i++)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        return [.. _web.Requests.Where(r => r.Path == path).Select(r => r.Body)];
    }

    /// <summary>Gives anything still in flight the time to arrive, so that "nothing was sent" means it.</summary>
    private void Settle()
    {
        // A hundred frames with a 2 ms sleep after each, so at least about a fifth of a second for
        // a form to arrive.
        for (var i = 0; i < 100; i++)
        {
            _host.Step();
            Thread.Sleep(2);
        }
    }

    private AudioSource Player(string name) => _host.Scene.FindNode("Managers/AudioManager/" + name)!.GetComponent<AudioSource>()!;

    [Fact]
    public void WithoutStoredKeysEverySwitchIsOnAndTheSoundsPlay()
    {
        // Signed in on purpose: with credentials present, an empty request list shows that opening
        // sends nothing when the switches already match, not that sending was impossible.
        SignIn();
        Open();

        Assert.All([Menu.SoundToggle, Menu.ChatToggle, Menu.ChatNotificationToggle, Menu.GameNotificationToggle], t => Assert.True(t.IsOn));
        Assert.False(Player("Sounds").Mute);
        Assert.True(Menu.SoundToggleAnimation.GetBool(SettingsMenu.IsOnParameter));
        Assert.Equal("sara_1", Menu.UsernameText.Text);
        Settle();
        Assert.Empty(_web.Requests);
    }

    public static TheoryData<string, string, string> AccountSwitches => new()
    {
        { "Chat", SettingsMenu.ChatKey, "/api/setchatstate" },
        { "ChatNotification", SettingsMenu.ChatNotificationKey, "/api/setchatnotification" },
        { "GameNotification", SettingsMenu.GameNotificationKey, "/api/setgamenotification" },
    };

    [Theory]
    [MemberData(nameof(AccountSwitches))]
    public void AnAccountSwitchIsStoredAndSentAtOnceAsFalseThenTrue(string name, string key, string path)
    {
        SignIn();
        Open();
        // The last arm takes any other name, so a new row in AccountSwitches needs an arm of its
        // own or it would tap the game notification switch.
        var toggle = name switch { "Chat" => Menu.ChatToggle, "ChatNotification" => Menu.ChatNotificationToggle, _ => Menu.GameNotificationToggle };

        Tap(toggle);
        // The fallback is the opposite of the expected value, so a key that was never written
        // fails the check. The second tap below does the same with 0 and 1 exchanged.
        Assert.Equal(0, Preferences.GetInt(key, 1));
        // Compares the raw body, so field order and the capitalised False of .NET's bool
        // formatting are part of what is pinned.
        Assert.Equal([$"user_id={PlayerId}&token={Token}&enabled=False"], Sent(path, 1));

        Tap(toggle);
        Assert.Equal(1, Preferences.GetInt(key, 0));
        // The first form is still in the list, so the second tap's form is at index 1.
        Assert.Equal($"user_id={PlayerId}&token={Token}&enabled=True", Sent(path, 2)[1]);
    }

    [Fact]
    public void TheSoundSwitchMutesAtOnceAndSendsNothing()
    {
        SignIn();
        Open();

        Tap(Menu.SoundToggle);

        Assert.Equal(0, Preferences.GetInt(SettingsMenu.SoundKey, 1));
        Assert.True(Player("Sounds").Mute && Player("BackgroundMusic").Mute);
        // The switch covers the effects and the background music; the player named Musics must
        // stay audible.
        Assert.False(Player("Musics").Mute);
        Assert.False(Menu.SoundToggleAnimation.GetBool(SettingsMenu.IsOnParameter));
        Settle();
        Assert.Empty(_web.Requests);
    }

    [Fact]
    public void AStoredValueThatDiffersFromTheSwitchTurnsItAndIsSentAgain()
    {
        SignIn();
        // The switch starts on, so a stored 0 makes opening the screen turn it. That change is
        // sent just as a tap would be, although the player touched nothing.
        Preferences.SetInt(SettingsMenu.ChatKey, 0);

        Open();

        Assert.False(Menu.ChatToggle.IsOn);
        Assert.Equal([$"user_id={PlayerId}&token={Token}&enabled=False"], Sent("/api/setchatstate", 1));
    }

    [Fact]
    public void WithoutCredentialsTheSwitchesAreOnlyStored()
    {
        // SignIn is left out, so there is no id or token to send with; the switch must still be
        // stored.
        Open();

        Tap(Menu.ChatToggle);

        Assert.Equal(0, Preferences.GetInt(SettingsMenu.ChatKey, 1));
        Settle();
        Assert.Empty(_web.Requests);
    }

    [Fact]
    public void TheNicknameIsSentOnLeavingOnlyWhenItChangedEvenInLetterCaseOnly()
    {
        SignIn("Sara");
        Open();
        // First visit, with the name untouched. A form sent here would carry "Sara" and break the
        // comparison after the second visit, which expects a single form with "sara".
        Tap(Menu.HomeButton);
        _host.Step(2);
        Assert.Equal(GameState.MainMenu, _game.GetGameState());

        Open();
        Menu.NicknameInput.Text = "sara";
        Tap(Menu.HomeButton);
        _host.Step(2);
        Assert.Equal([$"user_id={PlayerId}&token={Token}&nickname=sara"], Sent("/api/setnickname", 1));

        // The back key leaves without sending.
        Open();
        // A changed name is needed here: with the old one, leaving would send nothing whichever
        // way the player left.
        Menu.NicknameInput.Text = "Someone else";
        _host.PressKey(Key.Escape);
        _host.Step(3);
        Assert.Equal(GameState.MainMenu, _game.GetGameState());
        Settle();
        Assert.Single(_web.Requests, r => r.Path == "/api/setnickname");
    }

    [Fact]
    public void ANicknameWithNothingToSeeIsRefusedAndThePlayerStays()
    {
        SignIn("Sara");
        Open();
        // Spaces around a zero-width non-joiner and a right-to-left mark: the text is not empty,
        // yet nothing of it can be seen.
        Menu.NicknameInput.Text = " \u200C\u200F ";

        Tap(Menu.HomeButton);

        // The screen must not change, unlike after an accepted name, so the player can correct the
        // entry.
        Assert.Equal(GameState.SettingsMenu, _game.GetGameState());
        Assert.Equal(SettingsMenu.EmptyNicknameText, _host.Scene.Find<Label>("PopupManager/Text")!.Text);
        Settle();
        Assert.DoesNotContain(_web.Requests, r => r.Path == "/api/setnickname");
    }

    [Fact]
    public void TheNicknameFieldTakesOutReorderingMarksAndStopsAtTheServersLength()
    {
        SignIn("Sara");
        Open();

        // Assigning from code goes through the same cleaning as the field applies to its text, so
        // reading it back already gives the cleaned name.
        Menu.NicknameInput.Text = "سا\u202Eرا";
        Assert.Equal("سارا", Menu.NicknameInput.Text);
        Menu.NicknameInput.Text = "سا\u2028را\u2066";
        Assert.DoesNotContain(Menu.NicknameInput.Text, c => c is '\u2028' or '\u2066');

        // Thirty letters are cut down to the limit rather than refused, and the field keeps the
        // first part.
        Menu.NicknameInput.Text = new string('x', 30);
        Assert.Equal(NicknameRules.MaxLength, Menu.NicknameInput.Text.Length);
    }

    [Fact]
    public void SigningOutForgetsTheCredentialsKeepsTheSwitchesAndOpensTheWelcomeScreen()
    {
        SignIn();
        Open();
        // Turned off before signing out, so the stored 0 checked at the end differs from the
        // default and shows that the key survived.
        Tap(Menu.ChatNotificationToggle);

        Tap(Menu.ExitButton);
        _host.Step(2);

        Assert.Equal(GameState.StartMenu, _game.GetGameState());
        Assert.False(_game.IsAuthenticated(out _));
        // Both keys must be gone, not merely emptied, which IsAuthenticated alone would not tell
        // apart.
        Assert.False(Preferences.HasKey(GameManager.UserIdKey) || Preferences.HasKey(GameManager.TokenKey));
        Assert.Equal(0, Preferences.GetInt(SettingsMenu.ChatNotificationKey, 1));
    }

    [Fact]
    public void AChosenPictureIsShownEverywhereAtOnceAndUploadedAndAnUnreadableOneChangesNothing()
    {
        SignIn();
        Open();
        var folder = Directory.CreateTempSubdirectory("novira-avatar-").FullName;
        try
        {
            var picture = Path.Combine(folder, "my picture.png");
            // Width and height differ, so a swapped or squared picture would show in the announced
            // size. The space in the name also tests that such paths load.
            File.WriteAllBytes(picture, Novira.Engine.Media.ImageCodec.EncodePng(new Novira.Engine.Media.RgbaImage(64, 48)));
            // The extension is right and the content is not, so the load has to fail on decoding
            // rather than on the name.
            File.WriteAllText(Path.Combine(folder, "not a picture.png"), "text");
            var announced = new List<Sprite>();
            // Subscribed after signing in and opening, so the list holds what the two loads below
            // announce.
            _game.OnRefreshProfileImage += announced.Add;

            // The decode runs on the thread pool, which a busy machine may start late: wait for the load to end.
            var unreadable = Menu.StartSequence(Menu.LoadImage(Path.Combine(folder, "not a picture.png")));
            for (var i = 0; i < 5000 && unreadable.IsRunning; i++)
            {
                _host.Step();
                Thread.Sleep(1);
            }
            Settle();
            Assert.False(unreadable.IsRunning);
            Assert.Empty(announced);
            // The log names the file in its escaped form, with %20 for each space, so that is the
            // text to search for.
            Assert.Contains(_host.MemoryLog.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("not%20a%20picture.png", StringComparison.Ordinal));

            Menu.StartSequence(Menu.LoadImage(picture));
            for (var i = 0; i < 2000 && announced.Count == 0; i++)
            {
                _host.Step();
                Thread.Sleep(1);
            }
            Assert.Equal((64, 48), (announced.Single().Width, announced.Single().Height));
            // Expects one form in all, which also shows that the unreadable file was not uploaded.
            Assert.Single(Sent("/api/uploadavatar", 1));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheRulesAboutAndSupportLeadWhereTheySayAndBackToTheSettings()
    {
        // Works without signing in, as none of these buttons needs an account.
        Open();
        var pages = _host.Scene.Find<RulesAndAboutUsMenu>()!;

        Tap(Menu.RulesButton);
        _host.Step(2);
        Assert.Equal(GameState.RulesAndAboutUsMenu, _game.GetGameState());
        // Both pages share one screen and one game state, so which of them is open can be told
        // only by which node is active.
        Assert.True(pages.RulesMenu.ActiveSelf);
        Assert.False(pages.AboutUsMenu.ActiveSelf);
        // The back key does nothing here; the page's own button goes back.
        _host.PressKey(Key.Escape);
        _host.Step(3);
        Assert.Equal(GameState.RulesAndAboutUsMenu, _game.GetGameState());
        Tap(pages.RulesBackButton);
        _host.Step(2);
        Assert.Equal(GameState.SettingsMenu, _game.GetGameState());

        Tap(Menu.AboutUsButton);
        _host.Step(2);
        Assert.True(pages.AboutUsMenu.ActiveSelf);
        Assert.False(pages.RulesMenu.ActiveSelf);
        Tap(pages.LogoButton);
        Tap(pages.AboutUsBackButton);
        _host.Step(2);
        Tap(Menu.SupportButton);

        // The host records opened addresses, in order: the logo's first, then the support
        // button's. A trailing slash is cut from the recorded side alone, so the two settings must
        // be written without one.
        Assert.Equal([_game.Settings.WebSite, _game.Settings.SupportLink], _host.UrlRecorder.Opened.Select(u => u.TrimEnd('/')));
    }
}

/// <summary>The nickname rules on their own, and their agreement with what the server accepts.</summary>
public sealed class NicknameRulesTests
{
    /// <summary>
    /// Not every invisible character goes: the zero-width non-joiner in the second row stays, while
    /// direction marks, isolates and line separators are dropped. The row of plain letters is cut
    /// to 20.
    /// </summary>
    [Theory]
    [InlineData("سارا", "سارا")]
    [InlineData("می\u200Cخواهم", "می\u200Cخواهم")]
    [InlineData("\u202Eabc\u202C", "abc")]
    [InlineData("a\u2066b\u2069\u200Fc\u200E", "abc")]
    [InlineData("line\u2028two\u2029", "linetwo")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaa", "aaaaaaaaaaaaaaaaaaaa")]
    // 19 letters and a two-code-point emoji: the emoji would pass the bound, so it goes whole.
    [InlineData("aaaaaaaaaaaaaaaaaaa\U0001F44D\U0001F3FD", "aaaaaaaaaaaaaaaaaaa")]
    public void CleanTakesOutReorderingMarksAndSeparatorsAndCutsBetweenWholeCharacters(string typed, string kept)
    {
        var cleaned = NicknameRules.Clean(typed);

        Assert.Equal(kept, cleaned);
        // Whatever the cleaning leaves must pass the server's own check, so the client cannot
        // offer a name that would then be refused for its form.
        Assert.True(InputRules.IsNickname(cleaned));
    }

    /// <summary>
    /// A vowel mark with no letter to sit on (U+064E) counts as nothing to see, like the zero-width
    /// joiners; one letter, digit or emoji is enough.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("\u200C\u200D", false)]
    [InlineData("\u064E", false)]
    [InlineData("ا", true)]
    [InlineData("7", true)]
    [InlineData("\U0001F3B5", true)]
    public void OnlyANameWithSomethingToSeeCounts(string nickname, bool visible) =>
        Assert.Equal(visible, NicknameRules.HasVisibleCharacter(nickname));

    [Fact]
    public void TheBoundIsTheServers()
    {
        // Tests both sides of the limit, so a client bound that is too low fails as well as one
        // that is too high. The letter takes two bytes in UTF-8, which would expose a limit
        // counted in bytes.
        Assert.True(InputRules.IsNickname(new string('\u0633', NicknameRules.MaxLength)));
        Assert.False(InputRules.IsNickname(new string('\u0633', NicknameRules.MaxLength + 1)));
    }
}

/// <summary>The settings on the whole client against the real back end, across restarts of the client.</summary>
public sealed class SettingsBackendTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the three clients of the test, so what one leaves in its preferences is what the
    /// next one starts with.
    /// </summary>
    private readonly string _clientFolder = Path.Combine(Path.GetTempPath(), "novira-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test runs.
    /// </summary>
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        // The folder is created inside the test, so it may be missing if the test failed before
        // that.
        if (Directory.Exists(_clientFolder))
            Directory.Delete(_clientFolder, recursive: true);
    }

    private static SettingsMenu OpenSettings(GameClient client)
    {
        var lobby = client.Screen<MainMenu>();
        // The state alone is not enough: the lobby's node must be active and the loading overlay
        // gone before the settings are opened from it.
        bool InLobby() => client.State == GameState.MainMenu && lobby.Node.ActiveInHierarchy && !client.LoadingOverlayShown;
        // From the second start on, the lobby opens the day's reward by itself first.
        client.StepUntil(() => InLobby() || client.State == GameState.DailyRewardsMenu);
        // Leaves the reward screen by setting the state, then waits for the lobby afresh, since
        // the first wait may have ended before the lobby was ready.
        if (client.State == GameState.DailyRewardsMenu)
        {
            client.Game.SetGameState(GameState.MainMenu);
            client.StepUntil(InLobby);
        }
        lobby.OnSettingsButton();
        var settings = client.Screen<SettingsMenu>();
        client.StepUntil(() => settings.Node.ActiveInHierarchy);
        return settings;
    }

    [Fact]
    public void ChangedSettingsSurviveARestartAndSigningOutLeadsBackToTheWelcomeScreen()
    {
        var accounts = _backend.Backend.Context.Accounts;
        // Creates the account directly in the back end, which also hands out the token, so the
        // test needs no registration through the client.
        var (account, token) = accounts.Create("09121119999", "sara_2", "Sara", 100, null, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Directory.CreateDirectory(_clientFolder);
        var stored = new PreferencesStore(Path.Combine(_clientFolder, "preferences.json"));
        stored.SetInt(GameManager.UserIdKey, account.Id);
        stored.SetString(GameManager.TokenKey, token);
        // Writes the file out before the client starts; the client reads the credentials from it
        // and finds itself signed in.
        stored.Flush();

        using (var client = _backend.Client(_clientFolder))
        {
            var settings = OpenSettings(client);
            Assert.Equal("sara_2", settings.UsernameText.Text);
            client.Tap(settings.SoundToggle);
            client.Tap(settings.ChatToggle);
            settings.NicknameInput.Text = "Sarah";
            client.Tap(settings.HomeButton);
            // Waits for the server's record to hold both changes while the client still runs;
            // closing it earlier could cut off a request. Sound is not part of the wait, because
            // that switch is kept on the device.
            client.StepUntil(() => accounts.Get(account.Id) is { Nickname: "Sarah", ChatEnabled: false });
        }

        using (var client = _backend.Client(_clientFolder))
        {
            var sounds = client.Host.Scene.FindNode("Managers/AudioManager/Sounds")!.GetComponent<Novira.Engine.Audio.AudioSource>()!;
            // Checked before the settings screen is opened, so the mute must come from the stored
            // value being applied without that screen.
            Assert.True(sounds.Mute);
            var settings = OpenSettings(client);
            Assert.False(settings.SoundToggle.IsOn || settings.ChatToggle.IsOn);
            // The two switches left alone must still be on, so the restart did not simply turn
            // everything off.
            Assert.True(settings.ChatNotificationToggle.IsOn && settings.GameNotificationToggle.IsOn);
            Assert.Equal("Sarah", settings.NicknameInput.Text);

            client.Tap(settings.ExitButton);
            client.StepUntil(() => client.State == GameState.StartMenu);
            Assert.False(client.Game.IsAuthenticated(out _));
        }

        using (var client = _backend.Client(_clientFolder))
        {
            client.StepUntil(() => client.State == GameState.StartMenu);
            // A late jump to the lobby would still pass the wait above, so another 60 frames run
            // before the state is read again.
            client.Step(60);
            Assert.Equal(GameState.StartMenu, client.State);
        }
    }
}
