using Misc;

namespace Menus;

/// <summary>Offers the one-day pass for unlimited matches. A titled placeholder until the screen itself is built.</summary>
public sealed partial class UnlimitedGamesMenu : Singleton<UnlimitedGamesMenu>, IActivatedScreen
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the panel is shown over the lobby.</summary>
    public void Activated()
    {
        Log.Debug("UnlimitedGamesMenu.Activated: the screen is a placeholder so far.");
    }
}
