using Menus;
using Novira.Engine;

namespace Misc;

/// <summary>How a screen change switches the screen objects.</summary>
public enum ScreenTransition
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

/// <summary>What the background music and the finding loop do once a screen is shown.</summary>
public enum ScreenMusic
{
    Unchanged,
    FadeOut,
    FadeIn,
    /// <summary>The music fades out and the searching loop starts.</summary>
    FadeOutAndFindingLoop,
}

/// <summary>What the back key does on a screen.</summary>
public enum BackKeyAction
{
    Nothing,
    StartQuitTimer,
    GoTo,
    /// <summary>The screen decides: it implements <see cref="IBackKeyScreen"/>.</summary>
    AskScreen,
}

public readonly record struct BackKeyRoute(BackKeyAction Action, GameState Target = GameState.LoadingMenu)
{
    public static readonly BackKeyRoute Nothing = new(BackKeyAction.Nothing);
    public static readonly BackKeyRoute Quit = new(BackKeyAction.StartQuitTimer);
    public static readonly BackKeyRoute AskScreen = new(BackKeyAction.AskScreen);
    public static readonly BackKeyRoute Lobby = To(GameState.MainMenu);

    public static BackKeyRoute To(GameState target) => new(BackKeyAction.GoTo, target);
}

/// <summary>
/// One screen of the game: its state, how it is shown and on which background, what the back key does there,
/// the controller that builds it and what the music does once it is shown. Rows that name the same
/// <see cref="Node"/> share one controller (the two update panels).
/// </summary>
public sealed record ScreenRow(
    GameState State,
    ScreenTransition Transition,
    ScreenBackground Background,
    BackKeyRoute Back,
    Func<Node, Component> Create,
    string Node,
    ScreenMusic Music = ScreenMusic.Unchanged);

/// <summary>
/// Every screen of the game, in drawing order (full screens first, then the panels drawn over them, later ones
/// on top). Adding a screen is one row here and its controller class; the shell calls the controller through
/// the capability interfaces it implements (<see cref="IActivatedScreen"/>, <see cref="IPresenceScreen"/>, ...).
/// </summary>
public static class ScreenTable
{
    private const ScreenBackground Blue = ScreenBackground.Blue;
    private const ScreenBackground White = ScreenBackground.White;

