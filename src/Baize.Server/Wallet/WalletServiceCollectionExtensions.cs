using Baize.Server.Hosting;
using Baize.Server.Relay;
using Baize.Server.Storage;
using Baize.Server.Wallet.Mpesa;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Baize.Server.Wallet;

public static class WalletServiceCollectionExtensions
{
    /// <summary>
    /// The wallet server: ledger, endpoints' services, the M-Pesa provider ("Wallet:Provider"), the
    /// payout entitlements fed by the relay's match outcomes, the stakes charged into matches and settled
    /// from the referee's results, and the withdrawal status checks.
    /// Needs the server core and the backend (sessions, title data, records) registered first.
    /// </summary>
    public static IServiceCollection AddBaizeWallet(this IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<WalletSettings>(configuration.GetSection(WalletSettings.Section));
        var settings = configuration.GetSection(WalletSettings.Section).Get<WalletSettings>() ?? new WalletSettings();
        var listen = (configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings()).ListenAddress;
        if (settings.Problem() is { } problem)
        {
            throw new ServerStartException(problem);
        }

        var mode = WalletMode.Choose(settings.Provider, listen);
        services.AddSingleton(mode);
        services.AddBaizeWalletLedger();

        // The relay's outcome record; the same registrations as the relay's own, so either may come first.
        services.TryAddSingleton<MatchOutcomeLedger>();
        services.TryAddSingleton<IMatchOutcomeLedger>(sp => sp.GetRequiredService<MatchOutcomeLedger>());

        services.AddSingleton<WalletAuthorizer>();
        services.AddSingleton<PayoutNumbers>();
        services.AddSingleton<DepositSettlement>();
        services.AddSingleton<SandboxMpesaProvider>();
        // WalletMode.Choose refused every other provider above.
        services.AddSingleton<IMpesaProvider>(sp => sp.GetRequiredService<SandboxMpesaProvider>());
        services.AddSingleton<MatchEntitlementRecorder>();
        services.AddBaizeMatchSettlement();
        services.AddSingleton<MatchStakeSettler>();
        services.AddSingleton<MatchStakes>();
        services.AddSingleton<WalletService>();
        services.AddSingleton<WithdrawalReconciler>();
        services.AddHostedService<WalletStartup>();
        services.AddHostedService<ServerUrlPublisher>();
        services.AddHostedService(sp => sp.GetRequiredService<MatchEntitlementRecorder>());
        services.AddHostedService(sp => sp.GetRequiredService<WithdrawalReconciler>());
        // After the wallet's start, which makes the house: leftover stakes are returned from it.
        services.AddHostedService(sp => sp.GetRequiredService<MatchStakeSettler>());
        return services;
    }

    /// <summary>
    /// The staked matches' schema and the one settlement that pays or returns their stakes: the server's,
    /// and the command line's, which settles disputes with it.
    /// </summary>
    public static IServiceCollection AddBaizeMatchSettlement(this IServiceCollection services)
    {
        if (services.Any(d => d.ServiceType == typeof(MatchSettlement)))
        {
            return services;
        }

        services.AddBaizeWalletLedger();
        services.AddBaizeMigrations(MatchStakeMigrations.All);
        services.AddSingleton<MatchStakeStore>();
        services.AddSingleton<MatchSettlement>();
        services.AddSingleton<IMatchSettlement>(sp => sp.GetRequiredService<MatchSettlement>());
        return services;
    }

    /// <summary>Only the ledger and its schema, for the server's command line.</summary>
    public static IServiceCollection AddBaizeWalletLedger(this IServiceCollection services)
    {
        if (services.Any(d => d.ServiceType == typeof(WalletLedger)))
        {
            return services;
        }

        services.AddBaizeMigrations(WalletMigrations.All);
        services.AddSingleton<WalletLedger>();
        services.AddSingleton<WalletStore>();
        services.AddSingleton<HouseWallet>();
        return services;
    }
}
