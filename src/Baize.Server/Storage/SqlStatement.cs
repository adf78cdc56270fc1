namespace Baize.Server.Storage;

/// <summary>One statement and its parameters, for <see cref="SqlSession.ExecuteBatchAsync"/>.</summary>
public sealed record SqlStatement(string Sql, params SqlArg[] Args);
