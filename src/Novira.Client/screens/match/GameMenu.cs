using Misc;
using Novira.Engine.Media;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Menus;

/// <summary>The round: five clips, four answers each, ten seconds per clip. A titled placeholder until the screen itself is built.</summary>
public sealed partial class GameMenu : Singleton<GameMenu>, IActivatedScreen, IRoundScreen, IPresenceScreen
{
    protected override void Awake() => BuildView();

    /// <summary>The round to play and its five clips, decoded, by music id (the preparing screen's own map).</summary>
    internal (GameInformation Game, JsonGameData Data, Dictionary<int, AudioClip> Clips)? Round { get; private set; }

    /// <summary>Takes the round to play with its clips. Placeholder until the screen is built: keeps them and logs the call.</summary>
    public void FillWithGameInformation(GameInformation gameInformation, JsonGameData gameData, Dictionary<int, AudioClip> audioClips)
    {
        Round = (gameInformation, gameData, audioClips);
        Log.Debug($"GameMenu.FillWithGameInformation({gameInformation.GameId}, {gameData.GameState}, {audioClips.Count} clips): the screen is a placeholder so far.");
    }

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
