using Baize.Engine.Platform.Realtime;

namespace Baize.Game.SelfPlay;

/// <summary>The realtime connection one bot of a match plays through, and the login it connects with.</summary>
public sealed record SelfPlayClient(IRealtimeClient Client, RealtimeAuth Auth);
