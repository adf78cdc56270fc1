using Baize.Server.Storage;

namespace Baize.Server.Wallet;

/// <summary>A write transaction of the wallet; disposing without <see cref="CommitAsync"/> rolls it back.</summary>
public sealed class WalletTransaction : IAsyncDisposable
{
    private readonly SemaphoreSlim? _gate;
    private int _disposed;

    internal WalletTransaction(SqlSession session, SemaphoreSlim? gate)
    {
        Session = session;
        _gate = gate;
    }

    public SqlSession Session { get; }

    public Task CommitAsync() => Session.CommitAsync();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        try
        {
            await Session.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            _gate?.Release();
        }
    }
}
