namespace Baize.Engine.Platform.Http;

/// <summary>
/// One request. <see cref="Body"/> is sent as UTF-8; a "Content-Type" among the headers describes it
/// (default "text/plain; charset=utf-8"). <see cref="Timeout"/> overrides the service's time-out.
/// </summary>
public sealed record HttpRequest(HttpVerb Verb, string Url)
{
    public string? Body { get; init; }

    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    public TimeSpan? Timeout { get; init; }

    // Headers may carry secrets (the wallet server key): a request never prints them.
    public override string ToString() => $"{Verb.ToString().ToUpperInvariant()} {Url}";
}
