namespace Baize.Engine.Platform.Credentials;

/// <summary>
/// The protected store for secrets (the login password, the cached server key). Values are kept
/// encrypted, written through at once, and never logged.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The secret under <paramref name="key"/>, or null when none is stored.</summary>
    string? Get(string key);

    bool Has(string key);

    /// <summary>Stores the secret; false (and an error in the log, without the value) when it could not be written.</summary>
    bool Set(string key, string value);

    /// <summary>Removes the secret; false when the change could not be written.</summary>
    bool Delete(string key);

    /// <summary>Removes every secret; false when the change could not be written.</summary>
    bool DeleteAll();
}
