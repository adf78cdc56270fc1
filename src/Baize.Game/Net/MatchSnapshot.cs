using System.Numerics;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Net.Match;

namespace Baize.Game.Net;

/// <summary>
/// Everything needed to put a match back on a machine that rejoined: rule state, whose turn it is and
/// where every ball lies. Travels as an 18-element object array.
/// </summary>
public sealed class MatchSnapshot
{
    public const int ObjectArrayLength = 18;

    public string? MatchId { get; set; }

    /// <summary>Name of the rule set: "EightBall" or "NineBall".</summary>
    public string? GameMode { get; set; }

    public bool IsTournament { get; set; }

    public int TournamentRound { get; set; }

    /// <summary>Name of the match phase.</summary>
    public string? Phase { get; set; }

    public int CurrentActorId { get; set; }

    public float RemainingTimerSeconds { get; set; }

    /// <summary>World position x, y, z of ball i at elements 3i, 3i+1, 3i+2.</summary>
    public float[]? BallPositionData { get; set; }

    /// <summary>One flag per ball: still on the table.</summary>
    public bool[]? BallsActive { get; set; }

    public bool PlayersHaveTypes { get; set; }

    public bool MasterClientOwnsSolids { get; set; }

    public int SolidsPotted { get; set; }

    public int StripedPotted { get; set; }

    public bool IsOpenTable { get; set; }

    public bool BallInHand { get; set; }

    public bool IsBreakShot { get; set; }

    public int LowestActiveBall { get; set; }

    public int[]? ActiveBallNumbers { get; set; }

    /// <summary>
    /// Takes the match as it stands. A missing ball object stores (0, 0, 0); its active flag comes from
    /// <paramref name="ballsActive"/> when that is long enough, else from whether the object exists and is active.
    /// </summary>
    public static MatchSnapshot TakeSnapshot(IReadOnlyList<SceneObject?>? balls, bool[]? ballsActive, MatchState state, float timerRemaining)
    {
        var positions = new float[BallNumbering.BallCount * 3];
        var active = new bool[BallNumbering.BallCount];
        for (var i = 0; i < BallNumbering.BallCount; i++)
        {
            var ball = balls is not null && i < balls.Count ? balls[i] : null;
            var exists = ball is { IsDestroyed: false };
            var p = exists ? ball!.Transform.Position : Vector3.Zero;
            positions[3 * i] = p.X;
            positions[3 * i + 1] = p.Y;
            positions[3 * i + 2] = p.Z;
            active[i] = ballsActive is not null && i < ballsActive.Length ? ballsActive[i] : exists && ball!.ActiveInHierarchy;
        }
        return new MatchSnapshot
        {
            MatchId = state.MatchId,
            GameMode = state.Mode.ToString(),
            IsTournament = state.IsTournament,
            TournamentRound = state.TournamentRound,
            Phase = state.Phase.ToString(),
            CurrentActorId = state.CurrentTurnActorId,
            RemainingTimerSeconds = timerRemaining,
            BallPositionData = positions,
            BallsActive = active,
            PlayersHaveTypes = state.PlayersHaveTypes,
            MasterClientOwnsSolids = state.MasterClientOwnsSolids,
            SolidsPotted = state.SolidsPotted,
            StripedPotted = state.StripedPotted,
            IsOpenTable = state.IsOpenTable,
            BallInHand = state.HasCueInHand,
            IsBreakShot = state.IsBreakShot,
            LowestActiveBall = state.LowestActiveBall,
            ActiveBallNumbers = state.ActiveBalls.ToArray(),
        };
    }

