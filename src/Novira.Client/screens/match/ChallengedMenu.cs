using Misc;
using Novira.Shared.Network;

namespace Menus;

/// <summary>Shown to a player who joined a match that another player opened. A titled placeholder until the screen itself is built.</summary>
public sealed partial class ChallengedMenu : Singleton<ChallengedMenu>, IActivatedScreen, IMatchScreen, IPresenceScreen
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        Log.Debug("ChallengedMenu.Activated: the screen is a placeholder so far.");
    }

    /// <summary>Fills the screen for the joined match. Placeholder until the screen is built: logs the call.</summary>
    public void FillWithGameInformation(GameInformation gameInformation, JsonGameData gameData)
    {
        Log.Debug($"ChallengedMenu.FillWithGameInformation({gameInformation.GameId}, {gameData.GameState}): the screen is a placeholder so far.");
    }

    /// <summary>Presence changed while this screen is current. Placeholder until the screen is built: logs the call.</summary>
    public void RefreshOnlineStatuses(int[] onlinePlayers)
    {
        Log.Debug($"ChallengedMenu.RefreshOnlineStatuses({onlinePlayers.Length} online): the screen is a placeholder so far.");
    }
}
