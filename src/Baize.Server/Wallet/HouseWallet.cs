namespace Baize.Server.Wallet;

/// <summary>The house wallet's id, known once the wallet has started (it is created on the first start).</summary>
public sealed class HouseWallet
{
    private string? _id;

    public string Id => Volatile.Read(ref _id) ?? throw new InvalidOperationException("The wallet has not started yet.");

    public bool IsKnown => Volatile.Read(ref _id) is not null;

    internal void Set(string id) => Volatile.Write(ref _id, id);
}
