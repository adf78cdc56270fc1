/*
 * Tells subscribers of the client's Disconnected event why the connection ended.
 */
namespace Baize.Engine.Platform.Realtime;

public enum DisconnectCause
{
    None,
    DisconnectByClientLogic,
    DisconnectByServerLogic,
    ClientTimeout,
    ServerTimeout,
    ExceptionOnConnect,
    InvalidAuthentication,
    Exception,
}
