using Misc;
using Novira.Shared.Network;

namespace Menus;

/// <summary>The results board of one match: both players, the score and the rounds. A titled placeholder until the screen itself is built.</summary>
public sealed partial class GameResultsMenu : Singleton<GameResultsMenu>, IActivatedScreen, IMatchScreen, IPresenceScreen
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        Log.Debug("GameResultsMenu.Activated: the screen is a placeholder so far.");
    }

    /// <summary>Fills the board for one match before it is shown. Placeholder until the screen is built: logs the call.</summary>
    public void FillWithGameInformation(GameInformation gameInformation, JsonGameData gameData)
    {
        Log.Debug($"GameResultsMenu.FillWithGameInformation({gameInformation.GameId}, {gameData.GameState}): the screen is a placeholder so far.");
    }

    /// <summary>Presence changed while this screen is current. Placeholder until the screen is built: logs the call.</summary>
    public void RefreshOnlineStatuses(int[] onlinePlayers)
    {
        Log.Debug($"GameResultsMenu.RefreshOnlineStatuses({onlinePlayers.Length} online): the screen is a placeholder so far.");
    }
}
