/*
 * Carries out the player's answer to the block question. FillData must run before the card is
 * used, because it stores the opponent's id that OnSubmitButton sends; both buttons then lead back
 * to the chat screen.
 */
using System.Globalization;
using Misc;
using Network;
using Novira.Engine.Media;
using Novira.Engine.UI;
using Novira.Shared.Models;

namespace Menus;

/// <summary>Asks before the player blocks the opponent of the conversation shown; it is drawn over the chat screen.</summary>
public sealed partial class BlockChatMenu : Singleton<BlockChatMenu>
{
    private int _opponentId;
    private Shell _shell;
    private PacketManager _packets = null!;

    protected override void Awake()
    {
        _shell = RequireShell();
        _packets = Require<PacketManager>();
        BuildView();
    }

    /// <summary>Prepares the question for <paramref name="opponentId"/>, with the opponent's picture.</summary>
    public void FillData(int opponentId)
    {
        _opponentId = opponentId;
        opponentNickname.Text = _shell.Game.GetUserNickname(opponentId);
        // The picture arrives later through OnPicture; until then the name alone is new.
        StartSequence(WebRequestManager.SendGetProfilePictureRequest(opponentId, OnPicture));
    }

    public void OnSubmitButton()
    {
        _packets.SendSetOpponentBlockStateMessage(_opponentId, BlockState.Blocked);
        // Tells the chat screen about the block before it is shown again; skipped when that screen
        // is not available.
        _shell.Game.Screen<ChatMenu>(GameState.ChatMenu)?.OpponentBlocked();
        _shell.Game.SetGameState(GameState.ChatMenu);
        _shell.Audio.PlaySound(Sound.Button);
    }

    public void OnCloseButton()
    {
        _shell.Game.SetGameState(GameState.ChatMenu);
        _shell.Audio.PlaySound(Sound.Button);
    }

    private void OnPicture(byte[]? bytes)
    {
        // Without usable image data the avatar stays as it is.
        if (bytes is null || !ImageCodec.TryDecode(bytes, out var image))
            return;
        var previous = opponentProfileImage.Sprite;
        opponentProfileImage.Sprite = AccountViews.Disc(image!, "user_" + _opponentId.ToString(CultureInfo.InvariantCulture));
        opponentProfileImage.Node.SetActive(true);
        // Disposed only after the new sprite is in place, so the image does not point at a
        // disposed one; null for the first picture.
        previous?.Dispose();
    }
}
