using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Game.SelfPlay;

/// <summary>
/// Keeps the aiming guide off the table while the computer's seat shoots: a person watching learns
/// nothing from a line drawn for a shot they do not play. Runs after the cue controller's own update,
/// and gives the guide back when the turn passes to the person.
/// </summary>
public sealed class ComputerGuideHider : Component
{
    public const string ObjectName = "ComputerGuideHider";

    /// <summary>The practice seats the computer plays.</summary>
    public HashSet<int> Seats { get; } = new();

    /// <summary>The guide was hidden for the computer's turn.</summary>
    public bool Hidden { get; private set; }

    protected override void LateUpdate()
    {
        var gm = GameManager.Instance;
        if (gm.CueController is not CueController c || c.TargetLine is not { } guide) return;
        if (Seats.Contains(gm.OfflinePlayerTurn) && MatchState.Current.Phase != MatchPhase.MatchFinished)
        {
            if (guide.ActiveSelf) guide.SetActive(false);
            Hidden = true;
            return;
        }
        if (!Hidden) return;
        Hidden = false;
        // The person's turn shows the guide with the cue, as the controller does at every turn start.
        if (c.Cue is { ActiveSelf: true }) guide.SetActive(true);
    }
}
