using Misc;
using Novira.Shared.Network;

namespace Menus;

/// <summary>The chooser picks the coming round's category among three offered ones. A titled placeholder until the screen itself is built.</summary>
public sealed partial class ChooseMusicTypeMenu : Singleton<ChooseMusicTypeMenu>, IPreparedScreen, IActivatedScreen, ICategoryChoiceScreen
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence before the screen is switched on.</summary>
    public void Pre()
    {
        Log.Debug("ChooseMusicTypeMenu.Pre: the screen is a placeholder so far.");
    }

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        Log.Debug("ChooseMusicTypeMenu.Activated: the screen is a placeholder so far.");
    }

    /// <summary>Fills the screen for one match before it is shown. Placeholder until the screen is built: logs the call.</summary>
    public void FillWithGameData(int gameId, JsonGameData gameData)
    {
        Log.Debug($"ChooseMusicTypeMenu.FillWithGameData({gameId}, {gameData.GameState}): the screen is a placeholder so far.");
    }
}
