using System.Collections.Concurrent;
using Misc;

namespace Novira.Backend.Game;

/// <summary>
/// The matches: the running ones in memory, by id and by participant; finished ones stay in the database and
/// are read when asked for, so start-up time and memory follow what is being played, not the history.
/// It knows which matches the running item and batch have saved: an undone item's are read back, a stored
/// batch's are announced to the other processes on the database. A match another process changed is read
/// back only when it is next used, so a process reads only the changes it needs, each once.
/// </summary>
internal sealed class MatchIndex
{
    /// <summary>Finished matches sent with a player's own information: the latest, as the lobby lists them.</summary>
    internal const int FinishedMatchesListed = 50;

    /// <summary>Waiting matches a find looks at, oldest first.</summary>
    internal const int WaitingCandidates = 64;

    /// <summary>Waiting matches a find on a shared database reads back from it at most.</summary>
    internal const int WaitingReadsPerFind = 8;

    private readonly GameStore _store;
    private readonly Dictionary<int, MatchRecord> _running = new();
    private readonly Dictionary<int, List<MatchRecord>> _runningOf = new();
    private readonly List<int> _changedInItem = new();
    private readonly HashSet<int> _changedInBatch = new();
    private readonly HashSet<int> _changedElsewhere = new();
    private readonly ConcurrentQueue<int> _heardChangedElsewhere = new();

    public MatchIndex(GameStore store) => _store = store;

    /// <summary>A match read back had finished meanwhile: it has left the running matches.</summary>
    public event Action<MatchRecord>? FinishedWhenRead;

    /// <summary>
    /// The running matches as memory holds them: a copy another process has changed since is read back by
    /// <see cref="ReadBack"/> before it is acted on, so timed work that passes over every match reads only
    /// those it acts on.
    /// </summary>
    public IReadOnlyCollection<MatchRecord> Running => _running.Values;

    /// <summary>Reads the match back when another process has changed it; false when it is no longer running.</summary>
    public bool ReadBack(MatchRecord match)
    {
        ReadBackIfChangedElsewhere(match.Id);
        return !match.IsCompleted && _running.ContainsKey(match.Id);
    }

    /// <summary>Another process changed the match: memory's copy is read back before it is next used. Any thread.</summary>
    public void ChangedElsewhere(int id) => _heardChangedElsewhere.Enqueue(id);

    /// <summary>
    /// On the loop: the changes heard since it last looked join those not read back yet (at least every tick,
    /// so a process nobody plays on keeps one entry per match, not one per change).
    /// </summary>
    public void TakeHeard()
    {
        while (_heardChangedElsewhere.TryDequeue(out var id)) _changedElsewhere.Add(id);
    }

    /// <summary>Forgets what is in memory and reads the running matches.</summary>
    public void Reload()
    {
        _running.Clear();
        _runningOf.Clear();
        _changedInItem.Clear();
        _changedInBatch.Clear();
        TakeHeard();
        _changedElsewhere.Clear();
        foreach (var match in _store.LoadRunningMatches())
            Track(match);
    }

    /// <summary>A match just inserted: kept in memory and announced with the batch.</summary>
    public void Inserted(MatchRecord match)
    {
        _changedInItem.Add(match.Id);
        Track(match);
    }

    /// <summary>
    /// Stores the match as the caller will change it in memory, over the revision kept here, which moves on
    /// with the row; throws <see cref="ChangedElsewhereException"/> when the row moved on first.
    /// </summary>
    public void Save(MatchRecord match, int playerTwo, JsonGameData data, byte[] powerupUses, bool isCompleted, long endTime)
    {
        _changedInItem.Add(match.Id);
        _store.SaveMatch(match.Id, match.Revision, playerTwo, data, powerupUses, isCompleted, endTime);
        match.Revision++;
    }

    /// <summary>Reads one match back as it is stored now; one that finished since leaves the running matches.</summary>
    private void Refresh(int id)
    {
        _changedElsewhere.Remove(id);
        var stored = _store.LoadMatch(id);
        if (!_running.TryGetValue(id, out var kept))
        {
            if (stored is not null) Track(stored);
            return;
        }

        if (stored is null || stored.IsCompleted)
        {
            Finished(kept);
            if (stored is null) return;
            kept.CopyFrom(stored);
            FinishedWhenRead?.Invoke(kept);
            return;
        }

        if (kept.PlayerTwo != stored.PlayerTwo)
        {
            Forget(kept, kept.PlayerTwo);
            if (stored.PlayerTwo != 0) AddParticipant(kept, stored.PlayerTwo);
        }

        kept.CopyFrom(stored);
    }

    private void ReadBackIfChangedElsewhere(int id)
    {
        TakeHeard();
        if (_changedElsewhere.Contains(id)) Refresh(id);
    }

    /// <summary>
    /// Whether memory holds the stored revision of the match; when not, it is read back if the item is undone.
    /// A process alone on its database always has it.
    /// </summary>
    public bool IsCurrent(MatchRecord match)
    {
        if (_store.RevisionOf(match.Id) == match.Revision) return true;
        _changedInItem.Add(match.Id);
        return false;
    }

