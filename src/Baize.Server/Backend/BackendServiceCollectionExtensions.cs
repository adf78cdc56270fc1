/*
 * Binds the backend's settings and registers its services, hosted workers and rate limit policies.
 * The services are singletons, so state such as SessionStore's cache is shared by all requests,
 * and ending an account's sessions clears the same cache that lookups read. The policies are only
 * defined here; they act once the host adds the rate limiter middleware and an endpoint names
 * them.
 */
using System.Threading.RateLimiting;
using Baize.Engine.Platform.Backend;
using Baize.Net.Backend.Wire;
using Baize.Server.Backend.Accounts;
using Baize.Server.Backend.Friends;
using Baize.Server.Backend.Mail;
using Baize.Server.Backend.Records;
using Baize.Server.Backend.TitleData;
using Baize.Server.Backend.Tokens;
using Baize.Server.Hosting;
using Baize.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Baize.Server.Backend;

public static class BackendServiceCollectionExtensions
{
    /// <summary>
    /// The game backend: accounts, sessions, records, title data, friends, relay tokens
    /// (<see cref="ITokenVerifier"/>), recovery mail and the login/recovery rate limits.
    /// Needs the server core (<see cref="ServerPaths"/>, <see cref="ServerKeys"/>, storage) registered first.
    /// </summary>
    public static IServiceCollection AddBaizeBackend(this IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<BackendSettings>(configuration.GetSection(BackendSettings.Section));
        services.Configure<MailSettings>(configuration.GetSection(MailSettings.Section));
        services.AddBaizeMigrations(BackendMigrations.All);

        services.AddSingleton<InputRules>();
        services.AddSingleton<AccountStore>();
        services.AddSingleton<SessionStore>();
        services.AddSingleton<PasswordResetStore>();
        services.AddSingleton<SessionAuthenticator>();
        // Read once while services are being registered, because the throttle and the policies
        // below capture the values; a later configuration change does not reach them. A missing
        // section gives null, hence the defaults.
        var limits = configuration.GetSection(RateLimitSettings.Section).Get<RateLimitSettings>() ?? new RateLimitSettings();
        // GetService gives null when no shared throttle is registered, and the throttle is then
        // built without one.
        services.AddSingleton(sp => new LoginThrottle(sp.GetRequiredService<TimeProvider>(), limits, sp.GetService<ISharedLoginThrottle>()));
        services.AddSingleton<AccountService>();
        services.AddSingleton<RecordStore>();
        services.AddSingleton<TitleDataStore>();
        services.AddSingleton<FriendStore>();
        services.AddSingleton<Baize.Server.Chat.IFriendGraph, StoredFriendGraph>();
        services.AddSingleton<RelayTokenService>();
        // Forwards to the instance registered above, so issuing and verifying use the same object.
        services.AddSingleton<ITokenVerifier>(sp => sp.GetRequiredService<RelayTokenService>());

        services.AddSingleton<IMailSender>(sp =>
        {
            var mail = sp.GetRequiredService<IOptions<MailSettings>>().Value;
            if (mail.SmtpHost.Length > 0)
            {
                return new SmtpMailSender(mail);
            }

            // A relative directory is placed under the server's data directory: "outbox" with data
            // in "/srv/data" becomes "/srv/data/outbox".
            var outbox = Path.IsPathRooted(mail.OutboxDirectory)
                ? mail.OutboxDirectory
                : Path.Combine(sp.GetRequiredService<ServerPaths>().DataDirectory, mail.OutboxDirectory);
            return new OutboxMailSender(outbox, sp.GetRequiredService<TimeProvider>());
        });
        services.AddSingleton<MailQueue>();
        // Hosts the same singleton that callers inject. Registering the type directly would start
        // a second queue that nobody fills.
        services.AddHostedService(sp => sp.GetRequiredService<MailQueue>());
        services.AddHostedService<SessionSweeper>();

        services.AddRateLimiter(options =>
        {
            options.AddPolicy(BackendEndpoints.LoginPolicy, context => PerAddress(context, BackendEndpoints.LoginPolicy, limits.Enabled, limits.LoginPermits, limits.LoginWindow));
            options.AddPolicy(BackendEndpoints.RecoveryPolicy, context => PerAddress(context, BackendEndpoints.RecoveryPolicy, limits.Enabled, limits.RecoveryPermits, limits.RecoveryWindow));
            options.OnRejected = async (rejected, cancellationToken) =>
            {
                var response = rejected.HttpContext.Response;
                // The middleware's default rejection status is 503, so 429 is set here, with the
                // same body shape that BackendError sends.
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                await response.WriteAsJsonAsync(
                    new ErrorResponse(nameof(BackendErrorCode.RateLimited), "Too many attempts; wait a while and try again."),
                    BackendJson.Options, cancellationToken);
            };
        });
        return services;
    }

    /// <summary>Per client address: the connection's, or behind a listed proxy (Server:TrustedProxies) the one it forwarded.</summary>
    private static RateLimitPartition<string> PerAddress(HttpContext context, string limit, bool enabled, int permits, TimeSpan window)
    {
        // Connections without an address all share the "unknown" partition, and so one allowance.
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // In a cluster the window is counted once for all nodes.
        if (enabled && context.RequestServices.GetService<ISharedRateWindows>() is { } shared)
        {
            return RateLimitPartition.Get(address, key => new SharedWindowLimiter(shared, limit, key, permits, window));
        }

        // The limiter rejects a permit limit below 1, so a configured 0 still lets one request
        // through per window; turning limits off is done with the enabled flag. A queue limit of 0
        // refuses excess requests at once.
        return enabled
            ? RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, permits),
                Window = window,
                QueueLimit = 0,
            })
            : RateLimitPartition.GetNoLimiter(address);
    }
}
