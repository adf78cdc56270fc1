/*
 * Prepares the wallet once, as the host starts, and keeps nothing running afterwards. StartAsync
 * gets the house wallet's id from the ledger and hands it to the shared HouseWallet, then checks
 * the id against title data, and last passes deposits still pending to the payment provider. The
 * id has to come first, because the title data steps compare with it or write it. An exception
 * from any step leaves StartAsync and so fails the host's start.
 */
using System.Security.Cryptography;
using Baize.Server.Backend.TitleData;
using Baize.Server.Wallet.Mpesa;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Wallet;

/// <summary>
/// On every start: the house and system wallets exist. With "Wallet:PublishTitleData", title data
/// also gets the house wallet ("Origin_Wallet") and a random client key ("ServerAPIKey") where they
/// are missing, so a server started by the game works without hand edits. Values the operator set
/// are never replaced; a mismatching "Origin_Wallet" is reported.
/// </summary>
public sealed class WalletStartup : IHostedService
{
    public const string OriginWalletKey = "Origin_Wallet";

    private readonly WalletLedger _ledger;
    private readonly HouseWallet _house;
    private readonly TitleDataStore _titleData;
    private readonly WalletSettings _settings;
    private readonly DepositSettlement _deposits;
    private readonly IMpesaProvider _mpesa;
    private readonly WalletMode _mode;
    private readonly ILogger<WalletStartup> _log;

    public WalletStartup(
        WalletLedger ledger, HouseWallet house, TitleDataStore titleData, IOptions<WalletSettings> settings,
        DepositSettlement deposits, IMpesaProvider mpesa, WalletMode mode, ILogger<WalletStartup> log)
    {
        _mode = mode;
        _deposits = deposits;
        _mpesa = mpesa;
        _ledger = ledger;
        _house = house;
        _titleData = titleData;
        _settings = settings.Value;
        _log = log;
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var house = await _ledger.EnsureSystemWalletsAsync().ConfigureAwait(false);
        // Set before any title data work, so a mismatch or missing entry there does not keep the
        // singleton from getting its id.
        _house.Set(house);
        var title = await _titleData.ReadAllAsync().ConfigureAwait(false);
        // An empty value counts as missing, so publishing can replace "" but not a value with text
        // in it.
        if (!title.TryGetValue(OriginWalletKey, out var origin) || origin.Length == 0)
        {
            if (_settings.PublishTitleData)
            {
                await _titleData.SetAsync(OriginWalletKey, house).ConfigureAwait(false);
            }
            else
            {
                _log.LogWarning("[Wallet] Title data has no Origin_Wallet: set it to the house wallet with 'title-data set Origin_Wallet {House}'", house);
            }
        }
        else if (origin != house)
        {
            // Only a warning, even with PublishTitleData on: the entry stays as it is and the
            // start goes on. The comparison is case-sensitive.
            _log.LogWarning("[Wallet] Title data {Key} names '{Origin}', not the house wallet '{House}': stakes sent there are refused", OriginWalletKey, origin, house);
        }

        // A key in the settings or a non-empty one in title data each prevents the write, so a
        // restart keeps the key clients already use.
        if (_settings.PublishTitleData && _settings.ServerApiKey.Length == 0 && (!title.TryGetValue(WalletAuthorizer.TitleDataKey, out var key) || key.Length == 0))
        {
            // 24 random bytes make 32 Base64 characters without padding. The log line below gives
            // the entry's name, not the key.
            await _titleData.SetAsync(WalletAuthorizer.TitleDataKey, Convert.ToBase64String(RandomNumberGenerator.GetBytes(24))).ConfigureAwait(false);
            _log.LogInformation("[Wallet] Wrote a new random {Key} to title data", WalletAuthorizer.TitleDataKey);
        }

        var pending = await _deposits.PendingPromptsAsync().ConfigureAwait(false);
        if (pending.Count > 0)
        {
            await _mpesa.ResumeAsync(pending, cancellationToken).ConfigureAwait(false);
        }

        _log.LogInformation("[Wallet] House wallet {House}; {Pending} deposits still pending with {Provider}", house, pending.Count, _mpesa.Name);
        // Tested before PlayMoney, so an explicitly chosen sandbox logs the warning and not the
        // milder line as well.
        if (_mode.ExplicitSandbox)
        {
            _log.LogWarning("[Wallet] Play money: Wallet:Provider chose the M-Pesa sandbox, which credits deposits that nobody paid; every answer says so");
        }
        else if (_mode.PlayMoney)
        {
            _log.LogInformation("[Wallet] Play money: the M-Pesa sandbox, the default on loopback; every answer says so");
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
