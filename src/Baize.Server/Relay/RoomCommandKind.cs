/*
 * Selects the handler in Room and the command fields it reads.
 */
namespace Baize.Server.Relay;

internal enum RoomCommandKind : byte
{
    Event,
    Join,
    Leave,
    Drop,
    SetRoomProperties,
    SetPlayerProperties,
    SetFlags,
    Tick,
}
