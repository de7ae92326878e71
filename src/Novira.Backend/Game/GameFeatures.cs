using Novira.Backend.Cluster;

namespace Novira.Backend.Game;

/// <summary>The game: the server's core with every part of the game registered on it.</summary>
public static class GameFeatures
{
    public static GameServer CreateServer(BackendContext context, GameSettings? settings = null, Random? random = null)
    {
        var game = settings ?? new GameSettings();
        IGameCluster cluster = context.Database.IsPostgres ? new PostgresCluster(context.Database) : new LocalCluster();
        return new GameServer(context, game.ConnectionKey, () => Compose(context, game, random ?? new Random()), cluster);
    }

    private static IReadOnlyList<IGameFeature> Compose(BackendContext context, GameSettings settings, Random random)
    {
        var world = new GameWorld(context, settings, random);
        var rewards = new RewardsAndLeague(world);
        var sessions = new SessionsAndPresence(world, rewards);
        var matches = new MatchMoves(world, sessions, rewards);
        // The order of registration is the order of the timed work: a match nobody joined gets its bot before
        // the idle rule looks at it, and the league closes its week after the matches' moves.
        return [sessions, new Bots(world, matches, sessions), matches, new ChatAndBlocking(world), rewards];
    }
}
