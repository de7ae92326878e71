namespace Novira.Backend.Game;

/// <summary>The game server's tables, beside the accounts. Steps are append-only.</summary>
internal static class GameSchema
{
    public const string Module = "game";

    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE game_matches (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_one INTEGER NOT NULL REFERENCES accounts (id),
            player_two INTEGER NOT NULL DEFAULT 0,
            document TEXT NOT NULL,
            powerup_uses TEXT NOT NULL DEFAULT '',
            is_completed INTEGER NOT NULL DEFAULT 0,
            start_time INTEGER NOT NULL,
            end_time INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX game_matches_by_player_one ON game_matches (player_one);
        CREATE INDEX game_matches_by_player_two ON game_matches (player_two);
        CREATE TABLE game_chats (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            low_id INTEGER NOT NULL,
            high_id INTEGER NOT NULL,
            sender_id INTEGER NOT NULL,
            message TEXT NOT NULL,
            time INTEGER NOT NULL,
            sent_when_blocked INTEGER NOT NULL
        );
        CREATE INDEX game_chats_by_pair ON game_chats (low_id, high_id, id);
        CREATE TABLE game_blocks (
            blocker_id INTEGER NOT NULL,
            blocked_id INTEGER NOT NULL,
            PRIMARY KEY (blocker_id, blocked_id)
        );
        CREATE TABLE game_sign_in_days (
            user_id INTEGER PRIMARY KEY REFERENCES accounts (id),
            last_day INTEGER NOT NULL
        );
        CREATE TABLE game_bots (
            user_id INTEGER PRIMARY KEY REFERENCES accounts (id)
        );
        """,
        // Only running matches are loaded at start; finished ones are read per player when asked for.
        """
        CREATE INDEX game_matches_running ON game_matches (id) WHERE is_completed = 0;
        """,
        // Each save names the revision it was made from, so two processes never both change one match.
        """
        ALTER TABLE game_matches ADD COLUMN revision INTEGER NOT NULL DEFAULT 0;
        """,
    ];
}
