namespace Baize.Server.Referee;

/// <summary>
/// In-memory list of the referees' disputes, newest last, bounded like the outcome ledger; the first
/// dispute of a room instance is the one kept (one refused event is enough to hold the match).
/// </summary>
public sealed class MatchDisputeLedger
{
    private readonly object _gate = new();
    private readonly Dictionary<Guid, MatchDispute> _byInstance = [];
    private readonly Queue<MatchDispute> _order = new();
    private readonly int _capacity;

    public MatchDisputeLedger(int capacity)
    {
        _capacity = Math.Max(1, capacity);
    }

    /// <summary>Raised once per disputed room instance, on the referee's work item; handlers must not block.</summary>
    public event Action<MatchDispute>? DisputeRecorded;

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _order.Count;
            }
        }
    }

    /// <summary>Records the dispute unless its room instance already has one; true when recorded.</summary>
    public bool Record(MatchDispute dispute)
    {
        lock (_gate)
        {
            if (!_byInstance.TryAdd(dispute.RoomInstanceId, dispute))
            {
                return false;
            }

            _order.Enqueue(dispute);
            while (_order.Count > _capacity)
            {
                _byInstance.Remove(_order.Dequeue().RoomInstanceId);
            }
        }

        DisputeRecorded?.Invoke(dispute);
        return true;
    }

    public bool IsDisputed(Guid roomInstanceId)
    {
        lock (_gate)
        {
            return _byInstance.ContainsKey(roomInstanceId);
        }
    }

    public IReadOnlyList<MatchDispute> GetDisputes(string roomName)
    {
        lock (_gate)
        {
            return _order.Where(d => d.RoomName == roomName).ToList();
        }
    }

    public IReadOnlyList<MatchDispute> All()
    {
        lock (_gate)
        {
            return [.. _order];
        }
    }
}
