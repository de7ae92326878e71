using Menus;
using Misc;
using Novira.Backend;
using Novira.Backend.Storage;
using Novira.Engine;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>
/// Two whole clients of one real back end who share a match: a line one writes reaches the other's store and
/// badge and, while that conversation is open, its screen; a block stops the lines and shows the notice.
/// </summary>
public sealed class ChatBackendTests : IAsyncLifetime
{
    private const string SelfAnswer = "[CLIENT] \"GetSelfInformation\" answer (True) received.";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "novira-chat-" + Guid.NewGuid().ToString("N"));
    private LocalBackend _backend = null!;
    private HeadlessClient _sara = null!;
    private HeadlessClient _omid = null!;
    private int _saraId;
    private int _omidId;

    public async Task InitializeAsync()
    {
        // Omid must be the one who joins Sara's match, however slow the machine: no bot takes it meanwhile.
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, Novira.Backend.Settings.BackendSettings.FileName),
            """{"bots":{"join_after_seconds":86400}}""");
        _backend = await LocalBackend.StartAsync(new LocalBackendOptions { DataDir = _folder, HttpPort = 0, UdpPort = 0, Console = TextWriter.Null });
        (_sara, _saraId) = SignedIn("سارا");
        (_omid, _omidId) = SignedIn("امید");
        ShareAMatch();
    }

    public async Task DisposeAsync()
    {
        _sara.Dispose();
        _omid.Dispose();
        await _backend.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private (HeadlessClient, int) SignedIn(string nickname)
    {
        var (account, token) = _backend.Context.Accounts.Create("0912" + Random.Shared.Next(1_000_000, 9_999_999),
            "u" + Guid.NewGuid().ToString("N")[..10], nickname, 500, null, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // Chatting costs a one-day pass on this back end; both players hold one.
        _backend.Context.Accounts.TryBuyPass(account.Id, PassKind.UnlimitedChat, 0, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 86_400);
        var client = new HeadlessClient("127.0.0.1", _backend.UdpPort, _backend.BaseUrl);
        client.StoreCredentials(account.Id, token);
        // The loading screen switches the connection on once the version check passed (see ConnectionBackendTests).
        client.StepUntil(() => client.Count(SelfAnswer) >= 1 && client.State == GameState.MainMenu);
        return (client, account.Id);
    }

    /// <summary>Sara opens a match and plays its first round; Omid's search then joins it.</summary>
    private void ShareAMatch()
    {
        GameInformation[] games = [];
        _sara.Game.OnRefreshGamesInformation += g => games = g;
        _sara.Packets.SendFindGameMessage();
        _sara.StepUntil(() => _sara.State == GameState.ChooseMusicTypeMenu);
        _sara.Packets.SendGetSelfInformationMessage();
        _sara.StepUntil(() => games.Length == 1);
        var match = games[0];
        var data = match.Data.ToJsonGameData();

        _sara.Packets.SendPickTurnTypeMessage(match.GameId, (short)data.MusicTurns[0].ChoicesIds[0]);
        _sara.StepUntil(() => _sara.State == GameState.LoadingGameMenu);
        // Away from the preparing screen, which would start the round by itself.
        _sara.Game.SetGameState(GameState.MainMenu);
        _sara.Packets.SendStartTurnMessage(match.GameId);
        _sara.Packets.SendPlayTurnMessage(match.GameId, [0, 0, 0, 0, 0]);
        _sara.StepUntil(() =>
        {
            _sara.Packets.SendGetSelfInformationMessage();
            _sara.Host.Step(5);
            return games.Length == 1 && games[0].Data.ToJsonGameData().GameState == NoviraGameState.PlayerTwoPlayRoundOne;
        });

        _omid.Packets.SendFindGameMessage();
        _omid.StepUntil(() => _omid.State == GameState.ChallengedMenu);
        _sara.Packets.SendGetSelfInformationMessage();
        _omid.Packets.SendGetSelfInformationMessage();
        _sara.StepUntil(() => _sara.Game.GetUserNickname(_omidId) == "امید");
        _omid.StepUntil(() => _omid.Game.GetUserNickname(_saraId) == "سارا");
    }

    /// <summary>Opens the conversation the way the lobby does: the store's wait, then the screen filled with its answer.</summary>
    private static void OpenChat(HeadlessClient client, int opponent)
    {
        GetChatsAnswerMessage? conversation = null;
        client.Host.StartSequence(client.Host.Scene.Find<ChatsManager>()!.GetChat(opponent, c => conversation = c));
        client.StepUntil(() => conversation is not null);
        client.Game.SetGameState(GameState.ChatMenu);
        client.Host.Scene.Find<ChatMenu>()!.FillWithData(conversation!);
        client.Host.Step(3);
    }

    private static string[] Shown(HeadlessClient client) =>
    [
        .. client.Host.Scene.FindNode("Screens/ChatMenu/Conversation/Content")!.Children
            .Where(n => n.ActiveSelf).Select(n => n.GetComponent<ChatBubble>()?.MessageText.Text).OfType<string>(),
    ];

    private static void Say(HeadlessClient client, string text)
    {
        client.Host.Scene.FindNode("Screens/ChatMenu/InputPanel/Field/Input")!.GetComponent<Novira.Engine.UI.InputField>()!.Text = text;
        client.Host.Click(client.Host.Scene.FindNode("Screens/ChatMenu/InputPanel/SendButton")!);
        client.Host.Step(2);
    }

    [Fact]
    public void ALineWrittenReachesTheOtherSideAndABlockStopsTheLines()
    {
        OpenChat(_sara, _omidId);
        OpenChat(_omid, _saraId);
        var omidCounters = ChatCounters.Of(_omid.Host);

        Say(_sara, "سلام Omid، بازی ۲ رو شروع کنیم؟");
        _omid.StepUntil(() => Shown(_omid).Length == 1);
        Assert.Equal(["سلام Omid، بازی ۲ رو شروع کنیم؟"], Shown(_omid));
        Assert.Equal(1, ChatCounters.Unread(omidCounters, _saraId));

        _omid.Game.SetGameState(GameState.MainMenu);
        Say(_sara, "هستی؟");
        _omid.StepUntil(() => ChatCounters.Unread(omidCounters, _saraId) == 2);

        OpenChat(_omid, _saraId);
        Assert.Equal(0, ChatCounters.Unread(omidCounters, _saraId));
        _omid.Host.Click(_omid.Host.Scene.FindNode("Screens/ChatMenu/Header/BlockButton")!);
        _omid.Host.Step(3);
        _omid.Host.Click(_omid.Host.Scene.FindNode("Screens/BlockChatMenu/Card/SubmitButton")!);
        _omid.Host.Step(3);
        _sara.StepUntil(() => _sara.Host.Scene.FindNode("Screens/ChatMenu/Conversation/Content/BlockedPanel")!.ActiveSelf);
        Assert.Contains("امید", _sara.Host.Scene.FindNode("Screens/ChatMenu/Conversation/Content/BlockedPanel/Text")!
            .GetComponent<Novira.Engine.UI.Label>()!.Text, StringComparison.Ordinal);

        Say(_sara, "blocked line");
        Say(_sara, "بعدی");
        _omid.Packets.SendGetSelfInformationMessage();
        _omid.StepUntil(() => _omid.Count(SelfAnswer) >= 3);
        _omid.Host.Step(30);
        Assert.Equal(2, Shown(_omid).Length);
        Assert.Equal(0, ChatCounters.Unread(omidCounters, _saraId));
    }
}
