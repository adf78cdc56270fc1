namespace Baize.Engine.Platform.Content;

/// <summary>A content download's value, or why there is none.</summary>
public sealed record ContentReply<T>(T? Value, string Problem)
{
    public bool Succeeded => Problem.Length == 0;

    public static ContentReply<T> Ok(T value) => new(value, "");

    public static ContentReply<T> Fail(string problem) => new(default, string.IsNullOrEmpty(problem) ? "refused" : problem);
}
