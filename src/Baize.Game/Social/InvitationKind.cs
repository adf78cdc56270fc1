namespace Baize.Game.Social;

/// <summary>The messages of an invitation, each a private chat text starting with its marker.</summary>
public enum InvitationKind
{
    Send,
    Accept,
    Reject,
    Stop,
    Start,
}
