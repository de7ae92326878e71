/*
 * Checks the lobby through taps on a real client, in two setups. The match test seeds an account
 * straight into the running back end and writes its credentials to the client's preferences file,
 * so the client signs itself in; it then compares the lobby with the back end's own data. The
 * avatar test needs no back end: a FaultServer withholds the options, and the test sets the
 * credentials and the screen itself.
 */
using Menus;
using Misc;
using Novira.Engine;

namespace Novira.Client.Tests;

/// <summary>The lobby on the whole client against the real back end: a signed-in player starts a match and finds it in the list.</summary>
public sealed class LobbyEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// A fresh name for each test instance, so no stored sign-in carries over from another run.
    /// </summary>
    private readonly string _clientFolder = Path.Combine(Path.GetTempPath(), "novira-lobby-client-" + Guid.NewGuid().ToString("N"));
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    /// <summary>
    /// The test method has already disposed its client by now, so the folder is no longer in use by
    /// it. The folder exists only if the test got as far as creating it.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        if (Directory.Exists(_clientFolder))
            Directory.Delete(_clientFolder, recursive: true);
    }

    [Fact]
    public void AMatchStartedFromTheLobbyIsListedUnderYourTurnAndOpensFromThere()
    {
        var (account, token) = _backend.Backend.Context.Accounts.Create("09121112233", "lobby_1", "نیلوفر", 500, null,
            DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Directory.CreateDirectory(_clientFolder);
        var stored = new PreferencesStore(Path.Combine(_clientFolder, "preferences.json"));
        stored.SetInt(GameManager.UserIdKey, account.Id);
        stored.SetString(GameManager.TokenKey, token);
        // The credentials must be on disk before the client is created, because it is given only
        // the folder and signs in from there.
        stored.Flush();

        using var client = _backend.Client(_clientFolder);
        client.StepUntil(() => client.State == GameState.MainMenu && !client.LoadingOverlayShown);
        var lobby = client.Screen<MainMenu>();
        // The welcome panel stands in for an empty list of games, and must be gone once the match
        // is listed.
        client.StepUntil(() => lobby.WelcomePanel.ActiveSelf);
        Assert.Equal("نیلوفر", lobby.NicknameText.Text);

        client.Tap(lobby.NewGameButton);
        client.StepUntil(() => client.State == GameState.ChooseMusicTypeMenu);
        // Goes back without choosing a music type, so the match remains at the player's turn.
        client.Game.SetGameState(GameState.MainMenu);
        client.StepUntil(() => lobby.UsedEntries.Count == 1 && !client.LoadingOverlayShown);

        var entry = lobby.UsedEntries[0];
        Assert.False(lobby.WelcomePanel.ActiveSelf);
        Assert.True(lobby.YourTurnHeader.ActiveSelf);
        Assert.False(lobby.OpponentTurnHeader.ActiveSelf || lobby.FinishedGamesHeader.ActiveSelf);
        // An entry belongs to a group by its position, so it must come directly after the header
        // of its group.
        Assert.Equal(lobby.YourTurnHeader.SiblingIndex + 1, entry.Node.SiblingIndex);
        Assert.Equal(("1 بازی", "نوبت شما"), (lobby.OurTurnsText.Text, entry.ActionText.Text));
        Assert.True(entry.NewGamePanel.ActiveSelf);
        // Starting a match costs coins; only the drop is checked, not the price.
        Assert.True(_backend.Backend.Context.Accounts.Get(account.Id)!.Coins < 500);

        client.Tap(entry.CardButton);
        client.StepUntil(() => client.State == GameState.GameResultsMenu);
    }
}

/// <summary>A new avatar chosen from the player's card, against a web API on loopback that records the upload.</summary>
public sealed class LobbyAvatarTests : IDisposable
{
    private readonly FaultServer _server = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("novira-lobby-avatar-").FullName;

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AChosenPictureIsUploadedAndShownAndOneThatIsNoPictureChangesNothing(bool picture)
    {
        // The start-up stays put: the options never come.
        _server.On("/api/getoptions", _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);
        _server.On("/api/uploadavatar", FaultReply.Json("""{"result_code":0,"result_message":""}"""));
        using var client = new GameClient(_server.BaseAddress);
        // The held start-up signs nobody in, so the credentials are set by hand before the lobby
        // opens.
        client.Host.Preferences.SetInt(GameManager.UserIdKey, 7);
        client.Host.Preferences.SetString(GameManager.TokenKey, "account-7");
        client.Game.SetGameState(GameState.MainMenu);
        client.Step(2);
        var lobby = client.Screen<MainMenu>();
        var file = Path.Combine(_folder, "me.png");
        // Both cases use the same .png name, so only the content tells a picture from three stray
        // bytes.
        File.WriteAllBytes(file, picture ? Novira.Engine.Media.ImageCodec.EncodePng(new Novira.Engine.Media.RgbaImage(64, 64)) : [1, 2, 3]);

        client.Tap(lobby.ProfileButton);
        client.Host.Advance(0.5);
        client.Tap(lobby.SelfInfoPanel.Node.FindDescendant("Avatar")!);
        // The dropped file answers the choice that the tap on the avatar began, so the tap has to
        // come first.
        client.Host.DropFiles(file);

        var shown = lobby.SelfInfoPanel.Node.FindDescendant("Picture")!;
        if (picture)
        {
            // Waits for the picture and the upload together, since either may come first.
            client.StepUntil(() => shown.ActiveSelf && _server.CountOf("/api/uploadavatar") == 1);
            // The upload must carry the stored token.
            Assert.Contains("account-7", _server.Received.Last(r => r.Path == "/api/uploadavatar").BodyText, StringComparison.Ordinal);
        }
        else
        {
            // Something that should not happen cannot be waited for, so 60 frames give a wrong
            // upload the chance to show.
            client.Step(60);
            Assert.False(shown.ActiveSelf);
            Assert.Equal(0, _server.CountOf("/api/uploadavatar"));
        }
    }
}
