namespace Baize.Game.Wallet;

/// <summary>What the backend said about the player's "wallet_id" record.</summary>
public enum WalletRecordState
{
    /// <summary>No answer yet, or the read failed: nothing may be concluded (and no wallet created).</summary>
    Unknown,

    Found,

    /// <summary>The records were read and hold no wallet id.</summary>
    Absent,
}
