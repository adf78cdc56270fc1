namespace Baize.Server.Storage;

/// <summary>Where a session's connection came from: it commits the session's work and takes the connection back.</summary>
internal interface ISqlSessionOwner
{
    Task CommitAsync(SqlSession session);

    /// <summary>Rolls back whatever the session left uncommitted and takes its connection back.</summary>
    ValueTask EndAsync(SqlSession session, bool committed);
}
