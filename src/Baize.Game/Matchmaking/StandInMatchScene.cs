using System.Numerics;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Net.Match;

namespace Baize.Game.Matchmaking;

/// <summary>
/// The match scene used until the table's own scene is registered: it does the room owner's part of
/// the hand-over (the rack announcement, empty so the other side racks at the standard spots) and
/// offers the way back to the menu.
/// </summary>
public sealed class StandInMatchScene : Component
{
    private readonly GameManager _game;

    public StandInMatchScene(GameManager game) => _game = game;

    /// <summary>Builds the stand-in into the active scene; the way back leaves the room of <paramref name="realtime"/>.</summary>
    public static void Build(IRealtimeClient realtime, GameManager game)
    {
        var panel = Ui.CreatePanel("MatchStandIn", Vector2.Zero, new Vector2(1280, 720), null, ScreenColors.Backdrop);
        panel.SceneObject.AddComponent(new StandInMatchScene(game));
        var gm = game;
        UiBits.Label("MatchTitle", (gm.NameMy ?? "") + "  vs  " + (gm.OfflineMode ? "Practice" : gm.NameOpponent ?? MatchmakingService.FallbackOpponentName),
            new Vector2(0, 60), new Vector2(1000, 80), panel.SceneObject, 48f, ScreenColors.Gold);
        UiBits.Button("LeaveMatchButton", "Back to menu", new Vector2(0, -120), new Vector2(300, 64), panel.SceneObject, ScreenColors.ButtonGrey)
            .OnClick.AddListener(() =>
            {
                if (realtime.InRoom) realtime.LeaveRoom();
                gm.ResetAllData();
                panel.World.Scenes.Load(SessionService.MenuSceneName);
            });
    }

    protected override void Start()
    {
        var gm = _game;
        if (gm.OfflineMode || !gm.RoomOwner || gm.RealtimeClient is not { InRoom: true } client) return;
        Log.Info("[StandInMatchScene] Sending the rack.");
        client.RaiseEvent(MatchEventCodes.InitBallPositions, null, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);
    }
}
