using LiteNetLib;

namespace Baize.Server.Relay;

/// <summary>
/// One item of a room's queue. A struct so that forwarding an event costs no allocation: the
/// frame sits in a pooled buffer that the room returns once it has sent it.
/// </summary>
internal readonly struct RoomCommand
{
    public RoomCommandKind Kind { get; init; }

    public RelaySession? Session { get; init; }

    /// <summary>Event: [frame to forward][target actors, int32 each].</summary>
    public byte[]? Buffer { get; init; }

    public int Length { get; init; }

    public int TargetCount { get; init; }

    public byte Receivers { get; init; }

    public DeliveryMethod Delivery { get; init; }

    /// <summary>Event: when the network thread parsed it (the relay's timestamp), for the relay's own delay.</summary>
    public long ReceivedAt { get; init; }

    public RoomJoinRequest? Join { get; init; }

    public Dictionary<string, object?>? Properties { get; init; }

    public bool Flag { get; init; }

    public bool? Open { get; init; }

    public bool? Visible { get; init; }
}
