namespace Baize.Server.Storage;

/// <summary>Opens sessions on the server's one database. Every face of the server shares it.</summary>
public interface IDbConnectionFactory
{
    StorageKind Kind { get; }

    /// <summary>A session for reads (on PostgreSQL also for single statements); the caller disposes it.</summary>
    Task<SqlSession> OpenAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// A session inside a write transaction, committed only by <see cref="SqlSession.CommitAsync"/>.
    /// On SQLite the process's writes take turns here, in arrival order.
    /// </summary>
    Task<SqlSession> BeginWriteAsync(CancellationToken cancellationToken = default);
}
