namespace Baize.Server.Wallet;

/// <summary>The answer kept under an idempotency key, with the hash of the request that earned it.</summary>
public sealed record StoredAnswer(string RequestHash, int StatusCode, string Body);
