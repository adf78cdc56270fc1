namespace Baize.Net.Content;

/// <summary>A download's value, or why there is none.</summary>
public sealed record ContentResult<T>(T? Value, ContentError Error, string Message)
{
    public bool Succeeded => Error == ContentError.None;

    public static ContentResult<T> Ok(T value) => new(value, ContentError.None, "");

    public static ContentResult<T> Fail(ContentError error, string message) => new(default, error, message);
}
