/*
 * Handles chat and blocking between two accounts that have a match together. Each request is
 * checked with SharesMatch first, and a refused one still gets an answer, negative or without
 * chats. Accepted changes go to the store before the answer and the push to the other player are
 * made.
 */
using Misc;
using Novira.Backend.Time;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Game;

// Chat between opponents and blocking.
public sealed partial class GameServer
{
    /// <summary>
    /// Zero and the account's own id are turned down before the matches are searched; one match
    /// against that opponent is enough, whatever its state.
    /// </summary>
    private bool SharesMatch(int accountId, int otherId) =>
        otherId != 0 && otherId != accountId && MatchesOf(accountId).Any(m => m.OpponentOf(accountId) == otherId);

    private void OnSendChat(int accountId, SendChatMessage message)
    {
        var recipient = message.ToUserId;
        var text = message.Message ?? "";
        if (!SharesMatch(accountId, recipient) || string.IsNullOrWhiteSpace(text) || !MayChat(accountId))
        {
            Answer(new SendChatAnswerMessage { Succeeded = false, OpponentId = recipient });
            return;
        }

        // Read once, in whole seconds, so the line sent now carries the same time as the one read
        // back later.
        var time = Clock.UnixNow();
        // The blocker comes first, the blocked account second. A blocked line is still stored and
        // answered as a success, flagged; only the push to the recipient is left out.
        var blocked = _store.HasBlocked(recipient, accountId);
        _store.AddChat(accountId, recipient, text, time, blocked);
        var line = new NetworkChat
        {
            UserId = accountId,
            Message = text,
            Time = DateTimeOffset.FromUnixTimeSeconds(time),
            SentWhenBlocked = blocked,
        };
        Answer(new SendChatAnswerMessage { Succeeded = true, OpponentId = recipient, Chat = line });
        if (!blocked) SendToPlayer(recipient, new ChatMessageReceivedMessage { Chat = line });
    }

    /// <summary>Chat is free, or costs a running unlimited-chat pass.</summary>
    private bool MayChat(int accountId)
    {
        if (_context.Settings.OptionInt("one_day_chat_coins_needed") == 0) return true;
        // An account that is not found may not chat.
        return _context.Accounts.Get(accountId) is { } account && account.HasUnlimitedChat(Clock.UnixNow());
    }

    private void OnGetChats(int accountId, GetChatsMessage message)
    {
        var opponent = message.OpponentId;
        var answer = new GetChatsAnswerMessage { OpponentId = opponent, OpenChat = message.OpenChat };
        if (SharesMatch(accountId, opponent))
        {
            // Ordering the ids gives both players the same view: for 7 and 12, PlayerOneBlocked is
            // HasBlocked(12, 7), whoever asks.
            var (low, high) = (Math.Min(accountId, opponent), Math.Max(accountId, opponent));
            // Player one of the pair is the smaller id; its flag says that player two has blocked it.
            answer.PlayerOneBlocked = _store.HasBlocked(high, low);
            answer.PlayerTwoBlocked = _store.HasBlocked(low, high);
            answer.Chats = _store.ChatsBetween(accountId, opponent)
                .Select(c => new NetworkChat
                {
                    UserId = c.SenderId,
                    Message = c.Message,
                    Time = DateTimeOffset.FromUnixTimeSeconds(c.Time),
                    SentWhenBlocked = c.SentWhenBlocked,
                })
                .ToArray();
        }

        Answer(answer);
    }

    private void OnSetOpponentBlockState(int accountId, SetOpponentBlockStateMessage message)
    {
        var opponent = message.OpponentId;
        // IsDefined keeps a number without a named state from being stored and passed on.
        if (!SharesMatch(accountId, opponent) || !Enum.IsDefined(message.BlockState))
        {
            Answer(new SetOpponentBlockStateAnswerMessage { Succeeded = false });
            return;
        }

        _store.SetBlock(accountId, opponent, message.BlockState);
        Answer(new SetOpponentBlockStateAnswerMessage { Succeeded = true });
        // Seen from the receiver, the opponent is the account that made the change.
        SendToPlayer(opponent, new BlockStateChangedMessage { OpponentId = accountId, BlockState = message.BlockState });
    }
}
