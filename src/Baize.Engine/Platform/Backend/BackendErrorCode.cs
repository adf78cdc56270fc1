namespace Baize.Engine.Platform.Backend;

/// <summary>Why a backend call failed. The server sends the same names on the wire.</summary>
public enum BackendErrorCode
{
    None = 0,
    /// <summary>A field is missing, too long or of the wrong form; the message names it.</summary>
    InvalidInput,
    /// <summary>Registration with an address that already has an account.</summary>
    EmailAddressNotAvailable,
    UsernameNotAvailable,
    /// <summary>Unknown e-mail or wrong password (the two are not told apart).</summary>
    InvalidCredentials,
    /// <summary>Custom-id login without creation for an identifier that has no account.</summary>
    AccountNotFound,
    /// <summary>No session, or the session has expired.</summary>
    NotAuthenticated,
    PlayerNotFound,
    UsersAlreadyFriends,
    NotFriends,
    /// <summary>Too many requests; try again later.</summary>
    RateLimited,
    /// <summary>The client refused to send credentials over plain HTTP to a non-loopback host.</summary>
    InsecureTransport,
    /// <summary>The server could not be reached or the connection broke.</summary>
    ConnectionFailed,
    /// <summary>The server answered with something the client does not understand.</summary>
    ServerError,
    Cancelled,
}
