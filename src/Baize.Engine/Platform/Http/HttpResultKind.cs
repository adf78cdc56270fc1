namespace Baize.Engine.Platform.Http;

public enum HttpResultKind
{
    /// <summary>A 2xx answer.</summary>
    Success,

    /// <summary>No answer: name resolution, refused or broken connection.</summary>
    ConnectionError,

    /// <summary>An answer with a status outside 2xx; its body is kept.</summary>
    ProtocolError,

    /// <summary>No complete answer within the time-out.</summary>
    Timeout,

    /// <summary>The caller cancelled.</summary>
    Canceled,

    /// <summary>The request could not be sent as given (address, header).</summary>
    InvalidRequest,

    /// <summary>The answer was larger than the service allows.</summary>
    ResponseTooLarge,
}
