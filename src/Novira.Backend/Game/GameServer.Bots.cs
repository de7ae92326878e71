using Misc;
using Novira.Backend.Time;

namespace Novira.Backend.Game;

// Bots and the timed work: a bot takes a match nobody joined, bots play their moves after a human-like
// delay, idle matches are forfeited and finished league weeks are closed.
public sealed partial class GameServer
{
    /// <summary>The bots' display names and user names, fictional like the rest of the catalogue.</summary>
    private static readonly (string Nickname, string Username)[] BotNames =
    [
        ("سارا", "sara_r"), ("امیر", "amir_k"), ("نگار", "negar_m"), ("رضا", "reza_t"),
        ("مینا", "mina_s"), ("کاوه", "kaveh_n"), ("لیلا", "leila_h"), ("بهرام", "bahram_z"),
    ];

    private readonly HashSet<int> _botIds = new();
    private readonly Dictionary<int, DateTimeOffset> _botDue = new();
    private long _leagueWeek;

    private void EnsureBots()
    {
        var existing = _store.BotIds();
        for (var n = existing.Count; n < BotNames.Length; n++)
        {
            var (nickname, username) = BotNames[n];
            var free = username;
            for (var suffix = 2; _context.Accounts.IsUsernameTaken(free); suffix++)
                free = $"{username}{suffix}";
            // A bot's phone is no phone number, so nobody can ever sign in as one.
            var (account, _) = _context.Accounts.Create($"bot-{n + 1}", free, nickname, 0, BotAvatars.Paint(n), Clock.UnixNow());
            _store.AddBot(account.Id);
            existing.Add(account.Id);
        }

        _botIds.UnionWith(existing);
    }

    private void Tick(DateTimeOffset now)
    {
        if (_rules is { } rules)
        {
            foreach (var match in _running.ToList())
            {
                if (match.IsCompleted) continue;
                if (match.Waiting && match.Data.GameState == NoviraGameState.PlayerTwoPlayRoundOne && now - match.Data.LastTurnTime >= _settings.BotJoinAfter)
                    JoinBot(match);
                if (BotToAct(match) is { })
                    MoveBot(rules, match, now);
                else if (now - match.Data.LastTurnTime >= _settings.IdleForfeitAfter)
                    Forfeit(rules, match, now);
            }
        }

        CloseFinishedLeagueWeeks(now);
    }

    private void CloseFinishedLeagueWeeks(DateTimeOffset now)
    {
        var week = _context.League.Calendar.WeekStart(now);
        if (week == _leagueWeek) return;
        _context.League.CloseFinishedWeeks(now);
        _leagueWeek = week;
    }

    private int? BotToAct(MatchRecord match)
    {
        var player = match.PlayerOf(match.Data.GameState.SideToAct());
        return _botIds.Contains(player) ? player : null;
    }

    private void JoinBot(MatchRecord match)
    {
        // Prefer a bot the opener is not already playing.
        var busy = MatchesOf(match.PlayerOne).Where(m => !m.IsCompleted).Select(m => m.PlayerTwo).ToHashSet();
        var candidates = _botIds.Where(id => !busy.Contains(id)).ToList();
        if (candidates.Count == 0) candidates = _botIds.ToList();
        if (candidates.Count == 0) return;
        var bot = candidates[_random.Next(candidates.Count)];
        _store.SaveMatch(match.Id, bot, match.Data, match.PowerupUses, false, 0);
        match.PlayerTwo = bot;
        IndexParticipant(match, bot);
        TellPresence(match.PlayerOne);
    }

    /// <summary>Plans the bot's next move on first sight and makes it once its time has come.</summary>
    private void MoveBot(MatchRules rules, MatchRecord match, DateTimeOffset now)
    {
        if (!_botDue.TryGetValue(match.Id, out var due))
        {
            _botDue[match.Id] = now + (match.Data.GameState.IsChoosingState() ? _botBrain.ChoosingDelay() : _botBrain.PlayingDelay());
            return;
        }

        if (now < due) return;
        _botDue.Remove(match.Id);
        var data = match.CopyOfData();
        var side = data.GameState.SideToAct();
        if (data.GameState.ChoosingRoundIndex() is { } choosing)
            rules.Pick(data, side, _botBrain.ChooseCategory(data.MusicTurns[choosing]), now);
        else
            rules.Play(data, side, _botBrain.Answer(data.MusicTurns[data.GameState.PlayingRoundIndex()!.Value]), now);
        Commit(match, data);
        if (!match.IsCompleted && BotToAct(match) is not null) MoveBot(rules, match, now);
    }

    private void Forfeit(MatchRules rules, MatchRecord match, DateTimeOffset now)
    {
        var data = match.CopyOfData();
        rules.Forfeit(data, now);
        Commit(match, data);
    }
}
