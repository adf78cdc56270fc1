namespace Baize.Engine.Platform.Backend;

/// <summary>The outcome of a backend call that returns a value on success.</summary>
public sealed class BackendResult<T> : BackendResult
{
    private readonly T? _value;

    private BackendResult(T? value, BackendErrorCode error, string message) : base(error, message)
    {
        _value = value;
    }

    /// <summary>The returned value; reading it from a failed result is a programming error.</summary>
    public T Value => Succeeded ? _value! : throw new InvalidOperationException($"No value: {this}");

    /// <summary>The value when the call succeeded; never throws.</summary>
    public bool TryGetValue(out T value)
    {
        value = _value!;
        return Succeeded;
    }

    public static BackendResult<T> Success(T value) => new(value, BackendErrorCode.None, "");

    public static new BackendResult<T> Fail(BackendErrorCode error, string message) => new(default, error, message);
}
