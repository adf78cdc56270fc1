using Baize.Server.Storage;

namespace Baize.Server.Wallet;

/// <summary>
/// The wallet's schema. Balances are whole KES in BIGINT; the database itself refuses a negative
/// balance on every wallet except the external counter-accounts (money outside the system).
/// Each transfer row is one movement with its debit and its credit side.
/// </summary>
public static class WalletMigrations
{
    public const string Scope = "wallet";

    private const string Tables =
        """
        CREATE TABLE wallets (
            wallet_id TEXT PRIMARY KEY,
            kind TEXT NOT NULL CHECK (kind IN ('player', 'house', 'hold', 'external')),
            owner_account TEXT UNIQUE,
            label TEXT NOT NULL DEFAULT '',
            currency TEXT NOT NULL DEFAULT 'KES',
            balance BIGINT NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL,
            CHECK (balance >= 0 OR kind = 'external')
        );
        CREATE TABLE wallet_idempotency (
            account_id TEXT NOT NULL,
            idem_key TEXT NOT NULL,
            request_hash TEXT NOT NULL,
            status_code INTEGER NOT NULL,
            body TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, idem_key)
        );
        CREATE TABLE wallet_deposits (
            deposit_id TEXT PRIMARY KEY,
            wallet_id TEXT NOT NULL REFERENCES wallets(wallet_id),
            amount BIGINT NOT NULL CHECK (amount > 0),
            channel TEXT NOT NULL,
            phone TEXT NOT NULL,
            status TEXT NOT NULL,
            receipt TEXT UNIQUE,
            checkout_token_hash TEXT UNIQUE,
            redirect_url TEXT,
            created_at BIGINT NOT NULL,
            settled_at BIGINT
        );
        CREATE INDEX wallet_deposits_status ON wallet_deposits(status);
        CREATE TABLE wallet_withdrawals (
            withdrawal_id TEXT PRIMARY KEY,
            wallet_id TEXT NOT NULL REFERENCES wallets(wallet_id),
            amount BIGINT NOT NULL CHECK (amount > 0),
            phone TEXT NOT NULL,
            status TEXT NOT NULL,
            provider_ref TEXT,
            created_at BIGINT NOT NULL,
            settled_at BIGINT
        );
        CREATE INDEX wallet_withdrawals_status ON wallet_withdrawals(status);
        CREATE TABLE wallet_entitlements (
            entitlement_id TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            winner_account TEXT NOT NULL,
            amount BIGINT NOT NULL CHECK (amount >= 0),
            paid_transfer_id BIGINT,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX wallet_entitlements_winner ON wallet_entitlements(winner_account, created_at);
        """;

    private const string TransferIndexes =
        """
        CREATE INDEX wallet_transfers_debit ON wallet_transfers(debit_wallet, created_at);
        CREATE INDEX wallet_transfers_credit ON wallet_transfers(credit_wallet, created_at);
        CREATE UNIQUE INDEX wallet_transfers_reference ON wallet_transfers(kind, reference) WHERE reference IS NOT NULL;
        """;

    // The one difference between the stores: how a transfer gets its growing id.
    private static string TransfersTable(string idDefinition) =>
        $"""
        CREATE TABLE wallet_transfers (
            {idDefinition},
            debit_wallet TEXT NOT NULL,
            credit_wallet TEXT NOT NULL,
            amount BIGINT NOT NULL CHECK (amount > 0),
            kind TEXT NOT NULL,
            narrative TEXT NOT NULL DEFAULT '',
            reference TEXT,
            match_ref TEXT,
            created_at BIGINT NOT NULL,
            CHECK (debit_wallet <> credit_wallet)
        );
        """ + TransferIndexes;

    /// <summary>
    /// The widest balance or amount the tables take, either sign: far inside 64 bits, so sums over
    /// many rows never overflow either. The ledger keeps to Wallet:MaxBalance, at most this.
    /// </summary>
    public const long BalanceBound = 1_000_000_000_000_000;

    private const string Bound = "1000000000000000";

