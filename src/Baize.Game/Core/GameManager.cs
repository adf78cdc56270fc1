using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Scene;

namespace Baize.Game.Core;

/// <summary>
/// The session: the local player's profile, the chosen table, the outside flags of the current match and
/// references to the match scene's objects. One instance per game instance, created on first use, never
/// destroyed and not tied to any scene object. The short-named properties forward to <see cref="MatchState"/>
/// under the names the pocket and rule code uses.
/// </summary>
public sealed class GameManager
{
    private static readonly WorldLocal<GameManager> _instance = new();

    public static GameManager Instance => _instance.GetOrCreate(() => new GameManager());

    // Local player and profile.

    public string? NameMy;

    /// <summary>Local avatar picture, as the platform's image handle.</summary>
    public object? AvatarMy;

    public int CoinsCount;

    /// <summary>Owned cue indices in the stored quoted-list form.</summary>
    public string OwnedCues = "'0'";

    public string OwnedChats = "";

    public int CueIndex;

    /// <summary>Power stat of the selected cue (shot strength).</summary>
    public int CuePower;

    /// <summary>Aim stat of the selected cue (guide-line length).</summary>
    public int CueAim;

    /// <summary>Time stat of the selected cue (seconds added to the turn clock).</summary>
    public int CueTime;

    /// <summary>A login completed in this process.</summary>
    public bool Logged;

    // Table and match set-up.

    /// <summary>Selected table id (0 in practice).</summary>
    public int TableNumber;

    /// <summary>Stake per player in KES; the prize shown at the table is twice this.</summary>
    public int PayoutCoins = 15000000;

    public bool ShowTargetLines;

    /// <summary>The deciding ball must go into a called pocket.</summary>
    public bool CallPocketBlack;

    /// <summary>Every shot needs a called pocket.</summary>
    public bool CallPocketAll;

    /// <summary>This machine created the room: it racks, breaks and aims first.</summary>
    public bool RoomOwner;

    /// <summary>Practice on one machine: two local players alternate and nothing goes over the network.</summary>
    public bool OfflineMode;

    /// <summary>
    /// This machine is the relay's referee: it watches every shot, yet judges each replay by the shooter's
    /// rules as if it had struck it, and sends nothing.
    /// </summary>
    public bool JudgesReplays;

    /// <summary>Base seconds per turn (the cue's time stat is added on top).</summary>
    public float PlayerTime = 60f;

    public string? NameOpponent;

    public object? AvatarOpponent;

    public string? OpponentPlayerId;

    /// <summary>The opponent's owned chat packs as their public "Chats" record read (which only the server writes).</summary>
    public string OpponentOwnedChats = "";

    public int OpponentCueIndex;

    public int OpponentCueTime;

    // Match flags.

    /// <summary>Set when the local player leaves through the in-match menu.</summary>
    public bool OpponentDisconnected;

    /// <summary>The room owner's rack arrived before the match scene was ready.</summary>
    public bool ReceivedInitPositions;

    /// <summary>That rack: 15 positions, element i for ball i + 1.</summary>
    public Vector3[]? InitPositions;

    /// <summary>Practice: whose turn, 1 or 2.</summary>
    public int OfflinePlayerTurn = 1;

    /// <summary>Practice: player 1 owns the solids (meaningful once groups are assigned).</summary>
    public bool OfflinePlayer1OwnSolid = true;

    /// <summary>Game time at which the last potted ball was moved to the tray.</summary>
    public float MessageTime;

    // Services. The session sets the realtime client once it exists; the match hub waits for it.

    public IRealtimeClient? RealtimeClient;

    // Scene references, set by the match scene's objects when they start and cleared by ResetAllData.

    /// <summary>The aiming and shot controller.</summary>
    public Component? CueController;

    /// <summary>The match screen.</summary>
    public Component? MatchHud;

    public SceneObject? WhiteBall;

    /// <summary>The ball-in-hand marker.</summary>
    public SceneObject? BallHand;

    /// <summary>The 16 balls: index 0 the cue ball, index n the ball numbered n.</summary>
    public SceneObject[]? Balls;

    /// <summary>Match sound bank: 0 turn start, 1 match start, 2 foul, 3 match end, last the cue strike.</summary>
    public object?[]? AudioSources;

    // Forwarding properties onto the match state.

    public bool WasFault { set => MatchState.Current.WasFoul = value; }

    public bool ValidPot { set => MatchState.Current.ValidPot = value; }

    public int ValidPotsCount
    {
        get => MatchState.Current.ValidPotsCount;
        set => MatchState.Current.ValidPotsCount = value;
    }

    public bool FirstBallTouched
    {
        get => MatchState.Current.FirstBallTouched;
        set => MatchState.Current.FirstBallTouched = value;
    }

    public int BallTouchedBand
    {
        get => MatchState.Current.BallsTouchedBand;
        set => MatchState.Current.BallsTouchedBand = value;
    }

    public List<string> BallTouchBeforeStrike => MatchState.Current.BallTouchBeforeStrike;

    public bool LocalWon
    {
        get => MatchState.Current.LocalPlayerWon;
        set => MatchState.Current.LocalPlayerWon = value;
    }

    public bool LocalLost { set => MatchState.Current.LocalPlayerLost = value; }

    public bool CalledPocket { set => MatchState.Current.CalledPocket = value; }

    public int CalledPocketID
    {
        get => MatchState.Current.CalledPocketId;
        set => MatchState.Current.CalledPocketId = value;
    }

    public int SolidPotted
    {
        get => MatchState.Current.SolidsPotted;
        set => MatchState.Current.SolidsPotted = value;
    }

    public int StripedPotted
    {
        get => MatchState.Current.StripedPotted;
        set => MatchState.Current.StripedPotted = value;
    }

    public bool NoTypesPottedSolid { set => MatchState.Current.TurnPottedSolid = value; }

    public bool NoTypesPottedStriped { set => MatchState.Current.TurnPottedStriped = value; }

    public bool OwnSolids
    {
        get => MatchState.Current.LocalPlayerOwnsSolids;
        set => MatchState.Current.LocalPlayerOwnsSolids = value;
    }

    public bool PlayersHaveTypes
    {
        get => MatchState.Current.PlayersHaveTypes;
        set => MatchState.Current.PlayersHaveTypes = value;
    }

    public string FaultMessage { set => MatchState.Current.FaultMessage = value; }

    /// <summary>The turn clocks stand still outside Playing and BallInHand.</summary>
    public bool StopTimer => MatchState.Current.IsTurnClockStopped;

    /// <summary>
    /// Clears the match flags and scene references and resets the match state. Profile, table and
    /// opponent fields stay as they are.
    /// </summary>
    public void ResetAllData()
    {
        OfflinePlayerTurn = 1;
        OfflinePlayer1OwnSolid = true;
        ReceivedInitPositions = false;
        OfflineMode = false;
        MessageTime = 0f;
        OpponentDisconnected = false;
        CueController = null;
        MatchHud = null;
        WhiteBall = null;
        Balls = null;
        BallHand = null;
        AudioSources = null;
        MatchState.Current.ResetForNewMatch();
    }
}
