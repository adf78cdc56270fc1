/*
 * Runs the whole server inside the calling process and owns its lifetime. StartAsync layers the
 * configuration, binds it to ServerSettings, registers the core services and the faces, and builds
 * the request pipeline. It then migrates the database, starts Kestrel and publishes the bound
 * address through ServerEndpointInfo before it hands out a host, so a caller holding an instance
 * has a listening server. Settings are checked along the way, and a refused one ends the start
 * with a ServerStartException. The caller must dispose the host, which stops the server first.
 */
using System.Net;
using Baize.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Hosting;

/// <summary>
/// The server process, startable in-process: the desktop game starts one on loopback when no server
/// is configured, tests start one on a free port. Migrations run before the port opens.
/// </summary>
public sealed class BaizeServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// 0 while running, 1 once a stop has been requested; changed only through Interlocked, so
    /// concurrent callers stop the app once.
    /// </summary>
    private int _stopped;

    private BaizeServerHost(WebApplication app, Uri address)
    {
        _app = app;
        BaseAddress = address;
    }

    /// <summary>The bound address with a trailing slash, e.g. http://127.0.0.1:7750/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>
    /// The port really bound, so it is useful when Server:Port was 0 and the system picked one.
    /// </summary>
    public int Port => BaseAddress.Port;

    public IServiceProvider Services => _app.Services;

    /// <summary>Builds, migrates and starts the server; throws <see cref="ServerStartException"/> on a refused setting.</summary>
    public static async Task<BaizeServerHost> StartAsync(BaizeServerHostOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The empty builder brings no configuration sources, logging providers, web server or
        // routing, so each is added by hand below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(BaizeServerHost).Assembly.GetName().Name,
        });
        ServerConfiguration.AddSources(builder.Configuration, options.Args, options.Settings);
        // Must follow AddSources, which supplies "urls", and precede the binding of the settings,
        // because it adds a higher source with the address and port. The configuration manager is
        // both builder and root, hence the argument given twice.
        ServerUrls.Apply(builder.Configuration, builder.Configuration);
        var configuration = builder.Configuration;
        var settings = configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();

        ConfigureLogging(builder.Logging, configuration, settings);
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.UseKestrel();
        builder.Services.AddRouting();
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = settings.ShutdownTimeout);
        // Runs before the data directory is created below, so a refused address or certificate
        // leaves no folder behind.
        ConfigureListener(builder, settings);

        builder.Services.AddBaizeServerCore(configuration, options.TimeProvider ?? TimeProvider.System);
        ServerFaces.AddServices(builder.Services, configuration);
        // Comes last because the container resolves a single service to its latest registration,
        // which lets the caller replace one made above.
        options.ConfigureServices?.Invoke(builder.Services);

        // Parsed before Build, so a bad proxy entry throws while there is no application to
        // dispose.
        var forwarding = ForwardingFrom(settings);
        var app = builder.Build();
        if (forwarding is not null)
        {
            // First in the pipeline, so the client address is already replaced when the
            // bad-request log and the rate limiter read it.
            app.UseForwardedHeaders(forwarding);
        }

        // Wraps everything registered after it, so it catches refused bodies read in any endpoint.
        app.UseQuietBadRequests();
        app.UseRouting();
        // After UseRouting, because limits attached to an endpoint can be found only once the
        // endpoint is chosen.
        app.UseRateLimiter();
        app.MapGet("/health", HealthAsync);
        ServerFaces.Map(app);

        try
        {
            await app.Services.GetRequiredService<MigrationRunner>().RunAsync(cancellationToken).ConfigureAwait(false);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not ServerStartException and not OperationCanceledException)
        {
            // No host is returned on this path, so nobody else could dispose the application.
            await app.DisposeAsync().ConfigureAwait(false);
            throw new ServerStartException("The server could not start: " + e.Message, e);
        }

        var address = BoundAddress(app);
        // The real port is known only after the start; until this call
        // ServerEndpointInfo.BoundAddress throws.
        app.Services.GetRequiredService<ServerEndpointInfo>().SetBound(address);
        ServerPaths.WarnIfShared(app.Services.GetRequiredService<ServerPaths>().DataDirectory, app.Logger);
        app.Logger.LogInformation("Baize server listening on {Address}, storage {Storage}, data in {DataDirectory}",
            address, app.Services.GetRequiredService<IDbConnectionFactory>().Kind, app.Services.GetRequiredService<ServerPaths>().DataDirectory);
        return new BaizeServerHost(app, address);
    }

    /// <summary>Completes when the process is asked to stop (Ctrl+C, SIGTERM) or <see cref="StopAsync"/> ran.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops taking connections and lets running requests finish (within the shutdown timeout).</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        // Exchange returns the previous value: the first caller gets 0 and stops the app, later
        // ones get 1 and return at once. StopAsync followed by DisposeAsync therefore stops it
        // once.
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private static void ConfigureLogging(ILoggingBuilder logging, IConfiguration configuration, ServerSettings settings)
    {
        logging.AddConfiguration(configuration.GetSection("Logging"));
        // Case is ignored, and any value other than "json" falls back to the single-line format.
        if (string.Equals(settings.LogFormat, "json", StringComparison.OrdinalIgnoreCase))
        {
            logging.AddJsonConsole(o => o.UseUtcTimestamp = true);
        }
        else
        {
            logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "HH:mm:ss.fff ";
            });
        }
    }

    private static void ConfigureListener(WebApplicationBuilder builder, ServerSettings settings)
    {
        // Host names fail here, even "localhost"; only the "urls" route translates that name
        // beforehand.
        if (!IPAddress.TryParse(settings.ListenAddress, out var ip))
        {
            throw new ServerStartException($"Server:ListenAddress '{settings.ListenAddress}' is not an IP address.");
        }

        var https = settings.CertificatePath.Length > 0;
        if (!https && !IPAddress.IsLoopback(ip) && !settings.AllowPlainHttpOnNetwork)
        {
            throw new ServerStartException(
                $"Refusing plain HTTP on {ip}: passwords would cross the network in the clear. " +
                "Configure Server:CertificatePath for HTTPS, listen on 127.0.0.1, or set Server:AllowPlainHttpOnNetwork=true behind a TLS proxy.");
        }

        // Checked early so the message names the setting instead of surfacing as a file error from
        // Kestrel.
        if (https && !File.Exists(settings.CertificatePath))
        {
            throw new ServerStartException($"Server:CertificatePath '{settings.CertificatePath}' does not exist.");
        }

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            kestrel.Listen(ip, settings.Port, listen =>
            {
                if (https)
                {
                    // An empty password setting means the PFX has none, which is passed as null.
                    listen.UseHttps(settings.CertificatePath, settings.CertificatePassword.Length > 0 ? settings.CertificatePassword : null);
                }
            });
        });
    }

    /// <summary>X-Forwarded-For from the listed proxies only; null when none is listed (the header is then ignored).</summary>
    private static ForwardedHeadersOptions? ForwardingFrom(ServerSettings settings)
    {
        if (settings.TrustedProxies.Count == 0)
        {
            return null;
        }

        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        // The defaults trust loopback; only what the operator listed is trusted.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in settings.TrustedProxies)
        {
            if (!IPAddress.TryParse(proxy, out var ip))
            {
                throw new ServerStartException($"Server:TrustedProxies holds '{proxy}', which is not an IP address.");
            }

            options.KnownProxies.Add(ip);
        }

        return options;
    }

    private static Uri BoundAddress(WebApplication app)
    {
        // Kestrel fills in the actual addresses during start, so this must run after StartAsync.
        // ConfigureListener sets up a single endpoint, so the first address is enough.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new ServerStartException("Kestrel reported no bound address.");
        var uri = new Uri(first);
        return new UriBuilder(uri.Scheme, uri.Host, uri.Port, "/").Uri;
    }

    private static async Task<IResult> HealthAsync(SqlDatabase database, ILoggerFactory logs)
    {
        // Health means the database answers a trivial query, not merely that the process is up.
        // The listed failures become a 503 whose body gives no detail; the exception goes to the
        // log.
        try
        {
            await database.ScalarInt64Async("SELECT 1").ConfigureAwait(false);
            return Results.Json(new { status = "ok", storage = database.Kind.ToString() });
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException)
        {
            logs.CreateLogger("Baize.Server.Health").LogError(e, "Health check: the database does not answer");
            return Results.Json(new { status = "unavailable" }, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