    /// <summary>
    /// On a shared database: the waiting matches another player opened that this one may join, oldest first,
    /// as stored. Copies in memory that wait but are no longer stored as waiting (another process let someone
    /// join) are read back; of the oldest stored ones, those missing from memory or changed are read back too,
    /// at most <see cref="WaitingReadsPerFind"/> of them, so what a find reads stays small however many
    /// matches wait and however many other processes opened them.
    /// </summary>
    public List<int> JoinableStored(int playerId)
    {
        var stored = _store.WaitingMatchesFor(playerId, WaitingCandidates);
        var horizon = stored.Count == WaitingCandidates ? stored[^1].Id : int.MaxValue;
        var storedIds = stored.Select(m => m.Id).ToHashSet();
        var joinedElsewhere = _running.Values
            .Where(m => m.Waiting && m.PlayerOne != playerId && m.Id <= horizon && !storedIds.Contains(m.Id))
            .Select(m => m.Id).ToList();
        foreach (var id in joinedElsewhere) Refresh(id);

        var joinable = new List<int>();
        var reads = 0;
        foreach (var (id, revision) in stored)
        {
            if (!_running.TryGetValue(id, out var kept) || kept.Revision != revision)
            {
                if (reads++ == WaitingReadsPerFind) break;
                Refresh(id);
            }

            if (_running.TryGetValue(id, out var match) && IsJoinableBy(match, playerId)) joinable.Add(id);
        }

        return joinable;
    }

    /// <summary>The item's saves are in the batch.</summary>
    public void ItemStored()
    {
        _changedInBatch.UnionWith(_changedInItem);
        _changedInItem.Clear();
    }

    /// <summary>The item was undone: the matches it saved are read back as they are stored now.</summary>
    public void ItemUndone()
    {
        var changed = _changedInItem.Distinct().ToList();
        _changedInItem.Clear();
        foreach (var id in changed) Refresh(id);
    }

    /// <summary>The matches the batch saved, once; the batch is about to commit.</summary>
    public IReadOnlyCollection<int> TakeChangedInBatch()
    {
        if (_changedInBatch.Count == 0) return [];
        var changed = _changedInBatch.ToList();
        _changedInBatch.Clear();
        return changed;
    }

    public void Track(MatchRecord match)
    {
        if (match.IsCompleted) return;
        _running[match.Id] = match;
        AddParticipant(match, match.PlayerOne);
        if (match.PlayerTwo != 0) AddParticipant(match, match.PlayerTwo);
    }

    public void AddParticipant(MatchRecord match, int playerId)
    {
        if (!_runningOf.TryGetValue(playerId, out var list))
            _runningOf[playerId] = list = new List<MatchRecord>();
        list.Add(match);
    }

    /// <summary>The match has finished: from now on it is read from the database when asked for.</summary>
    public void Finished(MatchRecord match)
    {
        _running.Remove(match.Id);
        Forget(match, match.PlayerOne);
        Forget(match, match.PlayerTwo);
    }

    /// <summary>A running match from memory, a finished one from the database.</summary>
    public MatchRecord Get(int gameId)
    {
        ReadBackIfChangedElsewhere(gameId);
        return _running.TryGetValue(gameId, out var match) ? match : _store.LoadMatch(gameId)!;
    }

    public IReadOnlyList<MatchRecord> RunningOf(int playerId)
    {
        if (!_runningOf.TryGetValue(playerId, out var list)) return [];
        TakeHeard();
        if (_changedElsewhere.Count > 0)
            foreach (var id in list.Where(m => _changedElsewhere.Contains(m.Id)).Select(m => m.Id).ToList())
                Refresh(id);
        return _runningOf.TryGetValue(playerId, out list) ? list : [];
    }

    /// <summary>
    /// The matches another player opened that wait for a second player, their opener having played the first
    /// round, oldest first, from memory (a process alone on its database); on a shared one <see cref="JoinableStored"/>.
    /// </summary>
    public List<int> JoinableBy(int playerId) => _running.Values
        .Where(m => IsJoinableBy(m, playerId))
        .Select(m => m.Id)
        .Order()
        .Take(WaitingCandidates)
        .ToList();

    private static bool IsJoinableBy(MatchRecord match, int playerId) =>
        match.Waiting && match.PlayerOne != playerId && match.Data.GameState == NoviraGameState.PlayerTwoPlayRoundOne;

    /// <summary>The player's running matches and the latest finished ones.</summary>
    public List<MatchRecord> ListedOf(int playerId) =>
        [.. RunningOf(playerId), .. _store.LoadFinishedMatchesOf(playerId, FinishedMatchesListed)];

    /// <summary>The match when the player takes part in it, with the player's side.</summary>
    public bool TryMatchOf(int playerId, int gameId, out MatchRecord match, out JsonPlayer side)
    {
        side = JsonPlayer.Unassigned;
        ReadBackIfChangedElsewhere(gameId);
        match = _running.GetValueOrDefault(gameId) ?? _store.LoadMatch(gameId)!;
        if (match is null) return false;
        side = match.SideOf(playerId);
        return side != JsonPlayer.Unassigned;
    }

    /// <summary>The players this one shares a match with, running or finished; 0 (nobody has joined yet) is never one.</summary>
    public HashSet<int> OpponentsOf(int accountId) => _store.OpponentsOf(accountId);

    public bool SharesMatch(int accountId, int otherId) =>
        otherId != 0 && otherId != accountId && _store.SharesMatch(accountId, otherId);

    private void Forget(MatchRecord match, int playerId)
    {
        if (!_runningOf.TryGetValue(playerId, out var list)) return;
        list.Remove(match);
        if (list.Count == 0) _runningOf.Remove(playerId);
    }
}
