using Baize.Server.Storage;

namespace Baize.Server.Referee;

/// <summary>
/// The referees' disputes, kept until an operator settles them: one row per disputed match of a room
/// instance, with its settlement beside it.
/// </summary>
public static class DisputeMigrations
{
    public const string Scope = "disputes";

    // The one difference between the stores: how a row gets its growing id.
    private static string Table(string identity) =>
        $"""
        CREATE TABLE match_disputes (
            dispute_id {identity},
            room_instance TEXT NOT NULL,
            room_name TEXT NOT NULL,
            match_number BIGINT NOT NULL,
            first_player TEXT,
            second_player TEXT,
            shot BIGINT NOT NULL,
            sender_actor BIGINT NOT NULL,
            sender_user TEXT NOT NULL,
            kind TEXT NOT NULL,
            detail TEXT NOT NULL,
            recorded_at BIGINT NOT NULL,
            settlement TEXT NOT NULL,
            paid_to TEXT,
            amount BIGINT,
            settled_by TEXT,
            settled_at BIGINT,
            settlement_note TEXT,
            claim_token TEXT,
            UNIQUE (room_instance, match_number)
        );
        CREATE INDEX match_disputes_settlement ON match_disputes(settlement, dispute_id);
        """;

    public static Migration[] All { get; } =
    [
        new(Scope, 1, "match disputes and their settlement",
            Table("INTEGER PRIMARY KEY AUTOINCREMENT"),
            Table("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY")),
    ];
}
