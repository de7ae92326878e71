/*
 * Answers the cluster's questions from the game server's own sessions, which Start must fetch
 * first, and leaves the calls that tell other processes something empty.
 */
using Novira.Backend.Game;

namespace Novira.Backend.Cluster;

/// <summary>One process alone on its database: sessions are the server's own, nothing is relayed or announced.</summary>
public sealed class LocalCluster : IGameCluster
{
    private GameSessions _sessions = null!;

    public bool IsShared => false;

    public bool RunsSharedWork => true;

    /// <summary>
    /// Handlers are dropped, not kept, because neither event is ever raised here.
    /// </summary>
    public event Action<int>? MatchChangedElsewhere
    {
        add { }
        remove { }
    }

    public event Action<int>? PresenceChanged
    {
        add { }
        remove { }
    }

    public void Start(GameServer server) => _sessions = server.Sessions;

    public void Leave()
    {
    }

    public void Stop()
    {
    }

    public bool SignIn(int accountId) => !_sessions.IsSignedIn(accountId);

    public bool SignOut(int accountId) => true;

    public IEnumerable<int> SignedIn(IReadOnlyCollection<int> accountIds) => accountIds.Where(_sessions.IsSignedIn);

    /// <summary>
    /// No other process competes for a match, so the first is free to take; the list needs at least
    /// one id.
    /// </summary>
    public int? FirstUnclaimed(IReadOnlyList<int> waitingMatchIds) => waitingMatchIds[0];

    public void Relay(int accountId, byte[] payload)
    {
    }

    public void MatchesChanged(IReadOnlyCollection<int> matchIds)
    {
    }

    public void SendNotifications()
    {
    }
}
