using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Rules;
using Baize.Game.Tests.Net;
using Baize.Net.Match;

namespace Baize.Game.Tests.Rules;

/// <summary>One game instance with its match scene's rules objects and what its turn manager reported.</summary>
public sealed class RulesPeer
{
    public RulesPeer(MatchPeer peer) => Peer = peer;

    public MatchPeer Peer { get; }

    public TurnManager Turns { get; set; } = null!;

    public List<(bool MyTurn, TurnResult Result)> TurnsStarted { get; } = new();

    public List<bool> MatchOver { get; } = new();

    public List<bool> TypesAssigned { get; } = new();

    public int Actor => Peer.Actor;

    public MatchState State => Peer.Run(() => MatchState.Current);

    public GameManager Game => Peer.Run(() => GameManager.Instance);

    /// <summary>Turn results this instance received, decoded, in arrival order.</summary>
    public List<TurnResult> ResultsReceived =>
        Peer.Received.Where(e => e.Code == MatchEventCodes.TurnResult)
            .Select(e => TurnResult.FromObjectArray((object?[])e.Content!)).ToList();

    public void Run(Action action) => Peer.Run(action);

    public T Run<T>(Func<T> func) => Peer.Run(func);
}
