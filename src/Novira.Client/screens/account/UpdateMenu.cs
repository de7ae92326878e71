using Misc;
using Novira.Engine;

namespace Menus;

/// <summary>
/// The controller of the two update screens, optional and forced; each has its own view root. A titled
/// placeholder until the update check is built.
/// </summary>
public sealed partial class UpdateMenu : Singleton<UpdateMenu>
{
    private Node _optionalUpdateView = null!;
    private Node _forceUpdateView = null!;

    /// <summary>The view root of <see cref="GameState.OptionalUpdateMenu"/>.</summary>
    internal Node OptionalUpdateView => _optionalUpdateView;

    /// <summary>The view root of <see cref="GameState.ForceUpdateMenu"/>.</summary>
    internal Node ForceUpdateView => _forceUpdateView;

    protected override void Awake() => BuildView();

    /// <summary>The back key on the optional update: carry on without updating.</summary>
    public void OnBackButton() => Singleton<GameManager>.Instance?.SetGameState(GameState.LoadingMenu);
}
