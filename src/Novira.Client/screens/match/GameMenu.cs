using Misc;
using Novira.Shared.Models;

namespace Menus;

/// <summary>The round: five clips, four answers each, ten seconds per clip. A titled placeholder until the screen itself is built.</summary>
public sealed partial class GameMenu : Singleton<GameMenu>, IActivatedScreen, IRoundScreen, IPresenceScreen
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        Log.Debug("GameMenu.Activated: the screen is a placeholder so far.");
    }

    /// <summary>The server accepted the played round. Placeholder until the screen is built: logs the call.</summary>
    public void OnAnswerReceived(PlayTurnAnswerMessage args)
    {
        Log.Debug($"GameMenu.OnAnswerReceived({args.GameInformation.GameId}): the screen is a placeholder so far.");
    }

    /// <summary>The answer to a powerup, while this screen is current. Placeholder until the screen is built: logs the call.</summary>
    public void OnUsePowerupAnswerReceived(UsePowerupAnswerMessage args)
    {
        Log.Debug($"GameMenu.OnUsePowerupAnswerReceived({args.PowerupType}, {args.Succeeded}): the screen is a placeholder so far.");
    }

    /// <summary>Presence changed while this screen is current. Placeholder until the screen is built: logs the call.</summary>
    public void RefreshOnlineStatuses(int[] onlinePlayers)
    {
        Log.Debug($"GameMenu.RefreshOnlineStatuses({onlinePlayers.Length} online): the screen is a placeholder so far.");
    }

    /// <summary>Shows the two powerup prices from the options. Placeholder until the screen is built: logs the call.</summary>
    public void FillPowerupsData()
    {
        Log.Debug("GameMenu.FillPowerupsData: the screen is a placeholder so far.");
    }
}
