/*
 * Holds the SQL that creates the backend's tables, which AddBaizeBackend hands to the migration
 * registration. Sessions, password resets, records and friends all reference accounts, so that
 * table is created first and an account row has to exist before rows that name it. Only title_data
 * stands alone.
 */
using Baize.Server.Storage;

namespace Baize.Server.Backend;

/// <summary>The backend's schema. Times are Unix milliseconds (BIGINT) so both databases read them alike.</summary>
public static class BackendMigrations
{
    public const string Scope = "backend";

    /// <summary>
    /// The custom id, email and user name columns are unique but nullable: NULLs do not collide, so
    /// many accounts can go without one. The composite key of friends is what the ON CONFLICT in
    /// FriendStore.AddAsync relies on; A listing B and B listing A are two different rows. The
    /// index on sessions by account serves EndAllAsync, the one by expiry the sweep.
    /// </summary>
    public static Migration[] All { get; } =
    [
        new(Scope, 1, "accounts, sessions, password resets, records, title data, friends",
            """
            CREATE TABLE accounts (
                id TEXT PRIMARY KEY,
                custom_id_hash TEXT UNIQUE,
                email TEXT,
                email_key TEXT UNIQUE,
                user_name TEXT,
                user_name_key TEXT UNIQUE,
                password_hash TEXT,
                display_name TEXT NOT NULL DEFAULT '',
                created_at BIGINT NOT NULL
            );
            CREATE TABLE sessions (
                ticket_hash TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts(id),
                expires_at BIGINT NOT NULL
            );
            CREATE INDEX sessions_account ON sessions(account_id);
            CREATE INDEX sessions_expiry ON sessions(expires_at);
            CREATE TABLE password_resets (
                token_hash TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts(id),
                expires_at BIGINT NOT NULL,
                used BIGINT NOT NULL DEFAULT 0
            );
            CREATE TABLE player_records (
                account_id TEXT NOT NULL REFERENCES accounts(id),
                record_key TEXT NOT NULL,
                record_value TEXT NOT NULL,
                is_public BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (account_id, record_key)
            );
            CREATE TABLE title_data (
                data_key TEXT PRIMARY KEY,
                data_value TEXT NOT NULL,
                updated_at BIGINT NOT NULL
            );
            CREATE TABLE friends (
                account_id TEXT NOT NULL REFERENCES accounts(id),
                friend_id TEXT NOT NULL REFERENCES accounts(id),
                added_at BIGINT NOT NULL,
                PRIMARY KEY (account_id, friend_id)
            );
            """),
    ];
}
