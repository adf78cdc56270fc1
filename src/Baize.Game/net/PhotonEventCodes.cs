using Baize.Engine.Platform.Realtime;

namespace Baize.Game.Net;

/// <summary>
/// The one registry of in-match event codes, and the shared send presets. The presets are immutable, so
/// one set serves every sender.
/// </summary>
public static class PhotonEventCodes
{
    public const byte SHOT_EXECUTED = 0;
    public const byte BALL_PHYSICS_STREAM = 5;
    public const byte BALL_POSITIONS_FINAL = 6;
    public const byte CUE_ROTATION = 7;
    public const byte CUE_POWER_POSITION = 8;
    public const byte BALLS_STOPPED_CONFIRMATION = 10;
    public const byte SPIN_CHANGED = 11;
    public const byte WHITE_BALL_DRAG_START_PRE_STRIKE = 14;
    public const byte WHITE_BALL_DRAGGING = 15;
    public const byte WHITE_BALL_DRAG_END = 16;
    public const byte WHITE_BALL_DRAG_START_POST_STRIKE = 17;
    public const byte BALLS_STRUCK = 18;
    public const byte MATCH_LOSE = 20;
    public const byte BALL_TYPES_ASSIGNED = 21;
    public const byte POCKET_CALLED = 22;
    public const byte TURN_RESULT = 30;
    public const byte NINE_BALL_RESPAWN = 35;
    public const byte MATCH_SNAPSHOT = 50;
    public const byte SNAPSHOT_REQUEST = 51;
    public const byte MATCH_RESULT = 61;
    public const byte STATE_UPDATE = 62;
    public const byte EVT_LOAD_WINNER_SCENE = 70;
    public const byte EVT_LOAD_GAME_SCENE = 71;
    public const byte WAITING_PEER_PAUSED = 141;
    public const byte WAITING_PEER_RESUMED = 142;
    public const byte PEER_PAUSED = 151;
    public const byte PEER_RESUMED = 152;
    public const byte FRIEND_REQUEST = 192;
    public const byte CHAT_MESSAGE = 193;
    public const byte LEFT_POST_MATCH = 194;
    public const byte REMATCH_REQUEST = 195;
    public const byte INIT_BALL_POSITIONS = 198;
    public const byte READY_WITH_CUE = 199;

    /// <summary>High-rate samples: a lost one is superseded by the next.</summary>
    public static readonly SendOptions Unreliable = new(DeliveryMode.Unreliable, 0);

    public static readonly SendOptions Reliable = new(DeliveryMode.Reliable, 0);

    /// <summary>Everyone in the room, the sender included (it gets its own copy back).</summary>
    public static readonly RaiseEventOptions ToAll = new(ReceiverGroup.All);

    public static readonly RaiseEventOptions ToOthers = new(ReceiverGroup.Others);

    public static readonly RaiseEventOptions ToMasterOnly = new(ReceiverGroup.MasterClient);
}
