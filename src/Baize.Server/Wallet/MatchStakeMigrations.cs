using Baize.Server.Storage;

namespace Baize.Server.Wallet;

/// <summary>
/// The stakes of matches played at a table: one row per match of a room instance (its table, stake
/// and how it was settled) and one per stake a player paid into it. The money itself moves in the
/// wallet's ledger; these rows say which match holds it, so each stake is paid out or returned once.
/// </summary>
public static class MatchStakeMigrations
{
    public const string Scope = "stakes";

    private const string Tables =
        """
        CREATE TABLE staked_matches (
            room_instance TEXT NOT NULL,
            match_number INTEGER NOT NULL CHECK (match_number >= 1),
            room_name TEXT NOT NULL,
            table_id INTEGER NOT NULL,
            stake {0} NOT NULL CHECK (stake > 0 AND stake <= 1000000000000000),
            state TEXT NOT NULL CHECK (state IN ('open', 'paid', 'returned', 'called_off')),
            winner_account TEXT,
            prize {0} NOT NULL DEFAULT 0 CHECK (prize >= 0 AND prize <= 1000000000000000),
            reason TEXT NOT NULL DEFAULT '',
            created_at {0} NOT NULL,
            settled_at {0},
            PRIMARY KEY (room_instance, match_number)
        ){1};
        CREATE INDEX staked_matches_room ON staked_matches(room_name, match_number);
        CREATE INDEX staked_matches_state ON staked_matches(state, created_at);
        CREATE TABLE match_stakes (
            room_instance TEXT NOT NULL,
            match_number INTEGER NOT NULL,
            account_id TEXT NOT NULL,
            wallet_id TEXT NOT NULL,
            amount {0} NOT NULL CHECK (amount > 0 AND amount <= 1000000000000000),
            transfer_id {0},
            created_at {0} NOT NULL,
            PRIMARY KEY (room_instance, match_number, account_id)
        ){1};
        """;

    private static string For(StorageKind kind) => kind == StorageKind.Postgres
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Tables, "BIGINT", "")
        : string.Format(System.Globalization.CultureInfo.InvariantCulture, Tables, "INTEGER", " STRICT");

    public static Migration[] All { get; } =
    [
        new(Scope, 1, "staked matches and the stakes paid into them", For(StorageKind.Sqlite), For(StorageKind.Postgres)),
        // On a cluster a node that starts, or a survivor of a dead node, returns only the stakes of the rooms
        // that one node held; '' is a node alone (and every match from before this version).
        new(Scope, 2, "the node holding each staked match's room", NodeColumn),
    ];

    private const string NodeColumn =
        """
        ALTER TABLE staked_matches ADD COLUMN node_id TEXT NOT NULL DEFAULT '';
        CREATE INDEX staked_matches_node ON staked_matches(node_id, state);
        """;
}
