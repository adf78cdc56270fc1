using Baize.Net.Match;

namespace Baize.Server.Referee;

/// <summary>The referee's own verdict on a shot: the result the shooter should send, and the 8-ball groups it assigned (whether the master owns the solids; null for none).</summary>
internal sealed record RefereeJudgement(TurnResult Result, bool? MasterOwnsSolids);
