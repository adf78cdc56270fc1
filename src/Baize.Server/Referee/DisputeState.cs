namespace Baize.Server.Referee;

/// <summary>Where a stored dispute's settlement stands; a dispute leaves <see cref="Open"/> once, for good.</summary>
public enum DisputeState
{
    /// <summary>Both stakes stay held until an operator settles it.</summary>
    Open,

    /// <summary>An operator's settlement is running; nobody else may start one.</summary>
    Settling,

    /// <summary>The stakes' prize went to one of the two players.</summary>
    PaidToWinner,

    /// <summary>Each stake went back to its payer.</summary>
    StakesReturned,
}
