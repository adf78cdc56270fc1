using Baize.Server.Referee;

namespace Baize.Server.Wallet;

/// <summary>
/// What an operator's settle of a dispute did: <see cref="Settled"/> only when money moved and the dispute
/// is closed; <see cref="MoneyAsked"/> when the match's settlement was called (so the audit log keeps it);
/// the dispute before and after, and a line for the operator.
/// </summary>
public sealed record DisputeSettlementOutcome(bool Settled, bool MoneyAsked, string Message, StoredDispute? Before, StoredDispute? After);
