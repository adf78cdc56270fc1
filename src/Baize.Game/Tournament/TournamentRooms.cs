using System.Globalization;

namespace Baize.Game.Tournament;

/// <summary>
/// How a tournament's rooms are named: the lobby from the game and the tournament id, each pairing's
/// sub-room from the lobby and the match id. A name can be read back, so a sub-room is told from the
/// lobby by its name and a pairing's room cannot be mistaken for another tournament's.
/// </summary>
public static class TournamentRooms
{
    public const string LobbyPrefix = "Tournament_";

    /// <summary>Match ids of round 2 start here; the final is <see cref="FinalMatchId"/>.</summary>
    public const int SecondRoundBase = 10;

    public const int FinalMatchId = 20;

    /// <summary>A bye's id is the match count at that moment plus this.</summary>
    public const int ByeBase = 90;

    /// <summary>"Tournament_8ball_3F9A0C".</summary>
    public static string LobbyName(string mode, string tournamentId) => LobbyPrefix + mode + "_" + tournamentId;

    /// <summary>The match id of the k-th pairing of a round (k from 0; the final has one).</summary>
    public static int MatchIdFor(int round, int pairing) => round switch
    {
        1 => pairing,
        2 => SecondRoundBase + pairing,
        _ => FinalMatchId,
    };

    /// <summary>The sub-room of a match: "{lobby}_R1M{id}", "{lobby}_R2M{id}", "{lobby}_Final".</summary>
    public static string SubRoomName(string lobby, int round, int matchId) => round switch
    {
        1 => string.Format(CultureInfo.InvariantCulture, "{0}_R1M{1}", lobby, matchId),
        2 => string.Format(CultureInfo.InvariantCulture, "{0}_R2M{1}", lobby, matchId),
        _ => lobby + "_Final",
    };

    /// <summary>A lobby's name: the prefix, a game, one underscore and an id, and no sub-room suffix.</summary>
    public static bool IsLobby(string roomName)
    {
        if (!roomName.StartsWith(LobbyPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        var rest = roomName.AsSpan(LobbyPrefix.Length);
        var split = rest.IndexOf('_');
        return split > 0 && split < rest.Length - 1 && rest[(split + 1)..].IndexOf('_') < 0;
    }

    /// <summary>Reads a sub-room's name back into its lobby, round and match id.</summary>
    public static bool TryParseSubRoom(string roomName, out string lobby, out int round, out int matchId)
    {
        lobby = "";
        round = 0;
        matchId = 0;
        var cut = roomName.LastIndexOf('_');
        if (cut <= 0)
        {
            return false;
        }

        var head = roomName[..cut];
        var tail = roomName[(cut + 1)..];
        if (!IsLobby(head))
        {
            return false;
        }

        if (tail == "Final")
        {
            (lobby, round, matchId) = (head, 3, FinalMatchId);
            return true;
        }

        if (tail.Length < 4 || tail[0] != 'R' || tail[2] != 'M' || tail[1] is not ('1' or '2') ||
            !int.TryParse(tail.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return false;
        }

        var r = tail[1] - '0';
        if ((r == 1 && id >= SecondRoundBase) || (r == 2 && (id < SecondRoundBase || id >= FinalMatchId)) || SubRoomName(head, r, id) != roomName)
        {
            return false;
        }

        (lobby, round, matchId) = (head, r, id);
        return true;
    }
}