    /// <summary>
    /// Puts the rule state into <paramref name="state"/>. Mode and phase change only when their names parse;
    /// the match id, the clock and the balls are left to the cue controller, which places the balls.
    /// </summary>
    public void ApplyToMatchState(MatchState state, bool isMasterClient)
    {
        if (TryParseName<GameMode>(GameMode, out var mode)) state.Mode = mode;
        if (TryParseName<MatchPhase>(Phase, out var phase)) state.SetPhase(phase);
        state.IsTournament = IsTournament;
        state.TournamentRound = TournamentRound;
        state.CurrentTurnActorId = CurrentActorId;
        state.PlayersHaveTypes = PlayersHaveTypes;
        state.MasterClientOwnsSolids = MasterClientOwnsSolids;
        // Groups are stored relative to the master client.
        if (PlayersHaveTypes) state.LocalPlayerOwnsSolids = isMasterClient ? MasterClientOwnsSolids : !MasterClientOwnsSolids;
        state.SolidsPotted = SolidsPotted;
        state.StripedPotted = StripedPotted;
        state.IsOpenTable = IsOpenTable;
        state.HasCueInHand = BallInHand;
        state.IsBreakShot = IsBreakShot;
        state.LowestActiveBall = LowestActiveBall;
        state.ActiveBalls.Clear();
        if (ActiveBallNumbers is not null) state.ActiveBalls.AddRange(ActiveBallNumbers);
    }

    /// <summary>The stored position of a ball, or zero when the data does not reach that far.</summary>
    public Vector3 GetBallPosition(int ballIndex)
    {
        var data = BallPositionData;
        if (ballIndex < 0 || data is null || data.Length < 3 * ballIndex + 3) return Vector3.Zero;
        return new Vector3(data[3 * ballIndex], data[3 * ballIndex + 1], data[3 * ballIndex + 2]);
    }

    public object?[] ToObjectArray() =>
    [
        string.IsNullOrEmpty(MatchId) ? "" : MatchId,
        string.IsNullOrEmpty(GameMode) ? nameof(Core.GameMode.EightBall) : GameMode,
        IsTournament,
        TournamentRound,
        string.IsNullOrEmpty(Phase) ? nameof(MatchPhase.Playing) : Phase,
        CurrentActorId,
        RemainingTimerSeconds,
        BallPositionData ?? [],
        BallsActive ?? [],
        PlayersHaveTypes,
        MasterClientOwnsSolids,
        SolidsPotted,
        StripedPotted,
        IsOpenTable,
        BallInHand,
        IsBreakShot,
        LowestActiveBall,
        ActiveBallNumbers ?? [],
    ];

    /// <summary>
    /// Strict decode: at least 18 elements, every value of exactly its type; the strings and arrays may be
    /// null (no value). Anything else throws <see cref="FormatException"/>.
    /// </summary>
    public static MatchSnapshot FromObjectArray(object?[]? array)
    {
        var r = new ObjectArrayReader(array, nameof(MatchSnapshot), ObjectArrayLength);
        return new MatchSnapshot
        {
            MatchId = r.NullableString(0, nameof(MatchId)),
            GameMode = r.NullableString(1, nameof(GameMode)),
            IsTournament = r.Bool(2, nameof(IsTournament)),
            TournamentRound = r.Int(3, nameof(TournamentRound)),
            Phase = r.NullableString(4, nameof(Phase)),
            CurrentActorId = r.Int(5, nameof(CurrentActorId)),
            RemainingTimerSeconds = r.Float(6, nameof(RemainingTimerSeconds)),
            BallPositionData = r.NullableArray<float>(7, nameof(BallPositionData)),
            BallsActive = r.NullableArray<bool>(8, nameof(BallsActive)),
            PlayersHaveTypes = r.Bool(9, nameof(PlayersHaveTypes)),
            MasterClientOwnsSolids = r.Bool(10, nameof(MasterClientOwnsSolids)),
            SolidsPotted = r.Int(11, nameof(SolidsPotted)),
            StripedPotted = r.Int(12, nameof(StripedPotted)),
            IsOpenTable = r.Bool(13, nameof(IsOpenTable)),
            BallInHand = r.Bool(14, nameof(BallInHand)),
            IsBreakShot = r.Bool(15, nameof(IsBreakShot)),
            LowestActiveBall = r.Int(16, nameof(LowestActiveBall)),
            ActiveBallNumbers = r.NullableArray<int>(17, nameof(ActiveBallNumbers)),
        };
    }

    /// <summary>Only a declared name counts: numbers and other casings leave the field unchanged.</summary>
    private static bool TryParseName<T>(string? name, out T value) where T : struct, Enum
    {
        foreach (var candidate in Enum.GetValues<T>())
        {
            if (string.Equals(candidate.ToString(), name, StringComparison.Ordinal))
            {
                value = candidate;
                return true;
            }
        }
        value = default;
        return false;
    }
}
