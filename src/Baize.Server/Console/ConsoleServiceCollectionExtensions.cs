using System.Net;
using Baize.Server.Console.Pages;
using Baize.Server.Hosting;
using Baize.Server.Referee;
using Baize.Server.Storage;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Console;

public static class ConsoleServiceCollectionExtensions
{
    /// <summary>
    /// The operator console under /console: its accounts and sessions, the antiforgery check of its
    /// forms, and its pages. Needs the backend (title data, accounts, records, the login rate limit)
    /// and the wallet registered first; the relay and chat give the dashboard its live figures.
    /// </summary>
    public static IServiceCollection AddBaizeConsole(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddBaizeConsoleAccounts(configuration);
        services.TryAddSingleton<ConsoleSessionStore>();
        services.TryAddSingleton<AuditStore>();
        services.TryAddSingleton<TitleDataVersionStore>();
        services.TryAddSingleton<PlayerDirectory>();
        services.TryAddSingleton<ConsoleReports>();
        services.AddBaizeDisputeStore();

        var server = configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        var plainLoopback = server.CertificatePath.Length == 0 && IPAddress.TryParse(server.ListenAddress, out var ip) && IPAddress.IsLoopback(ip);
        var cookies = new ConsoleCookies(secure: !plainLoopback);
        services.TryAddSingleton(cookies);

        // The keys that sign CSRF tokens live in memory only (no secret on disk, nothing in the
        // user's home folder), so the framework's warning about unencrypted stored keys does not apply.
        services.AddDataProtection();
        services.Configure<KeyManagementOptions>(o => o.XmlRepository = new InMemoryKeyRepository());
        services.AddLogging(l => l.AddFilter(typeof(XmlKeyManager).FullName, LogLevel.Error));
        services.AddAntiforgery(o =>
        {
            o.FormFieldName = ConsoleHtml.CsrfField;
            o.HeaderName = null;
            o.SuppressXFrameOptionsHeader = true;
            o.Cookie.Name = "baize-console-csrf";
            o.Cookie.Path = ConsoleEndpoints.Root;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = cookies.Secure ? CookieSecurePolicy.Always : CookieSecurePolicy.None;
        });

        services.AddConsolePage<DashboardPage>();
        services.AddConsolePage<TitleDataPage>();
        services.AddConsolePage<PlayersPage>();
        services.AddConsolePage<LedgerPage>();
        services.AddConsolePage<MpesaPage>();
        services.AddConsolePage<DisputesPage>();
        services.AddConsolePage<AuditPage>();
        return services;
    }

    /// <summary>Only operators and their schema, for the server's command line.</summary>
    public static IServiceCollection AddBaizeConsoleAccounts(this IServiceCollection services, IConfiguration configuration)
    {
        if (services.Any(d => d.ServiceType == typeof(OperatorAccounts)))
        {
            return services;
        }

        services.Configure<ConsoleSettings>(configuration.GetSection(ConsoleSettings.Section));
        services.AddBaizeMigrations(ConsoleMigrations.All);
        services.AddSingleton<OperatorStore>();
        services.AddSingleton<OperatorAccounts>();
        return services;
    }

    /// <summary>Adds a page to the console and its menu.</summary>
    public static IServiceCollection AddConsolePage<TPage>(this IServiceCollection services)
        where TPage : class, IConsolePage
    {
        services.AddSingleton<IConsolePage, TPage>();
        return services;
    }
}
