using Misc;
using Novira.Shared.Network;

namespace Menus;

/// <summary>Downloads the round's five clips and counts down before the round. A titled placeholder until the screen itself is built.</summary>
public sealed partial class LoadingGameMenu : Singleton<LoadingGameMenu>, IMatchScreen, IRoundStartScreen, IPresenceScreen
{
    protected override void Awake() => BuildView();

    /// <summary>Fills the screen for the round about to be played. Placeholder until the screen is built: logs the call.</summary>
    public void FillWithGameInformation(GameInformation gameInformation, JsonGameData gameData)
    {
        Log.Debug($"LoadingGameMenu.FillWithGameInformation({gameInformation.GameId}, {gameData.GameState}): the screen is a placeholder so far.");
    }

    /// <summary>The server accepted the start of the round. Placeholder until the screen is built: logs the call.</summary>
    public void CanStartRound()
    {
        Log.Debug("LoadingGameMenu.CanStartRound: the screen is a placeholder so far.");
    }

    /// <summary>Presence changed while this screen is current. Placeholder until the screen is built: logs the call.</summary>
    public void RefreshOnlineStatuses(int[] onlinePlayers)
    {
        Log.Debug($"LoadingGameMenu.RefreshOnlineStatuses({onlinePlayers.Length} online): the screen is a placeholder so far.");
    }
}
