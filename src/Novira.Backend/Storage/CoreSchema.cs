/*
 * Holds, as data only, the SQL text that builds and later alters the account, sign-up, league and
 * payment tables. The name and the list have the shape Database.Migrate takes: it reads the
 * module's stored version, runs the entries from that index on, and saves the new version in the
 * same transaction as the step. The text relies on SQLite syntax such as AUTOINCREMENT and COLLATE
 * NOCASE. Scores and payments refer to accounts, and Database opens SQLite with foreign_keys=ON,
 * so an account row must exist before rows that point to it.
 */
namespace Novira.Backend.Storage;

/// <summary>The tables of accounts, sign-ups, the weekly league and payments. Steps are append-only.</summary>
internal static class CoreSchema
{
    /// <summary>
    /// Serves as the key of a row in schema_versions. Under a different name the lookup finds no
    /// row and gives version 0, so an existing database would start again at the first step and
    /// fail on CREATE TABLE accounts.
    /// </summary>
    public const string Module = "core";

    /// <summary>
    /// The position in the list is the version: a database at version 2 runs Steps[2], then
    /// Steps[3], and ends at 4. Changing an entry it has already passed has no effect there. A NOT
    /// NULL column added later needs a default for the rows already present, so existing accounts
    /// get ranked = 1. NOCASE makes "Ann" and "ann" the same username, and the CHECKs make a
    /// statement fail rather than store negative coins or cups.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            phone TEXT NOT NULL UNIQUE,
            username TEXT NOT NULL UNIQUE COLLATE NOCASE,
            nickname TEXT NOT NULL,
            token_hash BLOB NOT NULL,
            coins INTEGER NOT NULL DEFAULT 0 CHECK (coins >= 0),
            cups INTEGER NOT NULL DEFAULT 0 CHECK (cups >= 0),
            suspended_until INTEGER NOT NULL DEFAULT 0,
            unlimited_game_until INTEGER NOT NULL DEFAULT 0,
            unlimited_chat_until INTEGER NOT NULL DEFAULT 0,
            last_video_time INTEGER NOT NULL DEFAULT 0,
            last_match_prize INTEGER NOT NULL DEFAULT 0,
            streak INTEGER NOT NULL DEFAULT 0,
            daily_rewards_data TEXT NOT NULL DEFAULT '',
            league_index INTEGER NOT NULL DEFAULT 0,
            league_prize_place INTEGER NOT NULL DEFAULT 0,
            total_won_games INTEGER NOT NULL DEFAULT 0,
            total_lost_games INTEGER NOT NULL DEFAULT 0,
            total_equal_games INTEGER NOT NULL DEFAULT 0,
            chat_enabled INTEGER NOT NULL DEFAULT 1,
            chat_notification INTEGER NOT NULL DEFAULT 1,
            game_notification INTEGER NOT NULL DEFAULT 1,
            push_player_id TEXT NOT NULL DEFAULT '',
            avatar BLOB,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX accounts_by_cups ON accounts (cups DESC, id);
        CREATE TABLE sign_ups (
            token_hash BLOB PRIMARY KEY,
            phone TEXT NOT NULL,
            code_hash BLOB NOT NULL,
            expires_at INTEGER NOT NULL,
            failed_attempts INTEGER NOT NULL DEFAULT 0,
            verified INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX sign_ups_by_phone ON sign_ups (phone);
        CREATE TABLE league_scores (
            week_start INTEGER NOT NULL,
            user_id INTEGER NOT NULL REFERENCES accounts (id),
            score INTEGER NOT NULL,
            PRIMARY KEY (week_start, user_id)
        );
        CREATE INDEX league_scores_by_rank ON league_scores (week_start, score DESC, user_id);
        CREATE TABLE league_closed_weeks (week_start INTEGER PRIMARY KEY);
        CREATE TABLE payments (
            nonce_hash BLOB PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES accounts (id),
            plan INTEGER NOT NULL,
            coins INTEGER NOT NULL,
            price TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            paid_at INTEGER
        );
        """,
        """
        CREATE TABLE sign_up_requests (
            phone TEXT NOT NULL,
            requested_at INTEGER NOT NULL
        );
        CREATE INDEX sign_up_requests_by_phone ON sign_up_requests (phone, requested_at);
        """,
        // Bots play like players but are never ranked; a week can be closed before its calendar end.
        """
        ALTER TABLE accounts ADD COLUMN ranked INTEGER NOT NULL DEFAULT 1;
        CREATE TABLE league_early_starts (week_start INTEGER PRIMARY KEY);
        """,
        // Codes are also limited per source address; a payment is only written once it is paid.
        """
        ALTER TABLE sign_up_requests ADD COLUMN source TEXT NOT NULL DEFAULT '';
        CREATE INDEX sign_up_requests_by_source ON sign_up_requests (source, requested_at);
        CREATE INDEX sign_up_requests_by_time ON sign_up_requests (requested_at);
        DELETE FROM payments WHERE paid_at IS NULL;
        """,
    ];
}
