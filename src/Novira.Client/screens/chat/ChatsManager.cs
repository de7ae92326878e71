using System.Collections;
using Misc;
using Network;
using Novira.Engine;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The per-opponent chat store. It lives on an always-active node, so it keeps taking lines in while the chat
/// screen is hidden. It keeps the last conversation the server sent for each opponent (the answer object
/// itself), appends the lines sent and received since, and keeps the counters behind the unread badges.
/// </summary>
public sealed class ChatsManager : Singleton<ChatsManager>
{
    /// <summary>Called with the conversation, or with null when none arrived in time.</summary>
    public delegate void GetChatsDelegate(GetChatsAnswerMessage? chats);

    private const float PollSeconds = 0.5f;
    private const float WaitLimitSeconds = 10f;

    private readonly Dictionary<int, GetChatsAnswerMessage> _chats = [];
    private readonly HashSet<int> _requestedIds = [];
    private GameManager _game = null!;
    private PacketManager _packets = null!;
    private PreferencesStore _counters = null!;

    protected override void Awake()
    {
        _game = Require<GameManager>();
        _packets = Require<PacketManager>();
        _counters = ChatCounters.Of(Host);
    }

    /// <summary>Fetches an opponent's conversation in the background, once per opponent and run.</summary>
    public void RequestChat(int opponentId)
    {
        if (_requestedIds.Add(opponentId))
            _packets.SendGetChatsMessage(opponentId, openChat: false);
    }

    /// <summary>
    /// A sequence for the caller to run: the stored conversation at once, else asks the server and waits for
    /// it, checking every half second, and gives up after 10.5 s with null.
    /// </summary>
    public IEnumerator GetChat(int opponentId, GetChatsDelegate action)
    {
        if (!_chats.ContainsKey(opponentId))
            _packets.SendGetChatsMessage(opponentId, openChat: true);
        var waited = 0f;
        while (!_chats.ContainsKey(opponentId) && waited <= WaitLimitSeconds)
        {
            yield return Wait.Seconds(PollSeconds);
            waited += PollSeconds;
        }
        action(_chats.GetValueOrDefault(opponentId));
    }

    /// <summary>A fetched conversation; the store keeps the answer object.</summary>
    public void OnPlayerChatsReceived(GetChatsAnswerMessage args)
    {
        _chats[args.OpponentId] = args;
        // A decoded answer always has an array; a null one would mean the server sent none.
        if (args.Chats is { } lines)
            _counters.SetInt(ChatCounters.TotalKey(args.OpponentId), ChatCounters.ShownLines(lines, args.OpponentId));
        RefreshLobby(args.OpponentId);
    }

    /// <summary>A line from an opponent.</summary>
    public void OnNewMessageReceived(NetworkChat chat)
    {
        var sender = chat.UserId;
        // A line the sender wrote while blocked is never shown, so it is not counted either.
        if (chat.SentWhenBlocked)
            return;
        var totalKey = ChatCounters.TotalKey(sender);
        _counters.SetInt(totalKey, _counters.GetInt(totalKey, 0) + 1);
        Append(sender, chat);
        if (_game.CurrentScreen<IConversationScreen>() is { } screen && screen.GetOpponentId() == sender)
            screen.OnNewMessageReceived(chat);
        RefreshLobby(sender);
    }

    /// <summary>The player's own line, as the server stored it.</summary>
    public void OnSendChatSucceeded(int opponentId, NetworkChat chat)
    {
        var totalKey = ChatCounters.TotalKey(opponentId);
        var total = _counters.GetInt(totalKey, 0) + 1;
        _counters.SetInt(totalKey, total);
        // Sent from the open conversation: that line and everything before it counts as seen.
        if (_game.GetGameState() == GameState.ChatMenu)
            _counters.SetInt(ChatCounters.SeenKey(opponentId), total);
        Append(opponentId, chat);
        RefreshLobby(opponentId);
    }

    private void Append(int opponentId, NetworkChat chat)
    {
        if (!_chats.TryGetValue(opponentId, out var conversation))
            return;
        var lines = conversation.Chats ?? [];
        var appended = new NetworkChat[lines.Length + 1];
        lines.CopyTo(appended, 0);
        appended[^1] = chat;
        conversation.Chats = appended;
    }

    private void RefreshLobby(int opponentId) => _game.Screen<IChatBadgeScreen>(GameState.MainMenu)?.RefreshChats(opponentId);
}
