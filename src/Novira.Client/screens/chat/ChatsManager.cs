using Misc;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The per-opponent chat store. It lives on an always-active node, so it keeps taking lines in while the chat
/// screen is hidden. A placeholder until the store itself is built: its operations log the call.
/// </summary>
public sealed class ChatsManager : Singleton<ChatsManager>
{
    /// <summary>A fetched conversation; the store keeps the answer object. Placeholder: logs the call.</summary>
    public void OnPlayerChatsReceived(GetChatsAnswerMessage args)
    {
        Log.Debug($"ChatsManager.OnPlayerChatsReceived({args.OpponentId}, {args.Chats.Length} lines): the store is a placeholder so far.");
    }

    /// <summary>A line from an opponent. Placeholder: logs the call.</summary>
    public void OnNewMessageReceived(NetworkChat chat)
    {
        Log.Debug($"ChatsManager.OnNewMessageReceived(from {chat.UserId}): the store is a placeholder so far.");
    }

    /// <summary>The player's own line, as the server stored it. Placeholder: logs the call.</summary>
    public void OnSendChatSucceeded(int opponentId, NetworkChat chat)
    {
        Log.Debug($"ChatsManager.OnSendChatSucceeded({opponentId}): the store is a placeholder so far.");
    }
}