    // Version 2 on SQLite: every wallet table is rebuilt STRICT (an INTEGER column refuses a REAL or
    // a text, where a plain table would store 9.2e18 as REAL after an overflow) with range CHECKs,
    // rows copied as they are. A row that does not fit (a REAL balance left by an old overflow) stops
    // the migration, and the server start, with the error: nothing is changed or dropped then.
    // Children are made against wallets_new and the old tables dropped children first, so the foreign
    // keys hold throughout; renaming wallets_new carries the children's references with it.
    private const string SqliteStrictTables =
        $$"""
        CREATE TABLE wallets_new (
            wallet_id TEXT PRIMARY KEY,
            kind TEXT NOT NULL CHECK (kind IN ('player', 'house', 'hold', 'external')),
            owner_account TEXT UNIQUE,
            label TEXT NOT NULL DEFAULT '',
            currency TEXT NOT NULL DEFAULT 'KES',
            balance INTEGER NOT NULL DEFAULT 0 CHECK (balance BETWEEN -{{Bound}} AND {{Bound}}),
            created_at INTEGER NOT NULL,
            CHECK (balance >= 0 OR kind = 'external')
        ) STRICT;
        INSERT INTO wallets_new (wallet_id, kind, owner_account, label, currency, balance, created_at)
            SELECT wallet_id, kind, owner_account, label, currency, balance, created_at FROM wallets;
        CREATE TABLE wallet_idempotency_new (
            account_id TEXT NOT NULL,
            idem_key TEXT NOT NULL,
            request_hash TEXT NOT NULL,
            status_code INTEGER NOT NULL,
            body TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (account_id, idem_key)
        ) STRICT;
        INSERT INTO wallet_idempotency_new SELECT account_id, idem_key, request_hash, status_code, body, created_at FROM wallet_idempotency;
        CREATE TABLE wallet_deposits_new (
            deposit_id TEXT PRIMARY KEY,
            wallet_id TEXT NOT NULL REFERENCES wallets_new(wallet_id),
            amount INTEGER NOT NULL CHECK (amount > 0 AND amount <= {{Bound}}),
            channel TEXT NOT NULL,
            phone TEXT NOT NULL,
            status TEXT NOT NULL,
            receipt TEXT UNIQUE,
            checkout_token_hash TEXT UNIQUE,
            redirect_url TEXT,
            created_at INTEGER NOT NULL,
            settled_at INTEGER
        ) STRICT;
        INSERT INTO wallet_deposits_new
            SELECT deposit_id, wallet_id, amount, channel, phone, status, receipt, checkout_token_hash, redirect_url, created_at, settled_at FROM wallet_deposits;
        CREATE TABLE wallet_withdrawals_new (
            withdrawal_id TEXT PRIMARY KEY,
            wallet_id TEXT NOT NULL REFERENCES wallets_new(wallet_id),
            amount INTEGER NOT NULL CHECK (amount > 0 AND amount <= {{Bound}}),
            phone TEXT NOT NULL,
            status TEXT NOT NULL,
            provider_ref TEXT,
            created_at INTEGER NOT NULL,
            settled_at INTEGER
        ) STRICT;
        INSERT INTO wallet_withdrawals_new
            SELECT withdrawal_id, wallet_id, amount, phone, status, provider_ref, created_at, settled_at FROM wallet_withdrawals;
        CREATE TABLE wallet_entitlements_new (
            entitlement_id TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            winner_account TEXT NOT NULL,
            amount INTEGER NOT NULL CHECK (amount >= 0 AND amount <= {{Bound}}),
            paid_transfer_id INTEGER,
            created_at INTEGER NOT NULL
        ) STRICT;
        INSERT INTO wallet_entitlements_new SELECT entitlement_id, kind, winner_account, amount, paid_transfer_id, created_at FROM wallet_entitlements;
        CREATE TABLE wallet_transfers_new (
            transfer_id INTEGER PRIMARY KEY AUTOINCREMENT,
            debit_wallet TEXT NOT NULL,
            credit_wallet TEXT NOT NULL,
            amount INTEGER NOT NULL CHECK (amount > 0 AND amount <= {{Bound}}),
            kind TEXT NOT NULL,
            narrative TEXT NOT NULL DEFAULT '',
            reference TEXT,
            match_ref TEXT,
            created_at INTEGER NOT NULL,
            CHECK (debit_wallet <> credit_wallet)
        ) STRICT;
        INSERT INTO wallet_transfers_new
            SELECT transfer_id, debit_wallet, credit_wallet, amount, kind, narrative, reference, match_ref, created_at FROM wallet_transfers;
        UPDATE sqlite_sequence SET seq = (SELECT MAX(seq) FROM sqlite_sequence WHERE name IN ('wallet_transfers', 'wallet_transfers_new'))
            WHERE name = 'wallet_transfers_new';
        DROP TABLE wallet_deposits;
        DROP TABLE wallet_withdrawals;
        DROP TABLE wallet_idempotency;
        DROP TABLE wallet_entitlements;
        DROP TABLE wallet_transfers;
        DROP TABLE wallets;
        ALTER TABLE wallets_new RENAME TO wallets;
        ALTER TABLE wallet_idempotency_new RENAME TO wallet_idempotency;
        ALTER TABLE wallet_deposits_new RENAME TO wallet_deposits;
        ALTER TABLE wallet_withdrawals_new RENAME TO wallet_withdrawals;
        ALTER TABLE wallet_entitlements_new RENAME TO wallet_entitlements;
        ALTER TABLE wallet_transfers_new RENAME TO wallet_transfers;
        CREATE INDEX wallet_deposits_status ON wallet_deposits(status);
        CREATE INDEX wallet_withdrawals_status ON wallet_withdrawals(status);
        CREATE INDEX wallet_entitlements_winner ON wallet_entitlements(winner_account, created_at);
        """ + TransferIndexes;

