namespace Baize.Net.Content;

/// <summary>Why a content download was refused or failed. Nothing is written for any of them.</summary>
public enum ContentError
{
    None = 0,

    /// <summary>Not https (or http to loopback), or not the configured server's host.</summary>
    AddressRefused,

    /// <summary>A file name that does not match the safe pattern.</summary>
    NameRefused,

    /// <summary>Larger than the limit.</summary>
    TooLarge,

    /// <summary>Not a PNG picture, or not a list in the expected form.</summary>
    NotContent,

    /// <summary>The server answered with an error status.</summary>
    ServerError,

    /// <summary>No answer (connection, timeout).</summary>
    Unreachable,
}
