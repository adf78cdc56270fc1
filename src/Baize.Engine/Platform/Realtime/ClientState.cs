/*
 * Gives a realtime client's stages across connection, lobby and room, Disconnected being the
 * default.
 */
namespace Baize.Engine.Platform.Realtime;

public enum ClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
}
