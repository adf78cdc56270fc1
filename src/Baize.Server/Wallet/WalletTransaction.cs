using Baize.Server.Storage;

namespace Baize.Server.Wallet;

/// <summary>A write transaction of the wallet; disposing without <see cref="CommitAsync"/> rolls it back.</summary>
public sealed class WalletTransaction : IAsyncDisposable
{
    internal WalletTransaction(SqlSession session)
    {
        Session = session;
    }

    public SqlSession Session { get; }

    public Task CommitAsync() => Session.CommitAsync();

    public ValueTask DisposeAsync() => Session.DisposeAsync();
}
