/*
 * Decides which admission checks a join meets and which errors it gets.
 */
namespace Baize.Server.Relay;

public enum RoomJoinMode
{
    Create,
    Join,
    JoinOrCreate,
    Random,
    Rejoin,
}
