namespace Baize.Server.Tests.Support;

/// <summary>How <see cref="RecordingMatchSettlement"/> answers.</summary>
public enum SettlementBehaviour
{
    /// <summary>Moves money the first time for each match.</summary>
    Settles,

    /// <summary>Moves nothing: no stakes were held.</summary>
    NoStakesHeld,

    /// <summary>Throws, as a settlement whose database is down.</summary>
    Fails,
}
