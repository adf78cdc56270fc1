namespace Baize.Engine.Platform.Backend;

/// <summary>The outcome of a backend call that returns no value.</summary>
public class BackendResult
{
    protected BackendResult(BackendErrorCode error, string message)
    {
        Error = error;
        Message = message;
    }

    public static BackendResult Ok { get; } = new(BackendErrorCode.None, "");

    public bool Succeeded => Error == BackendErrorCode.None;

    public BackendErrorCode Error { get; }

    /// <summary>A readable explanation of the error; empty on success.</summary>
    public string Message { get; }

    public static BackendResult Fail(BackendErrorCode error, string message) => new(error, message);

    public override string ToString() => Succeeded ? "OK" : $"{Error}: {Message}";
}
