namespace Novira.Backend.Cluster;

/// <summary>
/// The tables game-server processes share on PostgreSQL: the live processes with their heartbeats, who is
/// signed in on which process, and the messages waiting for a process to hand them to its players. A
/// process's sessions and waiting messages go with its row. Steps are append-only.
/// </summary>
internal static class ClusterSchema
{
    public const string Module = "cluster";

    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE game_processes (
            process_id uuid PRIMARY KEY,
            joined bigint GENERATED ALWAYS AS IDENTITY UNIQUE,
            seen_at bigint NOT NULL
        );
        CREATE TABLE game_sessions (
            account_id bigint PRIMARY KEY,
            process_id uuid NOT NULL REFERENCES game_processes (process_id) ON DELETE CASCADE
        );
        CREATE INDEX game_sessions_by_process ON game_sessions (process_id);
        CREATE TABLE game_relay (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            process_id uuid NOT NULL REFERENCES game_processes (process_id) ON DELETE CASCADE,
            account_id bigint NOT NULL,
            payload bytea NOT NULL
        );
        CREATE INDEX game_relay_by_process ON game_relay (process_id, id);
        """,
    ];
}
