using Novira.Backend.Game;

namespace Novira.Backend.Cluster;

/// <summary>
/// What one game-server process shares with the others on the same database: who is signed in where,
/// messages for players connected to another process, which matches changed, and which process runs the
/// timed work that must run once. Alone on its database (SQLite) every answer is local and costs nothing.
/// Every member is called on the server's loop thread.
/// </summary>
public interface IGameCluster
{
    /// <summary>True when other processes may share the database: messages for players not connected here are relayed.</summary>
    bool IsShared { get; }

    /// <summary>Whether this process runs the timed work done once for all (bots, idle forfeits, the league's week).</summary>
    bool RunsSharedWork { get; }

    /// <summary>
    /// A match changed on another process. Raised on the thread that heard it, before anything said about it
    /// is relayed: a handler only takes note, thread-safely.
    /// </summary>
    event Action<int>? MatchChangedElsewhere;

    /// <summary>
    /// A player went offline or came online without signing in or out here (its process stopped, died or
    /// came back); raised on the loop, inside a batch.
    /// </summary>
    event Action<int>? PresenceChanged;

    /// <summary>Joins the cluster before the server listens; registers its own timed work with the server.</summary>
    void Start(GameServer server);

    /// <summary>Leaves the cluster, on the loop inside its last batch: this process's players go offline for the others.</summary>
    void Leave();

    /// <summary>Stops listening; called once the loop has stopped.</summary>
    void Stop();

    /// <summary>Called before the account is bound here: true when it was signed in nowhere (it comes online).</summary>
    bool SignIn(int accountId);

    /// <summary>The account's session here has ended: true when it is signed in nowhere now (it goes offline).</summary>
    bool SignOut(int accountId);

    /// <summary>Those of the accounts signed in on any process.</summary>
    IEnumerable<int> SignedIn(IReadOnlyCollection<int> accountIds);

    /// <summary>
    /// The first of these waiting matches (in order) that no other process is joining at this moment; it
    /// stays this batch's until the batch commits. Null when every one is being joined elsewhere.
    /// </summary>
    int? FirstUnclaimed(IReadOnlyList<int> waitingMatchIds);

    /// <summary>A packed message for a player not connected here; it leaves with the batch's commit, or not at all.</summary>
    void Relay(int accountId, byte[] payload);

    /// <summary>These matches were changed by the batch being stored: the other processes read them again once it commits.</summary>
    void MatchesChanged(IReadOnlyCollection<int> matchIds);

    /// <summary>
    /// The last work of a batch before it commits, after the parts' own: wakes the processes it left messages
    /// for. Announced matches go first, so a process reads a match again before it relays what was said about it.
    /// </summary>
    void SendNotifications();
}
