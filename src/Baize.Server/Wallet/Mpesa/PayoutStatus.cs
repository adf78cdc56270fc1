namespace Baize.Server.Wallet.Mpesa;

public enum PayoutStatus
{
    Paid,
    Failed,

    /// <summary>No answer (time-out, lost connection): the money stays held until a status check says.</summary>
    Unknown,
}
