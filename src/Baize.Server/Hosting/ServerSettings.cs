namespace Baize.Server.Hosting;

/// <summary>Settings of the "Server" section: where the server listens and keeps its data.</summary>
public sealed class ServerSettings
{
    public const string Section = "Server";

    public string ListenAddress { get; set; } = "127.0.0.1";

    /// <summary>0 picks a free port (tests, the in-process server of the game).</summary>
    public int Port { get; set; } = 7750;

    /// <summary>Empty: the user's local application data folder, under Baize/server.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>The address players reach the server by, used in mailed links; empty: the bound address.</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>A PFX file; when set the server speaks HTTPS only.</summary>
    public string CertificatePath { get; set; } = "";

    public string CertificatePassword { get; set; } = "";

    /// <summary>Plain HTTP on a non-loopback address sends passwords in the clear; it needs this explicit yes.</summary>
    public bool AllowPlainHttpOnNetwork { get; set; }

    /// <summary>
    /// IP addresses of reverse proxies whose X-Forwarded-For names the real client (for the per-address
    /// limits and logs). Empty: the header is ignored, whoever sends it. The last forwarded hop only.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    public long MaxRequestBodyBytes { get; set; } = 1_048_576;

    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>"simple" (one line per entry) or "json" (one JSON object per entry).</summary>
    public string LogFormat { get; set; } = "simple";

    public string ResolveDataDirectory() =>
        string.IsNullOrWhiteSpace(DataDirectory)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Baize", "server")
            : Path.GetFullPath(DataDirectory);
}
