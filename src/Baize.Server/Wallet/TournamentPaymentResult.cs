namespace Baize.Server.Wallet;

/// <summary>What a tournament payment from the house did.</summary>
public enum TournamentPaymentResult
{
    /// <summary>Moved now.</summary>
    Paid,

    /// <summary>The ledger already holds it (or there was nothing to pay): nothing moved now.</summary>
    AlreadyPaid,

    /// <summary>The house cannot cover it yet; it is asked for again later.</summary>
    HouseShort,

    /// <summary>The player has no wallet; an operator must settle it.</summary>
    NoWallet,
}
