/*
 * Starts the wallet test server with a hand-driven clock and gives tournament tests short calls
 * for entering, viewing, recording results and reading the books. StartAsync builds one
 * FakeTimeProvider, passes it to the server and keeps it in Time, so moving Time moves the
 * server's clock too. A test usually funds players, enters them over HTTP, then alternates
 * RecordAsync and PassAsync. Both of those finish by stepping the director, so their effects can
 * be checked once they return.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Baize.Server.Relay;
using Baize.Server.Tests.Wallet;
using Baize.Server.Tournaments;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Baize.Server.Tests.Tournaments;

/// <summary>
/// The real server on one store with the tournament clock driven by hand, funded players, and
/// referee results written straight into the relay's outcome ledger, as the room's referee records them.
/// </summary>
public sealed class TournamentTestBed : IAsyncDisposable
{
    public const int CupTable = 5;
    public const long Wager = 1000;

    /// <summary>
    /// Private because starting the server has to be awaited; StartAsync is the way to get an
    /// instance.
    /// </summary>
    private TournamentTestBed(WalletTestBed wallet, FakeTimeProvider time)
    {
        Wallet = wallet;
        Time = time;
    }

    public WalletTestBed Wallet { get; }

    public FakeTimeProvider Time { get; }

    /// <summary>
    /// Looked up on each access instead of being cached, so it comes from the host the server holds
    /// at that moment.
    /// </summary>
    public TournamentDirector Director => Wallet.Server.Host.Services.GetRequiredService<TournamentDirector>();

    public MatchOutcomeLedger Outcomes => Wallet.Server.Host.Services.GetRequiredService<MatchOutcomeLedger>();

    public static async Task<TournamentTestBed> StartAsync(string store, IReadOnlyDictionary<string, string?>? extra = null)
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 5, 12, 0, 0, TimeSpan.Zero));
        var settings = new Dictionary<string, string?>
        {
            ["Tournaments:RoundDelay"] = "00:00:03",
            ["Tournaments:ByeWait"] = "00:00:45",
            ["Tournaments:NoShowWindow"] = "10:00:00",
            ["Tournaments:AbandonWindow"] = "10:00:00",
            ["Tournaments:FillWindow"] = "00:15:00",
            ["Tournaments:StepInterval"] = "1.00:00:00",
        };
        // Applied after the defaults, so a key in extra replaces the value above it; a null extra
        // leaves the defaults as they are.
        foreach (var (key, value) in extra ?? new Dictionary<string, string?>())
        {
            settings[key] = value;
        }

        return new TournamentTestBed(await WalletTestBed.StartAsync(store, settings, time), time);
    }

    /// <summary>A player with exactly the wager in their wallet.</summary>
    public async Task<WalletTestPlayer> FundedPlayerAsync(long amount = Wager)
    {
        var player = await Wallet.NewPlayerAsync();
        await Wallet.DepositAsync(player, amount);
        return player;
    }

    /// <summary>
    /// Returns the status instead of throwing on a refusal, so tests can assert on error answers.
    /// The answer must be a JSON object, because parsing throws on anything else.
    /// </summary>
    public async Task<(int Status, JsonObject Body)> PostAsync(WalletTestPlayer player, string path, JsonObject body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Wallet.ServerUrl + path) { Content = JsonContent.Create(body) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);
        using var response = await Wallet.Server.Http.SendAsync(request);
        return ((int)response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    public async Task<JsonObject> EnterAsync(WalletTestPlayer player)
    {
        var (status, body) = await PostAsync(player, TournamentEndpoints.EnterPath, new JsonObject { ["table_id"] = CupTable });
        Assert.True(status == 200, body.ToJsonString());
        return body;
    }

    public async Task<JsonObject> ViewAsync(WalletTestPlayer reader, string tournamentId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Wallet.ServerUrl + TournamentEndpoints.ViewPath + tournamentId);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", reader.Ticket);
        using var response = await Wallet.Server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // The text is read before this check so that a failed request shows the server's answer in
        // the test output.
        Assert.True(response.IsSuccessStatusCode, text);
        return JsonNode.Parse(text)!.AsObject();
    }

    /// <summary>Moves the server's clock on and runs the waits that fell due.</summary>
    public async Task PassAsync(TimeSpan time)
    {
        // The clock has to move before the step, or the director would still see the old time and
        // find nothing newly due.
        Time.Advance(time);
        await Director.StepAllAsync();
    }

    /// <summary>What a room's referee records when the match in <paramref name="room"/> ends.</summary>
    public async Task RecordAsync(string room, WalletTestPlayer winner, WalletTestPlayer loser, MatchOutcomeJudge judge = MatchOutcomeJudge.Referee)
    {
        Outcomes.Record(new MatchOutcome(Guid.NewGuid(), room, 1, winner.Id, true, winner.Id, loser.Id, 1, winner.Id,
            [winner.Id, loser.Id], Time.GetUtcNow(), judge));
        await Director.StepAllAsync();
    }

    /// <summary>All balances together, the external counter-accounts included: always 0.</summary>
    public async Task<long> BooksAsync() => (await Wallet.Ledger.AllWalletsAsync()).Sum(w => w.Balance);

    /// <summary>
    /// The kind is filtered after the read, so the 1000 passed to RecentEntriesAsync covers entries
    /// of other kinds as well.
    /// </summary>
    public async Task<long> PaidAsync(string kind) =>
        (await Wallet.Ledger.RecentEntriesAsync(1000)).Where(e => e.Kind == kind).Sum(e => e.Amount);

    public ValueTask DisposeAsync() => Wallet.DisposeAsync();
}
