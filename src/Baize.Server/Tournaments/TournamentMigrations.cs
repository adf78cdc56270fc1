using Baize.Server.Storage;

namespace Baize.Server.Tournaments;

/// <summary>
/// The tournaments' schema: one row per tournament, one per entry (a seat and the stake charged for
/// it) and one per match of the bracket. Money itself is in the wallet's ledger, referenced by entry.
/// </summary>
public static class TournamentMigrations
{
    public const string Scope = "tournaments";

    private static string Tables(string identity) =>
        $"""
        CREATE TABLE tournaments (
            tournament_id TEXT PRIMARY KEY,
            lobby_room TEXT NOT NULL UNIQUE,
            table_id BIGINT NOT NULL,
            mode TEXT NOT NULL,
            wager BIGINT NOT NULL CHECK (wager > 0),
            max_players BIGINT NOT NULL,
            min_to_start BIGINT NOT NULL,
            state BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            start_by BIGINT NOT NULL,
            step_at BIGINT NOT NULL,
            last_seen_at BIGINT NOT NULL,
            champion TEXT,
            runner_up TEXT,
            cancelled_reason TEXT,
            finished_at BIGINT,
            settled_at BIGINT
        );
        CREATE INDEX tournaments_open ON tournaments(table_id, state);
        CREATE TABLE tournament_entries (
            entry_id {identity},
            tournament_id TEXT NOT NULL REFERENCES tournaments(tournament_id),
            account_id TEXT NOT NULL,
            nickname TEXT NOT NULL,
            seat BIGINT NOT NULL,
            status TEXT NOT NULL CHECK (status IN ('seated', 'left')),
            stake_transfer_id BIGINT,
            entered_at BIGINT NOT NULL
        );
        CREATE UNIQUE INDEX tournament_entries_seated ON tournament_entries(tournament_id, account_id) WHERE status = 'seated';
        CREATE INDEX tournament_entries_account ON tournament_entries(account_id, status);
        CREATE TABLE tournament_matches (
            tournament_id TEXT NOT NULL REFERENCES tournaments(tournament_id),
            match_id BIGINT NOT NULL,
            round BIGINT NOT NULL,
            player1 TEXT NOT NULL,
            player2 TEXT NOT NULL,
            seat1 BIGINT NOT NULL,
            seat2 BIGINT NOT NULL,
            sub_room TEXT NOT NULL,
            winner TEXT,
            decided_by TEXT,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (tournament_id, match_id)
        );
        """;

    public static Migration[] All { get; } =
    [
        new(Scope, 1, "tournaments, their entries and their matches",
            Tables("INTEGER PRIMARY KEY AUTOINCREMENT"),
            Tables("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY")),
        // On a cluster one node's director runs each tournament; '' is a node alone (and every tournament from before).
        new(Scope, 2, "the node directing each tournament", "ALTER TABLE tournaments ADD COLUMN director_node TEXT NOT NULL DEFAULT '';"),
    ];
}
