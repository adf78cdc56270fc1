using System.Data.Common;

namespace Baize.Server.Storage;

/// <summary>Opens connections to the server's one database. Every face of the server shares it.</summary>
public interface IDbConnectionFactory
{
    StorageKind Kind { get; }

    /// <summary>An open connection; the caller disposes it (pooled underneath).</summary>
    Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default);
}
