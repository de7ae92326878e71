/*
 * Handles three client messages: sending a chat line, reading a conversation and changing a block.
 * Each handler takes the acting account from the Sender and not from the message, requires that
 * the two players share a match, and always answers the sender. Lines and blocks are kept in the
 * store, and the other player is told directly only after the store has been updated. A block does
 * not make sending fail: the line is stored with a flag and just not pushed to the recipient.
 */
using Misc;
using Novira.Backend.Time;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Game;

/// <summary>Chat between players who share a match, and blocking.</summary>
internal sealed class ChatAndBlocking(GameWorld world) : IGameFeature
{
    /// <summary>A conversation is answered with its latest lines only: its whole history could be megabytes.</summary>
    internal const int HistoryLines = 100;

    private GameServer _server = null!;

    public void Register(GameServer server)
    {
        // Set before the handlers are registered, because all of them answer through this field.
        _server = server;
        server.On<SendChatMessage>(OnSendChat);
        server.On<GetChatsMessage>(OnGetChats);
        server.On<SetOpponentBlockStateMessage>(OnSetOpponentBlockState);
    }

    private void OnSendChat(Sender sender, SendChatMessage message)
    {
        var recipient = message.ToUserId;
        var text = message.Message ?? "";
        // Every refusal gives the same answer without a reason. A null text was turned into ""
        // above, so it is refused here like a blank one.
        if (!world.Matches.SharesMatch(sender.AccountId, recipient) || string.IsNullOrWhiteSpace(text) || !TextBounds.Fits(text, TextBounds.ChatLine) || !MayChat(sender.AccountId))
        {
            _server.Send(sender, new SendChatAnswerMessage { Succeeded = false, OpponentId = recipient });
            return;
        }

        var time = _server.Clock.UnixNow();
        // The blocker comes first in HasBlocked, the same order as in SetBlock: this asks whether
        // the recipient has blocked the sender.
        var blocked = world.Store.HasBlocked(recipient, sender.AccountId);
        world.Store.AddChat(sender.AccountId, recipient, text, time, blocked);
        // Built from the same whole-second time that was stored, so the line shown now carries the
        // same time as when it is later read from the history.
        var line = new NetworkChat
        {
            UserId = sender.AccountId,
            Message = text,
            Time = DateTimeOffset.FromUnixTimeSeconds(time),
            SentWhenBlocked = blocked,
        };
        _server.Send(sender, new SendChatAnswerMessage { Succeeded = true, OpponentId = recipient, Chat = line });
        if (!blocked) _server.SendToPlayer(recipient, new ChatMessageReceivedMessage { Chat = line });
    }

    /// <summary>Chat is free, or costs a running unlimited-chat pass.</summary>
    private bool MayChat(int accountId)
    {
        // A price of 0 makes chat free for everyone. With any other value the account must exist
        // and have a pass running at this moment.
        if (world.Context.Settings.OptionInt("one_day_chat_coins_needed") == 0) return true;
        return world.Accounts.Get(accountId) is { } account && account.HasUnlimitedChat(_server.Clock.UnixNow());
    }

    private void OnGetChats(Sender sender, GetChatsMessage message)
    {
        var accountId = sender.AccountId;
        var opponent = message.OpponentId;
        // Sent even when the players share no match; the block flags and Chats are then left
        // unset.
        var answer = new GetChatsAnswerMessage { OpponentId = opponent, OpenChat = message.OpenChat };
        if (world.Matches.SharesMatch(accountId, opponent))
        {
            // Ordering the ids gives both players the same view whoever asks. For accounts 7 and
            // 12, PlayerOneBlocked means 12 has blocked 7, and PlayerTwoBlocked means 7 has
            // blocked 12.
            var (low, high) = (Math.Min(accountId, opponent), Math.Max(accountId, opponent));
            // Player one of the pair is the smaller id; its flag says that player two has blocked it.
            answer.PlayerOneBlocked = world.Store.HasBlocked(high, low);
            answer.PlayerTwoBlocked = world.Store.HasBlocked(low, high);
            answer.Chats = world.Store.ChatsBetween(accountId, opponent, HistoryLines)
                .Select(c => new NetworkChat
                {
                    UserId = c.SenderId,
                    Message = c.Message,
                    Time = DateTimeOffset.FromUnixTimeSeconds(c.Time),
                    SentWhenBlocked = c.SentWhenBlocked,
                })
                .ToArray();
        }

        _server.Send(sender, answer);
    }

    private void OnSetOpponentBlockState(Sender sender, SetOpponentBlockStateMessage message)
    {
        var opponent = message.OpponentId;
        // An enum variable can hold a number that has no named member, so IsDefined keeps such a
        // value from being stored or passed on.
        if (!world.Matches.SharesMatch(sender.AccountId, opponent) || !Enum.IsDefined(message.BlockState))
        {
            _server.Send(sender, new SetOpponentBlockStateAnswerMessage { Succeeded = false });
            return;
        }

        world.Store.SetBlock(sender.AccountId, opponent, message.BlockState);
        _server.Send(sender, new SetOpponentBlockStateAnswerMessage { Succeeded = true });
        // Seen from the receiver's side, the opponent is the player who changed the block, hence
        // the sender's id.
        _server.SendToPlayer(opponent, new BlockStateChangedMessage { OpponentId = sender.AccountId, BlockState = message.BlockState });
    }
}