    public static readonly IReadOnlyList<ScreenRow> Rows =
    [
        Screen<LoadingMenu>(GameState.LoadingMenu, Blue, BackKeyRoute.Quit, node: "Loading"),
        Screen<StartMenu>(GameState.StartMenu, Blue, BackKeyRoute.Quit),
        Screen<PhoneNumberMenu>(GameState.PhoneNumberMenu, Blue, BackKeyRoute.To(GameState.StartMenu)),
        Screen<LoginRegisterMenu>(GameState.LoginRegisterMenu, Blue, BackKeyRoute.To(GameState.StartMenu)),
        Screen<VerificationNumberMenu>(GameState.VerificationNumberMenu, Blue, BackKeyRoute.To(GameState.PhoneNumberMenu)),
        new(GameState.MainMenu, ScreenTransition.MainMenu, White, BackKeyRoute.Quit,
            n => n.AddComponent<MainMenu>(), nameof(GameState.MainMenu)),
        Screen<ChooseMusicTypeMenu>(GameState.ChooseMusicTypeMenu, Blue, BackKeyRoute.AskScreen),
        Screen<SettingsMenu>(GameState.SettingsMenu, White, BackKeyRoute.Lobby),
        Screen<ShopMenu>(GameState.ShopMenu, White, BackKeyRoute.Lobby),
        Screen<LeaderboardMenu>(GameState.LeaderboardMenu, White, BackKeyRoute.Lobby),
        Screen<FindingGameMenu>(GameState.FindingGameMenu, Blue, BackKeyRoute.AskScreen, ScreenMusic.FadeOutAndFindingLoop),
        Screen<LoadingGameMenu>(GameState.LoadingGameMenu, Blue, BackKeyRoute.AskScreen, ScreenMusic.FadeOut),
        Screen<GameMenu>(GameState.GameMenu, Blue, BackKeyRoute.Nothing),
        Screen<GameResultsMenu>(GameState.GameResultsMenu, Blue, BackKeyRoute.Lobby, ScreenMusic.FadeIn),
        Screen<ChallengedMenu>(GameState.ChallengedMenu, Blue, BackKeyRoute.Nothing),
        Screen<ChatMenu>(GameState.ChatMenu, White, BackKeyRoute.Lobby),
        Screen<RulesAndAboutUsMenu>(GameState.RulesAndAboutUsMenu, White, BackKeyRoute.Nothing),
        Screen<DailyRewardsMenu>(GameState.DailyRewardsMenu, White, BackKeyRoute.Lobby),

        OverLobby<NotEnoughCoinsMenu>(GameState.NotEnoughCoinsMenu),
        OverLobby<UnlimitedGamesMenu>(GameState.UnlimitedGamesMenu),
        Overlay<BlockChatMenu>(GameState.BlockChatMenu, BackKeyRoute.To(GameState.ChatMenu)),
        Overlay<UnlimitedChatMenu>(GameState.UnlimitedChatMenu, BackKeyRoute.To(GameState.ChatMenu)),
        Overlay<DownloadMusicsMenu>(GameState.DownloadMusics, BackKeyRoute.To(GameState.GameResultsMenu)),
        Overlay<WonMenu>(GameState.WonMenu, BackKeyRoute.Lobby),
        Overlay<LostMenu>(GameState.LostMenu, BackKeyRoute.Lobby),
        Overlay<WonLeagueMenu>(GameState.WonLeagueMenu, BackKeyRoute.Lobby),
        Overlay<CollectDailyRewardsMenu>(GameState.CollectDailyRewardsMenu, BackKeyRoute.To(GameState.DailyRewardsMenu)),
        Overlay<UpdateMenu>(GameState.OptionalUpdateMenu, BackKeyRoute.AskScreen, node: "Update"),
        Overlay<UpdateMenu>(GameState.ForceUpdateMenu, BackKeyRoute.Quit, node: "Update"),
    ];

    private static readonly ScreenRow?[] _byState = Index(Rows);

    public static bool IsDefined(GameState state) => (uint)state < (uint)_byState.Length && _byState[(int)state] is not null;

    /// <summary>The row of a state; <see cref="IsDefined"/> says whether there is one.</summary>
    public static ScreenRow Of(GameState state) => _byState[(int)state]!;

    private static ScreenRow Screen<T>(GameState state, ScreenBackground background, BackKeyRoute back,
        ScreenMusic music = ScreenMusic.Unchanged, string? node = null) where T : Component, new() =>
        new(state, ScreenTransition.Exclusive, background, back, n => n.AddComponent<T>(), node ?? state.ToString(), music);

    private static ScreenRow Overlay<T>(GameState state, BackKeyRoute back, string? node = null) where T : Component, new() =>
        new(state, ScreenTransition.Overlay, ScreenBackground.Unchanged, back, n => n.AddComponent<T>(), node ?? state.ToString());

    private static ScreenRow OverLobby<T>(GameState state) where T : Component, new() =>
        new(state, ScreenTransition.MainMenuWithOverlay, White, BackKeyRoute.Lobby, n => n.AddComponent<T>(), state.ToString());

    private static ScreenRow?[] Index(IReadOnlyList<ScreenRow> rows)
    {
        var byState = new ScreenRow?[rows.Max(r => (int)r.State) + 1];
        foreach (var row in rows)
        {
            if (byState[(int)row.State] is not null)
                throw new InvalidOperationException($"Two screen rows for {row.State}.");
            byState[(int)row.State] = row;
        }
        return byState;
    }
}
