using System.Numerics;

namespace Baize.Net.Match;

/// <summary>What a shot, a time-out or an abandon decided; both machines apply it in delivery order.</summary>
public sealed class TurnResult
{
    public const int ObjectArrayLength = 9;

    /// <summary>Next shooter (the current shooter when the match is over).</summary>
    public int NextActorId { get; set; }

    /// <summary>The turn ended on a foul or a miss.</summary>
    public bool WasFoul { get; set; }

    /// <summary>The same player shoots again.</summary>
    public bool ContinueTurn { get; set; }

    /// <summary>The next shooter may place the cue ball.</summary>
    public bool BallInHand { get; set; }

    /// <summary>Cue-ball centre when the result was made (zero if no cue ball exists).</summary>
    public Vector3 CueBallPosition { get; set; }

    /// <summary>Message to show; null means no message.</summary>
    public string? FaultMessage { get; set; }

    public bool IsMatchOver { get; set; }

    /// <summary>When over: the room's master player won.</summary>
    public bool MasterClientWon { get; set; }

    /// <summary>When over: the deciding shot carried a foul with a message.</summary>
    public bool WasEightBallFoul { get; set; }

    /// <summary>The 9-element form; a missing message goes out as "".</summary>
    public object?[] ToObjectArray() =>
    [
        NextActorId,
        WasFoul,
        ContinueTurn,
        BallInHand,
        CueBallPosition,
        FaultMessage ?? "",
        IsMatchOver,
        MasterClientWon,
        WasEightBallFoul,
    ];

    /// <summary>
    /// Decodes the 9-element form; element 5 may be null (no message). A short array or a wrongly typed
    /// element throws <see cref="FormatException"/>.
    /// </summary>
    public static TurnResult FromObjectArray(object?[]? array)
    {
        var r = new ObjectArrayReader(array, nameof(TurnResult), ObjectArrayLength);
        return new TurnResult
        {
            NextActorId = r.Int(0, nameof(NextActorId)),
            WasFoul = r.Bool(1, nameof(WasFoul)),
            ContinueTurn = r.Bool(2, nameof(ContinueTurn)),
            BallInHand = r.Bool(3, nameof(BallInHand)),
            CueBallPosition = r.Vector(4, nameof(CueBallPosition)),
            FaultMessage = r.NullableString(5, nameof(FaultMessage)),
            IsMatchOver = r.Bool(6, nameof(IsMatchOver)),
            MasterClientWon = r.Bool(7, nameof(MasterClientWon)),
            WasEightBallFoul = r.Bool(8, nameof(WasEightBallFoul)),
        };
    }

    public override string ToString() =>
        $"TurnResult(Next={NextActorId}, Foul={WasFoul}, Continue={ContinueTurn}, BallInHand={BallInHand}, " +
        $"Cue={CueBallPosition}, Message='{FaultMessage}', Over={IsMatchOver}, MasterWon={MasterClientWon}, " +
        $"EightBallFoul={WasEightBallFoul})";
}
