using Baize.Engine.Core;
using Baize.Game.Tournament;

namespace Baize.Desktop.Scenes;

/// <summary>
/// The tournament's bracket screen over a made-up cup of eight, for screenshots and a look without
/// eight machines: "TournamentBracketMid" in the semi-finals, "TournamentBracketEnd" with its champion.
/// </summary>
public static class BracketDemo
{
    public const string MidName = "TournamentBracketMid";
    public const string EndName = "TournamentBracketEnd";

    private static readonly string[] _names = ["Amani", "Baraka", "Chege", "Dalia", "Eshe", "Faraji", "Imani", "Jabari"];

    public static void Register(World world)
    {
        world.Scenes.Register(MidName, _ => Show(finished: false));
        world.Scenes.Register(EndName, _ => Show(finished: true));
    }

    /// <summary>Round 1 won by seats 0, 3, 4 and 7; the first semi-final won by seat 3; the final, when finished, by seat 7.</summary>
    public static TournamentRecord Cup(bool finished)
    {
        var bracket = new TournamentBracket("Tournament_8ball_DEMO01");
        foreach (var name in _names)
        {
            bracket.Seat(name.ToLowerInvariant(), name);
        }

        bracket.PairRound1();
        foreach (var (match, winner) in new[] { (0, "amani"), (1, "dalia"), (2, "eshe"), (3, "jabari") })
        {
            bracket.ApplyResult(match, winner);
        }

        bracket.PairRound2();
        bracket.ApplyResult(10, "dalia");
        bracket.State = TournamentState.SemiFinals;
        if (!finished)
        {
            return TournamentRecord.Of("DEMO01", bracket, 1000);
        }

        bracket.ApplyResult(11, "jabari");
        bracket.CreateFinal();
        bracket.ApplyResult(TournamentRooms.FinalMatchId, "jabari");
        bracket.GetPlayerByBackendId("jabari")!.IsWinner = true;
        bracket.State = TournamentState.Finished;
        return TournamentRecord.Of("DEMO01", bracket, 1000, champion: "jabari", runnerUp: "dalia");
    }

    private static void Show(bool finished) => TournamentBracketScreen.Build().Show(Cup(finished), localBackendId: "");
}
