namespace Baize.Game.Account;

/// <summary>What the chat connection is opened with; never log <see cref="Token"/>.</summary>
public sealed record ChatLogin(string UserId, string Token, string AppId, string AppVersion)
{
    public override string ToString() => $"ChatLogin({UserId}, app {AppId} {AppVersion})";
}
