namespace Baize.Server.Hosting;

/// <summary>The data directory every face keeps its files in.</summary>
public sealed record ServerPaths(string DataDirectory);
