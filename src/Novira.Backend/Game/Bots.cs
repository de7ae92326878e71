using Misc;
using Novira.Backend.Time;

namespace Novira.Backend.Game;

/// <summary>
/// The bots: a bot takes a match nobody joined, and bots play their moves after a human-like delay.
/// </summary>
internal sealed class Bots(GameWorld world, MatchMoves matches, SessionsAndPresence presence) : IGameFeature
{
    /// <summary>The bots' display names and user names, fictional like the rest of the catalogue.</summary>
    private static readonly (string Nickname, string Username)[] BotNames =
    [
        ("سارا", "sara_r"), ("امیر", "amir_k"), ("نگار", "negar_m"), ("رضا", "reza_t"),
        ("مینا", "mina_s"), ("کاوه", "kaveh_n"), ("لیلا", "leila_h"), ("بهرام", "bahram_z"),
    ];

    private readonly BotBrain _brain = new(world.Random, world.Settings.Bots);
    private readonly Dictionary<int, DateTimeOffset> _due = new();
    private GameServer _server = null!;

    public void Register(GameServer server)
    {
        _server = server;
        EnsureBots();
        server.OnSharedTick(Tick);
        server.OnReload(_due.Clear);
        matches.Finished += match => _due.Remove(match.Id);
    }

    /// <summary>Under a lock shared with every process on the database: two starting together create the bots once.</summary>
    private void EnsureBots() => world.Store.Database.WriteExclusive("bots", _ =>
    {
        var existing = world.Store.BotIds();
        for (var n = existing.Count; n < BotNames.Length; n++)
        {
            var (nickname, username) = BotNames[n];
            var free = username;
            for (var suffix = 2; world.Accounts.IsUsernameTaken(free); suffix++)
                free = $"{username}{suffix}";
            // A bot's phone is no phone number, so nobody can ever sign in as one.
            var (account, _) = world.Accounts.Create($"bot-{n + 1}", free, nickname, 0, BotAvatars.Paint(n), _server.Clock.UnixNow());
            world.Store.AddBot(account.Id);
            existing.Add(account.Id);
        }

        // Marked on every start, so the bots of a database made before bots were unranked leave the boards too.
        foreach (var id in existing) world.Accounts.SetUnranked(id);
        world.BotIds.UnionWith(existing);
    });

    private void Tick(DateTimeOffset now)
    {
        if (world.Rules is not { } rules) return;
        foreach (var match in world.Matches.Running.ToList())
        {
            if (match.IsCompleted) continue;
            // Only a match waiting for a second player or played by a bot concerns the bots: only those are read
            // back when another process has changed them.
            if ((match.Waiting || world.BotIds.Contains(match.PlayerTwo)) && !world.Matches.ReadBack(match)) continue;
            if (match.Waiting && match.Data.GameState == NoviraGameState.PlayerTwoPlayRoundOne && now - match.Data.LastTurnTime >= world.Settings.Bots.JoinAfter)
                JoinBot(match);
            if (BotToAct(match) is not null)
                MoveBot(rules, match, now);
        }
    }

    private int? BotToAct(MatchRecord match)
    {
        var player = match.PlayerOf(match.Data.GameState.SideToAct());
        return world.BotIds.Contains(player) ? player : null;
    }

    private void JoinBot(MatchRecord match)
    {
        // Prefer a bot the opener is not already playing.
        var busy = world.Matches.RunningOf(match.PlayerOne).Select(m => m.PlayerTwo).ToHashSet();
        var candidates = world.BotIds.Where(id => !busy.Contains(id)).ToList();
        if (candidates.Count == 0) candidates = world.BotIds.ToList();
        if (candidates.Count == 0) return;
        var bot = candidates[world.Random.Next(candidates.Count)];
        world.Matches.Save(match, bot, match.Data, match.PowerupUses, false, 0);
        match.PlayerTwo = bot;
        world.Matches.AddParticipant(match, bot);
        presence.TellPresence(match.PlayerOne);
    }

    /// <summary>Plans the bot's next move on first sight and makes it once its time has come.</summary>
    private void MoveBot(MatchRules rules, MatchRecord match, DateTimeOffset now)
    {
        if (!_due.TryGetValue(match.Id, out var due))
        {
            _due[match.Id] = now + (match.Data.GameState.IsChoosingState() ? _brain.ChoosingDelay() : _brain.PlayingDelay());
            return;
        }

        if (now < due) return;
        _due.Remove(match.Id);
        var data = match.CopyOfData();
        var side = data.GameState.SideToAct();
        if (data.GameState.ChoosingRoundIndex() is { } choosing)
            rules.Pick(data, side, _brain.ChooseCategory(data.MusicTurns[choosing]), now);
        else
            rules.Play(data, side, _brain.Answer(data.MusicTurns[data.GameState.PlayingRoundIndex()!.Value]), now);
        matches.Commit(match, data);
        if (!match.IsCompleted && BotToAct(match) is not null) MoveBot(rules, match, now);
    }
}
