/*
 * Creates the tournament screen's object tree in code and returns the component that later draws
 * records into it. Build puts a TournamentBracketUI on the backdrop and fills its public fields as
 * it makes each widget, while Column makes one round's slots and returns them in the order that
 * component indexes them. The waiting and bracket panels cover the same area, and Show activates
 * one and hides the other. The title, status, prizes and buttons hang from the root instead, so
 * that switch leaves them alone.
 */
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Matchmaking;

namespace Baize.Game.Tournament;

/// <summary>Builds the bracket screen: the waiting panel with eight seats, the bracket panel with its three rounds and the champion, the status line and the prizes.</summary>
public static class TournamentBracketScreen
{
    /// <summary>
    /// Heights of round 1's four matches, 120 apart. The later rounds' heights are averaged from
    /// these, and the array's length fixes how many slots round 1 gets: 4 centres make 8.
    /// </summary>
    private static readonly float[] _pairCentres = [185f, 65f, -55f, -175f];
    private static readonly Vector2 _slotSize = new(250, 44);

    public static TournamentBracketUI Build(Action? backToMenu = null, Action? leaveTournament = null)
    {
        var backdrop = Ui.CreatePanel("TournamentBackdrop", Vector2.Zero, new Vector2(1280, 720), null, ScreenColors.Backdrop);
        backdrop.RaycastTarget = false;
        var root = backdrop.SceneObject;
        var ui = root.AddComponent<TournamentBracketUI>();
        UiBits.Label("TournamentTitle", "WEEKEND CUP", new Vector2(0, 315), new Vector2(900, 60), root, 46f, ScreenColors.Gold);
        ui.StatusText = UiBits.Label("TournamentStatus", "", new Vector2(0, 262), new Vector2(1000, 40), root, 28f);

        // Before the launch: eight seats in two rows.
        var waiting = Ui.CreateElement("TournamentWaitingPanel", Vector2.Zero, new Vector2(1280, 720), root);
        ui.WaitingPanel = waiting;
        // Both seat arrays need the same length: ShowSeats loops over the labels and uses the same
        // index for the images.
        ui.SeatImages = new Image[8];
        ui.SeatLabels = new Text[8];
        for (var i = 0; i < 8; i++)
        {
            // Four seats to a row: i = 5 gives x = -420 + 280 = -140 and y = -40, the second seat
            // of the lower row.
            var at = new Vector2(-420 + (280 * (i % 4)), i < 4 ? 120 : -40);
            ui.SeatImages[i] = UiBits.Block("SeatImage" + i, at, new Vector2(240, 110), waiting, TournamentBracketUI.EmptyColour);
            ui.SeatLabels[i] = UiBits.Label("SeatLabel" + i, "Seat " + (i + 1), at, new Vector2(230, 44), waiting, 26f, ScreenColors.PanelDarkOpaque);
        }

        ui.WaitingCountText = UiBits.Label("WaitingCountText", "", new Vector2(0, -150), new Vector2(600, 44), waiting, 30f);

        // After the pairing: round 1, round 2, the final and the champion, left to right.
        var bracket = Ui.CreateElement("TournamentBracketPanel", Vector2.Zero, new Vector2(1280, 720), root);
        ui.BracketPanel = bracket;
        // Each later match sits midway between the two that feed it: 125 and -115 here, then 5 for
        // the final.
        float[] r2 = [(_pairCentres[0] + _pairCentres[1]) / 2, (_pairCentres[2] + _pairCentres[3]) / 2];
        float[] final = [(r2[0] + r2[1]) / 2];
        (ui.SlotImages[0], ui.SlotLabels[0]) = Column(bracket, "R1", -470, _pairCentres);
        (ui.SlotImages[1], ui.SlotLabels[1]) = Column(bracket, "R2", -170, r2);
        (ui.SlotImages[2], ui.SlotLabels[2]) = Column(bracket, "Final", 130, final);
        UiBits.Block("ChampionBox", new Vector2(430, final[0]), new Vector2(250, 90), bracket, ScreenColors.Wood);
        UiBits.Label("ChampionCaption", "CHAMPION", new Vector2(430, final[0] + 70), new Vector2(250, 34), bracket, 22f, ScreenColors.Gold);
        ui.ChampionLabel = UiBits.Label("ChampionName", "?", new Vector2(430, final[0]), new Vector2(240, 44), bracket, 28f);

        ui.PrizeText = UiBits.Label("PrizeText", "", new Vector2(430, -210), new Vector2(360, 130), root, 20f, ScreenColors.TextLight, TextAlignment.Left);
        var back = UiBits.Button("TournamentBackButton", "Back to menu", new Vector2(-470, -300), new Vector2(240, 56), root, ScreenColors.ButtonBlue, 24f);
        // Without a callback the button is still created, but a click has no listener from here.
        if (backToMenu is not null)
        {
            back.OnClick.AddListener(backToMenu);
        }

        ui.BackToMenuButton = back.SceneObject;
        var leave = UiBits.Button("TournamentLeaveButton", "Leave, stake back", new Vector2(-200, -300), new Vector2(260, 56), root, ScreenColors.ButtonRed, 22f);
        if (leaveTournament is not null)
        {
            leave.OnClick.AddListener(leaveTournament);
        }

        // The object is kept, not the button, because ShowSeats shows and hides it with SetActive.
        ui.LeaveButton = leave.SceneObject;
        return ui;
    }

    private static (Image[] Images, Text[] Labels) Column(SceneObject parent, string name, float x, float[] centres)
    {
        var images = new Image[centres.Length * 2];
        var labels = new Text[centres.Length * 2];
        for (var k = 0; k < centres.Length; k++)
        {
            for (var side = 0; side < 2; side++)
            {
                // Even slots hold player 1 and odd ones player 2, as SetSlot's callers expect. In
                // round 1, k = 1 and side = 1 give slot 3 at y = 65 - 24 = 41.
                var i = (2 * k) + side;
                var at = new Vector2(x, centres[k] + (side == 0 ? 24 : -24));
                images[i] = UiBits.Block(name + "SlotImage" + i, at, _slotSize, parent, TournamentBracketUI.EmptyColour);
                labels[i] = UiBits.Label(name + "SlotLabel" + i, "", at, _slotSize - new Vector2(12, 4), parent, 22f);
            }
        }

        return (images, labels);
    }
}
