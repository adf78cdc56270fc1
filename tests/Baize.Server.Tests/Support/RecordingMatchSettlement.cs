using System.Collections.Concurrent;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tests.Support;

/// <summary>
/// A stand-in for the match settlement, in tests only: it keeps every call, moves "money" for a match
/// once (a second call moves nothing, as the real one promises), and may be told to hold no stakes,
/// to fail, or to wait for the test before it answers.
/// </summary>
public sealed class RecordingMatchSettlement : IMatchSettlement
{
    public const long Prize = 170;
    public const long Stakes = 200;

    private readonly ConcurrentDictionary<(Guid, int), bool> _settled = new();
    private readonly TaskCompletionSource _called = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Every call in order: "pay ROOM MATCH USER" or "return ROOM MATCH", with its reason.</summary>
    public ConcurrentQueue<(string Call, string Reason)> Calls { get; } = new();

    /// <summary>What the next calls do instead of settling.</summary>
    public SettlementBehaviour Behaviour { get; set; }

    /// <summary>Completes at the first call.</summary>
    public Task Called => _called.Task;

    /// <summary>When set, each call waits for it before answering.</summary>
    public TaskCompletionSource? Gate { get; set; }

    public void AddTo(IServiceCollection services) => services.AddSingleton<IMatchSettlement>(this);

    public Task<MatchSettlementResult> PayWinnerAsync(Guid roomInstanceId, int matchNumber, string winnerUserId, string reason, CancellationToken cancellationToken = default) =>
        AnswerAsync($"pay {roomInstanceId:N} {matchNumber} {winnerUserId}", reason, roomInstanceId, matchNumber, Prize);

    public Task<MatchSettlementResult> ReturnStakesAsync(Guid roomInstanceId, int matchNumber, string reason, CancellationToken cancellationToken = default) =>
        AnswerAsync($"return {roomInstanceId:N} {matchNumber}", reason, roomInstanceId, matchNumber, Stakes);

    private async Task<MatchSettlementResult> AnswerAsync(string call, string reason, Guid room, int match, long amount)
    {
        Calls.Enqueue((call, reason));
        _called.TrySetResult();
        if (Gate is { } gate)
        {
            await gate.Task;
        }

        return Behaviour switch
        {
            SettlementBehaviour.Fails => throw new InvalidOperationException("the ledger is unreachable"),
            SettlementBehaviour.NoStakesHeld => new MatchSettlementResult(false, 0, "no stakes are held for this match"),
            _ when !_settled.TryAdd((room, match), true) => new MatchSettlementResult(false, 0, "this match is already settled"),
            _ => new MatchSettlementResult(true, amount, call.StartsWith("pay", StringComparison.Ordinal) ? "prize paid" : "stakes returned"),
        };
    }
}