    // Version 2 on PostgreSQL: BIGINT already holds whole numbers only; the same ranges as CHECKs.
    private const string PostgresRanges =
        $"""
        ALTER TABLE wallets ADD CONSTRAINT wallets_balance_range CHECK (balance BETWEEN -{Bound} AND {Bound});
        ALTER TABLE wallet_deposits ADD CONSTRAINT wallet_deposits_amount_range CHECK (amount <= {Bound});
        ALTER TABLE wallet_withdrawals ADD CONSTRAINT wallet_withdrawals_amount_range CHECK (amount <= {Bound});
        ALTER TABLE wallet_entitlements ADD CONSTRAINT wallet_entitlements_amount_range CHECK (amount <= {Bound});
        ALTER TABLE wallet_transfers ADD CONSTRAINT wallet_transfers_amount_range CHECK (amount <= {Bound});
        """;

    // Version 3: the number a wallet's withdrawals are paid to, owned by the wallet. Wallets that
    // existed before it take the number their "profile_number" record named then, read as
    // PhoneNumbers.Normalise reads it ("07…", "+254…", "254…", blanks dropped); after that the record
    // no longer counts.
    private const string PayoutNumbersTable =
        """
        CREATE TABLE wallet_payout_numbers (
            wallet_id TEXT PRIMARY KEY REFERENCES wallets(wallet_id),
            phone TEXT NOT NULL,
            source TEXT NOT NULL CHECK (source IN ('created', 'deposit', 'password', 'upgrade')),
            set_at {0} NOT NULL,
            withdrawals_from {0} NOT NULL
        ){1};
        INSERT INTO wallet_payout_numbers (wallet_id, phone, source, set_at, withdrawals_from)
            SELECT wallet_id, phone, 'upgrade', 0, 0 FROM (
                SELECT w.wallet_id AS wallet_id,
                    CASE WHEN v.t LIKE '+%' THEN SUBSTR(v.t, 2) WHEN v.t LIKE '0%' THEN '254' || SUBSTR(v.t, 2) ELSE v.t END AS phone
                FROM wallets w
                JOIN (SELECT account_id, REPLACE(TRIM(record_value), ' ', '') AS t FROM player_records WHERE record_key = 'profile_number') v
                    ON v.account_id = w.owner_account
                WHERE w.kind = 'player') candidates
            WHERE {2};
        """;

    private static string PayoutNumbers(StorageKind kind) => kind == StorageKind.Postgres
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, PayoutNumbersTable, "BIGINT", "", "phone ~ '^254[0-9]{9}$'")
        : string.Format(System.Globalization.CultureInfo.InvariantCulture, PayoutNumbersTable, "INTEGER", " STRICT",
            "phone GLOB '254" + string.Concat(Enumerable.Repeat("[0-9]", 9)) + "' AND LENGTH(phone) = 12");

    public static Migration[] All { get; } =
    [
        new(Scope, 1, "wallets, transfers, idempotency keys, deposits, withdrawals, payout entitlements",
            Tables + TransfersTable("transfer_id INTEGER PRIMARY KEY AUTOINCREMENT"),
            Tables + TransfersTable("transfer_id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY")),
        new(Scope, 2, "whole numbers within range only: STRICT tables on SQLite, range checks on both",
            SqliteStrictTables, PostgresRanges),
        new(Scope, 3, "payout numbers owned by the wallet",
            PayoutNumbers(StorageKind.Sqlite), PayoutNumbers(StorageKind.Postgres)),
    ];
}
