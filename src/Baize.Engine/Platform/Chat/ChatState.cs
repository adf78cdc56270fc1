/*
 * Gives the stages of a chat connection, Disconnected being the default.
 */
namespace Baize.Engine.Platform.Chat;

public enum ChatState
{
    Disconnected,
    Connecting,
    Connected,
    Disconnecting,
}
