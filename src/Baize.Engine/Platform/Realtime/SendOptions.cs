namespace Baize.Engine.Platform.Realtime;

/// <summary>How an event travels: channel 0, not encrypted.</summary>
public sealed record SendOptions(DeliveryMode Delivery = DeliveryMode.Unreliable, byte Channel = 0);
