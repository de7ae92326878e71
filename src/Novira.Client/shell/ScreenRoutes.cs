namespace Misc;

/// <summary>How a screen change switches the screen objects.</summary>
internal enum ScreenTransition
{
    /// <summary>The target is the only screen shown.</summary>
    Exclusive,
    /// <summary>The lobby: loading overlay on, one frame, then the lobby alone.</summary>
    MainMenu,
    /// <summary>The target is drawn over whatever is shown now.</summary>
    Overlay,
    /// <summary>The lobby alone, with the target drawn over it.</summary>
    MainMenuWithOverlay,
}

public enum ScreenBackground
{
    Unchanged,
    Blue,
    White,
}

internal readonly record struct ScreenRoute(ScreenTransition Transition, ScreenBackground Background);

/// <summary>What the back key does on each screen.</summary>
internal enum BackKeyAction
{
    Nothing,
    StartQuitTimer,
    GoTo,
    UpdateMenuBack,
}

internal readonly record struct BackKeyRoute(BackKeyAction Action, GameState Target = GameState.LoadingMenu)
{
    public static BackKeyRoute To(GameState target) => new(BackKeyAction.GoTo, target);
}

/// <summary>The navigation tables of the game: how each screen is entered and what back does on it.</summary>
internal static class ScreenRoutes
{
    private static readonly ScreenRoute _blue = new(ScreenTransition.Exclusive, ScreenBackground.Blue);
    private static readonly ScreenRoute _white = new(ScreenTransition.Exclusive, ScreenBackground.White);
    private static readonly ScreenRoute _overlay = new(ScreenTransition.Overlay, ScreenBackground.Unchanged);
    private static readonly ScreenRoute _overLobby = new(ScreenTransition.MainMenuWithOverlay, ScreenBackground.White);

    // Indexed by the GameState value.
    private static readonly ScreenRoute[] _routes =
    [
        _blue,                                                           // LoadingMenu
        _blue,                                                           // StartMenu
        _blue,                                                           // PhoneNumberMenu
        _blue,                                                           // LoginRegisterMenu
        _overlay,                                                        // OptionalUpdateMenu
        _blue,                                                           // VerificationNumberMenu
        new(ScreenTransition.MainMenu, ScreenBackground.White),          // MainMenu
        _blue,                                                           // ChooseMusicTypeMenu
        _white,                                                          // SettingsMenu
        _blue,                                                           // FindingGameMenu
        _white,                                                          // ShopMenu
        _blue,                                                           // LoadingGameMenu
        _blue,                                                           // GameMenu
        _blue,                                                           // GameResultsMenu
        _blue,                                                           // ChallengedMenu
        _overlay,                                                        // WonMenu
        _overlay,                                                        // LostMenu
        _overLobby,                                                      // UnlimitedGamesMenu
        _white,                                                          // ChatMenu
        _overlay,                                                        // BlockChatMenu
        _overlay,                                                        // UnlimitedChatMenu
        _overlay,                                                        // ForceUpdateMenu
        _overlay,                                                        // DownloadMusics
        _white,                                                          // LeaderboardMenu
        _white,                                                          // RulesAndAboutUsMenu
        _overlay,                                                        // WonLeagueMenu
        _white,                                                          // DailyRewardsMenu
        _overlay,                                                        // CollectDailyRewardsMenu
        _overLobby,                                                      // NotEnoughCoinsMenu
    ];

    public static int Count => _routes.Length;

    public static bool IsDefined(GameState state) => (uint)state < (uint)_routes.Length;

    public static ScreenRoute Of(GameState state) => _routes[(int)state];

    public static BackKeyRoute BackKey(GameState current) => current switch
    {
        GameState.LoadingMenu or GameState.StartMenu or GameState.MainMenu or GameState.ForceUpdateMenu
            => new(BackKeyAction.StartQuitTimer),
        GameState.PhoneNumberMenu or GameState.LoginRegisterMenu => BackKeyRoute.To(GameState.StartMenu),
        GameState.OptionalUpdateMenu => new(BackKeyAction.UpdateMenuBack),
        GameState.VerificationNumberMenu => BackKeyRoute.To(GameState.PhoneNumberMenu),
        GameState.BlockChatMenu or GameState.UnlimitedChatMenu => BackKeyRoute.To(GameState.ChatMenu),
        GameState.DownloadMusics => BackKeyRoute.To(GameState.GameResultsMenu),
        GameState.CollectDailyRewardsMenu => BackKeyRoute.To(GameState.DailyRewardsMenu),
        GameState.ChooseMusicTypeMenu or GameState.FindingGameMenu or GameState.LoadingGameMenu
            or GameState.GameMenu or GameState.ChallengedMenu or GameState.RulesAndAboutUsMenu
            => new(BackKeyAction.Nothing),
        _ => BackKeyRoute.To(GameState.MainMenu),
    };
}
