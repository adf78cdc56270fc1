/*
 * Lists the reasons a chat connection can end, None being the default.
 */
namespace Baize.Engine.Platform.Chat;

public enum ChatDisconnectCause
{
    None,
    DisconnectByClientLogic,
    DisconnectByServerLogic,
    InvalidAuthentication,
    ConnectionFailed,
    ConnectionLost,
}
