namespace Baize.Server.Storage;

/// <summary>One named parameter of a statement; values always travel as parameters, never as SQL text.</summary>
public readonly record struct SqlArg(string Name, object? Value)
{
    public static implicit operator SqlArg((string Name, object? Value) pair) => new(pair.Name, pair.Value);
}
