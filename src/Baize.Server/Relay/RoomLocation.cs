namespace Baize.Server.Relay;

/// <summary>A room held by another node, and where players reach that node's relay.</summary>
public sealed record RoomLocation(string Name, string NodeId, string RelayHost, int RelayPort);
