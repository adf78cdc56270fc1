namespace Baize.Server.Backend;

/// <summary>A value or the error that stands in its place.</summary>
public readonly record struct Outcome<T>(T? Value, BackendError? Error)
{
    public static implicit operator Outcome<T>(T value) => new(value, null);

    public static implicit operator Outcome<T>(BackendError error) => new(default, error);
}
