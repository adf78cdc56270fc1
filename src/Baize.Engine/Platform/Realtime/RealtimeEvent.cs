namespace Baize.Engine.Platform.Realtime;

/// <summary>A received event with the sender's actor number as the relay knows it.</summary>
public readonly record struct RealtimeEvent(byte Code, object? Content, int Sender);
