using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.Tournament;

/// <summary>
/// The tournament's home screen: seats filling before the launch, then the bracket (four pairings, two
/// semi-finals, one final, the champion), winners in gold and losers greyed, a status line and the
/// prize breakdown. It only draws the server's record it is handed, and never changes it.
/// </summary>
public sealed class TournamentBracketUI : Component
{
    public static readonly Color EmptyColour = new(0.3f, 0.3f, 0.3f, 1f);
    public static readonly Color FilledColour = new(1f, 0.84f, 0f, 1f);
    public static readonly Color WinnerColour = new(1f, 0.84f, 0f, 1f);
    public static readonly Color LoserColour = new(0.4f, 0.4f, 0.4f, 0.6f);

    public SceneObject? WaitingPanel;
    public SceneObject? BracketPanel;
    public Image[] SeatImages = [];
    public Text[] SeatLabels = [];

    /// <summary>Slot images and labels of round 1 (8), round 2 (4) and the final (2): slot 2k is player 1 of the k-th match, 2k+1 player 2.</summary>
    public Image[][] SlotImages = [[], [], []];
    public Text[][] SlotLabels = [[], [], []];
    public Text? ChampionLabel;
    public Text? StatusText;
    public Text? WaitingCountText;
    public Text? PrizeText;
    public SceneObject? BackToMenuButton;

    /// <summary>Gives the seat back (the server returns the stake); shown only before the launch.</summary>
    public SceneObject? LeaveButton;

    /// <summary>The record now shown.</summary>
    public TournamentRecord? Shown { get; private set; }

    /// <summary>Draws the record; the local player's id decides the champion's own line.</summary>
    public void Show(TournamentRecord record, string localBackendId)
    {
        Shown = record;
        var bracket = record.Bracket;
        var paired = bracket.Matches.Any(m => !m.IsBye && m.Player2BackendId.Length > 0);
        WaitingPanel?.SetActive(!paired);
        BracketPanel?.SetActive(paired);
        ShowSeats(record);
        if (PrizeText is not null)
        {
            PrizeText.Content = TournamentPrizeCalculator.GetBreakdownText(record.WagerPerPlayer);
        }

        for (var round = 1; round <= 3; round++)
        {
            for (var i = 0; i < SlotLabels[round - 1].Length; i++)
            {
                SetSlot(round, i, "", null);
            }
        }

        foreach (var match in bracket.Matches)
        {
            var k = PositionInRound(bracket, match);
            SetSlot(match.Round, 2 * k, match.Player1BackendId, match);
            SetSlot(match.Round, (2 * k) + 1, match.Player2BackendId, match);
        }

        var champion = record.Champion.Length > 0 ? bracket.GetPlayerByBackendId(record.Champion) : null;
        if (ChampionLabel is not null)
        {
            ChampionLabel.Content = champion is null ? "?" : NameOf(bracket, champion.BackendId);
            ChampionLabel.Color = champion is null ? EmptyColour : WinnerColour;
        }

        ShowStatus(record, localBackendId, champion);
    }

    /// <summary>
    /// A match's place among its round's pairings (ids below 90, by id). A bye takes the next place
    /// after the pairings, so it never covers the first pairing.
    /// </summary>
    public static int PositionInRound(TournamentBracket bracket, TournamentMatch match)
    {
        var pairings = bracket.Matches.Where(m => m.Round == match.Round && m.MatchId < TournamentRooms.ByeBase).OrderBy(m => m.MatchId).ToList();
        if (!match.IsBye)
        {
            return Math.Max(0, pairings.FindIndex(m => m.MatchId == match.MatchId));
        }

        var byes = bracket.Matches.Where(m => m.Round == match.Round && m.IsBye).OrderBy(m => m.MatchId).ToList();
        return pairings.Count + byes.FindIndex(m => m.MatchId == match.MatchId);
    }

    private void ShowSeats(TournamentRecord record)
    {
        for (var i = 0; i < SeatLabels.Length; i++)
        {
            SeatLabels[i].Content = "Seat " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            SeatImages[i].Color = EmptyColour;
        }

        // Seats are drawn in seating order: a seat freed before the launch leaves no gap on screen.
        var seated = record.Bracket.Players.OrderBy(p => p.SeatIndex).ToList();
        for (var i = 0; i < seated.Count && i < SeatLabels.Length; i++)
        {
            SeatLabels[i].Content = seated[i].Nickname.Length > 0 ? seated[i].Nickname : "Player";
            SeatImages[i].Color = FilledColour;
        }

        if (WaitingCountText is not null)
        {
            WaitingCountText.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} / {1} players", seated.Count, record.MaxPlayers);
        }

        BackToMenuButton?.SetActive(seated.Count < record.MinToStart || record.State == TournamentState.Finished);
        LeaveButton?.SetActive(record.State == TournamentState.WaitingForPlayers);
    }

    private void SetSlot(int round, int index, string backendId, TournamentMatch? match)
    {
        if (round is < 1 or > 3 || index < 0 || index >= SlotLabels[round - 1].Length)
        {
            return;
        }

        var label = SlotLabels[round - 1][index];
        var image = SlotImages[round - 1][index];
        var bracket = Shown!.Bracket;
        label.Content = match is null ? "" : backendId == TournamentMatch.Bye ? "BYE" : NameOf(bracket, backendId);
        label.Color = Color.White;
        image.Color = match is null ? EmptyColour : Color.White.WithAlpha(0.25f);
        if (match is { IsComplete: true } && backendId != TournamentMatch.Bye)
        {
            var won = match.WinnerBackendId == backendId;
            label.Color = won ? WinnerColour : LoserColour;
            image.Color = won ? WinnerColour.WithAlpha(0.45f) : LoserColour;
        }
    }

    private static string NameOf(TournamentBracket bracket, string backendId) =>
        bracket.GetPlayerByBackendId(backendId) is { Nickname.Length: > 0 } p ? p.Nickname : backendId;

    private void ShowStatus(TournamentRecord record, string localBackendId, TournamentPlayer? champion)
    {
        if (StatusText is null)
        {
            return;
        }

        var (text, colour) = record.State switch
        {
            _ when record.CancelledReason.Length > 0 => ("Tournament called off — every stake returned.", Color.White),
            TournamentState.Finished when champion is not null && champion.BackendId == localBackendId => ("You are the Tournament Champion!", WinnerColour),
            TournamentState.Finished when champion is not null => (NameOf(record.Bracket, champion.BackendId) + " wins the tournament!", WinnerColour),
            TournamentState.Finished => ("Tournament complete!", WinnerColour),
            TournamentState.StartingMatches => ("Pairing players…", Color.White),
            TournamentState.QuarterFinals => ("Quarter Finals — play your match!", Color.White),
            TournamentState.SemiFinalsTransition => ("Semi Finals incoming…", Color.White),
            TournamentState.SemiFinals => ("Semi Finals — play your match!", Color.White),
            TournamentState.FinalsTransition => ("Grand Final incoming…", WinnerColour),
            TournamentState.Finals => ("Grand Final!", WinnerColour),
            _ => (StatusText.Content, StatusText.Color),
        };
        StatusText.Content = text;
        StatusText.Color = colour;
    }
}
