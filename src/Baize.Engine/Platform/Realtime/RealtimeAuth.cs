namespace Baize.Engine.Platform.Realtime;

/// <summary>Custom authentication values: the backend id and the token the backend issued for the relay.</summary>
public sealed record RealtimeAuth(string UserId, string Token);
