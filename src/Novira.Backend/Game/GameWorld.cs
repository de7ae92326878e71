using Novira.Backend.Storage;
using Novira.Shared.Network;

namespace Novira.Backend.Game;

/// <summary>
/// What the parts of the game share: the back end, the game's tunables and random source, its rows, the
/// rules (null when the catalogue cannot fill a round), the matches in memory and the bots' accounts.
/// </summary>
internal sealed class GameWorld
{
    private static readonly TimeSpan ProfileLifetime = TimeSpan.FromSeconds(5);

    private readonly Dictionary<int, (PlayerProfile Profile, long ReadAt)> _profiles = new();

    public GameWorld(BackendContext context, GameSettings settings, Random random)
    {
        Context = context;
        Settings = settings;
        Random = random;
        Store = new GameStore(context.Database);
        if (GameCatalog.FromContent(context.Content) is { } catalog)
            Rules = new MatchRules(catalog, random, settings.Prizes, context.HttpBaseUrl);
        else
            context.WriteLine("Game server: the music catalogue cannot fill a round, so matches cannot start.");
        Matches = new MatchIndex(Store);
    }

    public BackendContext Context { get; }
    public GameSettings Settings { get; }
    public Random Random { get; }
    public GameStore Store { get; }
    public MatchRules? Rules { get; }
    public MatchIndex Matches { get; }

    /// <summary>The bots' account ids: nobody signs in as one, and they count as always online.</summary>
    public HashSet<int> BotIds { get; } = new();

    public AccountStore Accounts => Context.Accounts;

    /// <summary>The match as <paramref name="viewerId"/> receives it, with the document packed for the wire.</summary>
    public GameInformation Information(MatchRecord match, int viewerId)
    {
        var one = Profile(match.PlayerOne);
        var two = match.PlayerTwo != 0 ? Profile(match.PlayerTwo) : null;
        return new GameInformation
        {
            GameId = match.Id,
            ParticipantOne = match.PlayerOne,
            ParticipantTwo = match.PlayerTwo,
            ParticipantOneNickname = one?.Nickname ?? "",
            ParticipantTwoNickname = two?.Nickname ?? "",
            Data = match.PackedFor(match.SideOf(viewerId)),
            ParticipantOneChatEnabled = one?.ChatEnabled ?? false,
            ParticipantTwoChatEnabled = two?.ChatEnabled ?? false,
            IsCompleted = match.IsCompleted,
            StartTime = match.StartTime,
            EndTime = match.EndTime,
        };
    }

    /// <summary>
    /// A participant's nickname and chat switch as matches show them. Both change only through the web API,
    /// so a copy a few seconds old is good enough and saves reading the account for every match listed.
    /// </summary>
    private PlayerProfile? Profile(int accountId)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_profiles.TryGetValue(accountId, out var cached) && System.Diagnostics.Stopwatch.GetElapsedTime(cached.ReadAt, now) < ProfileLifetime)
            return cached.Profile;
        if (Accounts.Get(accountId) is not { } account) return null;
        var profile = new PlayerProfile(account.Nickname, account.ChatEnabled);
        _profiles[accountId] = (profile, now);
        return profile;
    }

    private sealed record PlayerProfile(string Nickname, bool ChatEnabled);
}
