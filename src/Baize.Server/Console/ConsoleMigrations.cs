using Baize.Server.Storage;

namespace Baize.Server.Console;

/// <summary>
/// The console's schema: operators (never rows of <c>accounts</c>, so no player login can name one),
/// their sessions, the audit log and the earlier versions of title-data values.
/// </summary>
public static class ConsoleMigrations
{
    public const string Scope = "console";

    private const string Tables =
        """
        CREATE TABLE console_operators (
            operator_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            must_change_password BIGINT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE console_sessions (
            token_hash TEXT PRIMARY KEY,
            operator_id TEXT NOT NULL REFERENCES console_operators(operator_id),
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX console_sessions_operator ON console_sessions(operator_id);
        """;

    // The one difference between the stores: how a row gets its growing id.
    private static string History(string identity) =>
        $"""
        CREATE TABLE console_audit (
            audit_id {identity},
            at BIGINT NOT NULL,
            operator_name TEXT NOT NULL,
            action TEXT NOT NULL,
            subject TEXT NOT NULL,
            before_value TEXT,
            after_value TEXT
        );
        CREATE TABLE console_title_data_versions (
            version_id {identity},
            data_key TEXT NOT NULL,
            previous_value TEXT,
            replaced_at BIGINT NOT NULL,
            replaced_by TEXT NOT NULL
        );
        CREATE INDEX console_title_data_versions_key ON console_title_data_versions(data_key, version_id);
        """;

    public static Migration[] All { get; } =
    [
        new(Scope, 1, "operators, console sessions, audit log, title-data versions",
            Tables + History("INTEGER PRIMARY KEY AUTOINCREMENT"),
            Tables + History("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY")),
    ];
}
