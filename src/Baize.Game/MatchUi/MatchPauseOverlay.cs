using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Matchmaking;
using Baize.Game.Net;

namespace Baize.Game.MatchUi;

/// <summary>
/// The match scene's pause: the controller and its overlay, a shade over the table with one status line
/// ("Connection lost. Reconnecting…", "anna disconnected. Waiting… 31s").
/// </summary>
public static class MatchPauseOverlay
{
    public const string ContributorName = "MatchPause";
    public const string OverlayName = "PauseOverlay";
    public const string StatusName = "PauseStatusText";

    /// <summary>Above the match screen and its dialogs, below the quit dialog.</summary>
    public const int SortOrder = 40;

    public static MatchPauseController Build()
    {
        var controller = new SceneObject(nameof(MatchPauseController)).AddComponent<MatchPauseController>();
        var shade = UiBits.Dialog(OverlayName, new Vector2(760, 150), SortOrder, out var card);
        UiBits.Label("PauseTitle", "Match paused", new Vector2(0, 35), new Vector2(700, 50), card, 34f, ScreenColors.Gold);
        var status = UiBits.Label(StatusName, "", new Vector2(0, -30), new Vector2(720, 50), card, 26f);
        shade.Hide();
        controller.Overlay = shade;
        controller.StatusLine = status;
        return controller;
    }
}
