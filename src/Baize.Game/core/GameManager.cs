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
    private static readonly WorldLocal<GameManager> s_instance = new();

    public static GameManager Instance => s_instance.GetOrCreate(() => new GameManager());

    // Local player and profile.

    public string? nameMy;

    /// <summary>Local avatar picture, as the platform's image handle.</summary>
    public object? avatarMy;

    public int coinsCount;

    /// <summary>Owned cue indices in the stored quoted-list form.</summary>
    public string ownedCues = "'0'";

    public string ownedChats = "";

    public int cueIndex;

    /// <summary>Power stat of the selected cue (shot strength).</summary>
    public int cuePower;

    /// <summary>Aim stat of the selected cue (guide-line length).</summary>
    public int cueAim;

    /// <summary>Time stat of the selected cue (seconds added to the turn clock).</summary>
    public int cueTime;

    /// <summary>A login completed in this process.</summary>
    public bool logged;

    public List<string> friendsIDForStatus = new();

    public List<string[]> friendsStatuses = new();

    // Table and match set-up.

    /// <summary>Selected table id (0 in practice).</summary>
    public int tableNumber;

    /// <summary>Stake per player in KES; the prize shown at the table is twice this.</summary>
    public int payoutCoins = 15000000;

    public bool showTargetLines;

    /// <summary>The deciding ball must go into a called pocket.</summary>
    public bool callPocketBlack;

    /// <summary>Every shot needs a called pocket.</summary>
    public bool callPocketAll;

    /// <summary>This phone created the room: it racks, breaks and aims first.</summary>
    public bool roomOwner;

    /// <summary>Practice on one phone: two local players alternate and nothing goes over the network.</summary>
    public bool offlineMode;

    /// <summary>Base seconds per turn (the cue's time stat is added on top).</summary>
    public float playerTime = 60f;

    public string? nameOpponent;

    public object? avatarOpponent;

    public string? opponentPlayFabID;

    public int opponentCueIndex;

    public int opponentCueTime;

    // Match flags.

    /// <summary>Set when the local player leaves through the in-match menu.</summary>
    public bool opponentDisconnected;

    /// <summary>The room owner's rack arrived before the match scene was ready.</summary>
    public bool receivedInitPositions;

    /// <summary>That rack: 15 positions, element i for ball i + 1.</summary>
    public Vector3[]? initPositions;

    /// <summary>Practice: whose turn, 1 or 2.</summary>
    public int offlinePlayerTurn = 1;

    /// <summary>Practice: player 1 owns the solids (meaningful once groups are assigned).</summary>
    public bool offlinePlayer1OwnSolid = true;

    /// <summary>Game time at which the last potted ball was moved to the tray.</summary>
    public float messageTime;

    // Services. The session sets the realtime client once it exists; the match hub waits for it.

    public IRealtimeClient? realtimeClient;

    // Scene references, set by the match scene's objects when they start and cleared by resetAllData.

    /// <summary>The aiming and shot controller.</summary>
    public Component? cueController;

    /// <summary>The match screen.</summary>
    public Component? gameControllerScript;

    public SceneObject? whiteBall;

    /// <summary>The ball-in-hand marker.</summary>
    public SceneObject? ballHand;

    /// <summary>The 16 balls: index 0 the cue ball, index n the ball numbered n.</summary>
    public SceneObject[]? balls;

    /// <summary>Match sound bank: 0 turn start, 1 match start, 2 foul, 3 match end, last the cue strike.</summary>
    public object?[]? audioSources;

    // Forwarding properties onto the match state.

    public bool wasFault { set => MatchState.Current.WasFoul = value; }

    public bool validPot { set => MatchState.Current.ValidPot = value; }

    public int validPotsCount
    {
        get => MatchState.Current.ValidPotsCount;
        set => MatchState.Current.ValidPotsCount = value;
    }

    public bool firstBallTouched
    {
        get => MatchState.Current.FirstBallTouched;
        set => MatchState.Current.FirstBallTouched = value;
    }

    public int ballTouchedBand
    {
        get => MatchState.Current.BallsTouchedBand;
        set => MatchState.Current.BallsTouchedBand = value;
    }

    public List<string> ballTouchBeforeStrike => MatchState.Current.BallTouchBeforeStrike;

    public bool iWon
    {
        get => MatchState.Current.LocalPlayerWon;
        set => MatchState.Current.LocalPlayerWon = value;
    }

    public bool iLost { set => MatchState.Current.LocalPlayerLost = value; }

    public bool calledPocket { set => MatchState.Current.CalledPocket = value; }

    public int calledPocketID
    {
        get => MatchState.Current.CalledPocketId;
        set => MatchState.Current.CalledPocketId = value;
    }

    public int solidPoted
    {
        get => MatchState.Current.SolidsPotted;
        set => MatchState.Current.SolidsPotted = value;
    }

    public int stripedPoted
    {
        get => MatchState.Current.StripedPotted;
        set => MatchState.Current.StripedPotted = value;
    }

    public bool noTypesPotedSolid { set => MatchState.Current.TurnPottedSolid = value; }

    public bool noTypesPotedStriped { set => MatchState.Current.TurnPottedStriped = value; }

    public bool ownSolids
    {
        get => MatchState.Current.LocalPlayerOwnsSolids;
        set => MatchState.Current.LocalPlayerOwnsSolids = value;
    }

    public bool playersHaveTypes
    {
        get => MatchState.Current.PlayersHaveTypes;
        set => MatchState.Current.PlayersHaveTypes = value;
    }

    public string faultMessage { set => MatchState.Current.FaultMessage = value; }

    /// <summary>The turn clocks stand still outside Playing and BallInHand.</summary>
    public bool stopTimer => MatchState.Current.IsTurnClockStopped;

    /// <summary>
    /// Clears the match flags and scene references and resets the match state. Profile, table and
    /// opponent fields stay as they are.
    /// </summary>
    public void resetAllData()
    {
        offlinePlayerTurn = 1;
        offlinePlayer1OwnSolid = true;
        receivedInitPositions = false;
        offlineMode = false;
        messageTime = 0f;
        opponentDisconnected = false;
        cueController = null;
        gameControllerScript = null;
        whiteBall = null;
        balls = null;
        ballHand = null;
        audioSources = null;
        MatchState.Current.ResetForNewMatch();
    }
}
