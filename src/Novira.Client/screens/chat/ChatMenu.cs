using Misc;

namespace Menus;

/// <summary>The conversation with one opponent. A titled placeholder until the screen itself is built.</summary>
public sealed partial class ChatMenu : Singleton<ChatMenu>, IBlockStateScreen, IPresenceScreen
{
    protected override void Awake() => BuildView();

    /// <summary>The opponent changed the block state of the pair. Placeholder until the screen is built: logs the call.</summary>
    public void BlockStateChanged(int opponentId, BlockState blockState)
    {
        Log.Debug($"ChatMenu.BlockStateChanged({opponentId}, {blockState}): the screen is a placeholder so far.");
    }

    /// <summary>Presence changed while this screen is current. Placeholder until the screen is built: logs the call.</summary>
    public void RefreshOnlineStatuses(int[] onlinePlayers)
    {
        Log.Debug($"ChatMenu.RefreshOnlineStatuses({onlinePlayers.Length} online): the screen is a placeholder so far.");
    }
}
