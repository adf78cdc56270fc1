/*
 * Stores match outcomes in three collections that change together under one lock: a dictionary
 * that rejects duplicates, lists per room name, and a queue in order of arrival. Record fills all
 * three, evicts the oldest entries beyond the capacity, then raises the event. The lookups take
 * the same lock.
 */
using Microsoft.Extensions.Options;

namespace Baize.Server.Relay;

/// <summary>
/// In-memory ledger of match outcomes: per match of a room instance, the first result of each judge (a
/// player's claim and the referee's result).
/// </summary>
public sealed class MatchOutcomeLedger : IMatchOutcomeLedger
{
    private readonly object _gate = new();
    private readonly Dictionary<(Guid Instance, int Match, MatchOutcomeJudge Judge), MatchOutcome> _byInstance = [];
    private readonly Dictionary<string, List<MatchOutcome>> _byName = new(StringComparer.Ordinal);
    private readonly Queue<MatchOutcome> _order = new();
    private readonly int _capacity;

    public MatchOutcomeLedger(IOptions<RelayOptions> options)
    {
        // At least 1, so the eviction loop in Record cannot throw out the outcome just added.
        _capacity = Math.Max(1, options.Value.MaxRecordedOutcomes);
    }

    public event Action<MatchOutcome>? OutcomeRecorded;

    /// <summary>Records the outcome unless its match already has one from the same judge; true when recorded.</summary>
    public bool Record(MatchOutcome outcome)
    {
        lock (_gate)
        {
            // Claims the key before the other collections are touched, so a duplicate leaves them
            // unchanged and raises no event. A Player and a Referee outcome of match 1 have
            // different keys and both stay.
            if (!_byInstance.TryAdd((outcome.RoomInstanceId, outcome.MatchNumber, outcome.Judge), outcome))
            {
                return false;
            }

            if (!_byName.TryGetValue(outcome.RoomName, out var list))
            {
                _byName[outcome.RoomName] = list = [];
            }

            list.Add(outcome);
            _order.Enqueue(outcome);
            while (_order.Count > _capacity)
            {
                var old = _order.Dequeue();
                _byInstance.Remove((old.RoomInstanceId, old.MatchNumber, old.Judge));
                if (_byName.TryGetValue(old.RoomName, out var oldList))
                {
                    oldList.Remove(old);
                    // Empty lists are dropped, or every room name ever used would stay in memory.
                    if (oldList.Count == 0)
                    {
                        _byName.Remove(old.RoomName);
                    }
                }
            }
        }

        // Raised outside the lock, so a handler does not hold up other threads using the ledger.
        // An exception from a handler reaches Record's caller with the outcome already stored.
        OutcomeRecorded?.Invoke(outcome);
        return true;
    }

    public IReadOnlyList<MatchOutcome> GetOutcomes(string roomName)
    {
        lock (_gate)
        {
            // Copied under the lock, because later calls to Record change the live list.
            return _byName.TryGetValue(roomName, out var list) ? [.. list] : [];
        }
    }

    public bool TryGetLatest(string roomName, out MatchOutcome outcome)
    {
        lock (_gate)
        {
            if (_byName.TryGetValue(roomName, out var list) && list.Count > 0)
            {
                outcome = list[^1];
                return true;
            }
        }

        outcome = null!;
        return false;
    }

    public bool TryGet(Guid roomInstanceId, out MatchOutcome outcome)
    {
        lock (_gate)
        {
            // The latest match of the instance: the referee's result, else a player's claim.
            MatchOutcome? found = null;
            foreach (var candidate in _order)
            {
                // A higher match number beats the judge: with Referee 1, Player 1 and Player 2
                // queued, Player 2 is found, and a later Referee 2 replaces it.
                if (candidate.RoomInstanceId == roomInstanceId &&
                    (found is null || candidate.MatchNumber > found.MatchNumber ||
                     (candidate.MatchNumber == found.MatchNumber && candidate.Judge == MatchOutcomeJudge.Referee)))
                {
                    found = candidate;
                }
            }

            outcome = found!;
            return found is not null;
        }
    }
}
