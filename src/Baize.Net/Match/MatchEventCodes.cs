using Baize.Engine.Platform.Realtime;

namespace Baize.Net.Match;

/// <summary>
/// The one registry of in-match event codes, and the shared send presets. The presets are immutable, so
/// one set serves every sender.
/// </summary>
public static class MatchEventCodes
{
    public const byte ShotExecuted = 0;
    public const byte BallPhysicsStream = 5;
    public const byte BallPositionsFinal = 6;
    public const byte CueRotation = 7;
    public const byte CuePowerPosition = 8;
    public const byte BallsStoppedConfirmation = 10;
    public const byte SpinChanged = 11;
    public const byte WhiteBallDragStartPreStrike = 14;
    public const byte WhiteBallDragging = 15;
    public const byte WhiteBallDragEnd = 16;
    public const byte WhiteBallDragStartPostStrike = 17;
    public const byte BallsStruck = 18;
    public const byte MatchLose = 20;
    public const byte BallTypesAssigned = 21;
    public const byte PocketCalled = 22;
    public const byte TurnResult = 30;
    public const byte NineBallRespawn = 35;
    public const byte MatchSnapshot = 50;
    public const byte SnapshotRequest = 51;
    public const byte MatchResult = 61;
    public const byte StateUpdate = 62;
    public const byte LoadWinnerScene = 70;
    public const byte LoadGameScene = 71;
    public const byte WaitingPeerPaused = 141;
    public const byte WaitingPeerResumed = 142;
    public const byte PeerPaused = 151;
    public const byte PeerResumed = 152;
    public const byte FriendRequest = 192;
    public const byte ChatMessage = 193;
    public const byte LeftPostMatch = 194;
    public const byte RematchRequest = 195;
    public const byte InitBallPositions = 198;
    public const byte ReadyWithCue = 199;

    /// <summary>High-rate samples: a lost one is superseded by the next.</summary>
    public static readonly SendOptions Unreliable = new(DeliveryMode.Unreliable, 0);

    public static readonly SendOptions Reliable = new(DeliveryMode.Reliable, 0);

    /// <summary>Everyone in the room, the sender included (it gets its own copy back).</summary>
    public static readonly RaiseEventOptions ToAll = new(ReceiverGroup.All);

    public static readonly RaiseEventOptions ToOthers = new(ReceiverGroup.Others);

    public static readonly RaiseEventOptions ToMasterOnly = new(ReceiverGroup.MasterClient);
}
