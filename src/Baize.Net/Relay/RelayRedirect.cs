namespace Baize.Net.Relay;

/// <summary>A join being carried to the node that holds its room: what is sent there, and what the game asked for.</summary>
internal sealed record RelayRedirect(RelayOp Op, object?[] Fields, RelayOp AskedOp);
