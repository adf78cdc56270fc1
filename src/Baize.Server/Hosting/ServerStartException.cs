namespace Baize.Server.Hosting;

/// <summary>The server refused to start; the message says which setting to change.</summary>
public sealed class ServerStartException(string message, Exception? inner = null) : Exception(message, inner);
