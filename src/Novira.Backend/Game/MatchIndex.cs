using Misc;

namespace Novira.Backend.Game;

/// <summary>The matches in memory: by id, by participant, and the ones still running.</summary>
internal sealed class MatchIndex
{
    private readonly GameStore _store;
    private readonly Dictionary<int, MatchRecord> _matches = new();
    private readonly Dictionary<int, List<MatchRecord>> _matchesOf = new();
    private readonly HashSet<MatchRecord> _running = new();

    public MatchIndex(GameStore store) => _store = store;

    public IReadOnlyCollection<MatchRecord> Running => _running;

    /// <summary>Forgets what is in memory and reads every stored match.</summary>
    public void Reload()
    {
        _matches.Clear();
        _matchesOf.Clear();
        _running.Clear();
        foreach (var match in _store.LoadMatches())
            Track(match);
    }

    public void Track(MatchRecord match)
    {
        _matches[match.Id] = match;
        AddParticipant(match, match.PlayerOne);
        if (match.PlayerTwo != 0) AddParticipant(match, match.PlayerTwo);
        if (!match.IsCompleted) _running.Add(match);
    }

    public void AddParticipant(MatchRecord match, int playerId)
    {
        if (!_matchesOf.TryGetValue(playerId, out var list))
            _matchesOf[playerId] = list = new List<MatchRecord>();
        list.Add(match);
    }

    public void Finished(MatchRecord match) => _running.Remove(match);

    public MatchRecord Get(int gameId) => _matches[gameId];

    public IReadOnlyList<MatchRecord> MatchesOf(int playerId) =>
        _matchesOf.TryGetValue(playerId, out var list) ? list : [];

    /// <summary>The match when the player takes part in it, with the player's side.</summary>
    public bool TryMatchOf(int playerId, int gameId, out MatchRecord match, out JsonPlayer side)
    {
        side = JsonPlayer.Unassigned;
        if (!_matches.TryGetValue(gameId, out match!)) return false;
        side = match.SideOf(playerId);
        return side != JsonPlayer.Unassigned;
    }

    /// <summary>The players this one shares a match with; 0 (nobody has joined yet) is never one.</summary>
    public HashSet<int> OpponentsOf(int accountId) =>
        MatchesOf(accountId).Select(m => m.OpponentOf(accountId)).Where(id => id != 0).ToHashSet();

    public bool SharesMatch(int accountId, int otherId) =>
        otherId != 0 && otherId != accountId && MatchesOf(accountId).Any(m => m.OpponentOf(accountId) == otherId);
}
