using Baize.Server.Hosting;

namespace Baize.Bench;

/// <summary>
/// The whole server in-process on a loopback port, its data in a fresh temp folder that goes with it,
/// with rate limits off so the load measures the server rather than its brakes.
/// </summary>
internal sealed class BenchServer : IAsyncDisposable
{
    private readonly string _dataDirectory;

    private BenchServer(BaizeServerHost host, string dataDirectory)
    {
        Host = host;
        _dataDirectory = dataDirectory;
    }

    public BaizeServerHost Host { get; }

    /// <summary>Starts on SQLite when <paramref name="postgres"/> is empty, on that PostgreSQL otherwise.</summary>
    public static async Task<BenchServer> StartAsync(string folderPrefix, string postgres, IReadOnlyDictionary<string, string?>? extra = null)
    {
        var dataDirectory = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        try
        {
            var settings = new Dictionary<string, string?>
            {
                ["Server:Port"] = "0",
                ["Server:DataDirectory"] = dataDirectory,
                ["Storage:PostgresConnectionString"] = postgres,
                ["RateLimits:Enabled"] = "false",
                ["Logging:LogLevel:Default"] = "Warning",
            };
            foreach (var (key, value) in extra ?? new Dictionary<string, string?>())
            {
                settings[key] = value;
            }

            var host = await BaizeServerHost.StartAsync(new BaizeServerHostOptions { Settings = settings });
            return new BenchServer(host, dataDirectory);
        }
        catch
        {
            DeleteFolder(dataDirectory);
            throw;
        }
    }

    /// <summary>A client sized for the given number of concurrent callers.</summary>
    public static HttpClient Http(int clients) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { Timeout = TimeSpan.FromSeconds(30) };

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        DeleteFolder(_dataDirectory);
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleanup.
        }
    }
}
