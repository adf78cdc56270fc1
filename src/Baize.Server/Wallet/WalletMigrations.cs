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

    public static Migration[] All { get; } =
    [
        new(Scope, 1, "wallets, transfers, idempotency keys, deposits, withdrawals, payout entitlements",
            Tables + TransfersTable("transfer_id INTEGER PRIMARY KEY AUTOINCREMENT"),
            Tables + TransfersTable("transfer_id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY")),
    ];
}
