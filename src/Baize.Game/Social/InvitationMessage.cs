using System.Globalization;

namespace Baize.Game.Social;

/// <summary>
/// One invitation message: fields joined by ";" with no escaping. "INVITE_SEND" carries the room, the
/// inviter's name, the stake, the table number and the game mode; "INVITE_ACCEPT", "INVITE_REJECT" and
/// "INVITE_STOP" the room and the sender's name; "INVITE_START" the room. A text is read only when its
/// first field is exactly a marker and it has exactly that message's fields, numbers in plain decimal.
/// </summary>
public sealed record InvitationMessage(InvitationKind Kind, string Room, string Name = "", int Stake = 0, int Table = 0, string Mode = "")
{
    public const string SendMarker = "INVITE_SEND";
    public const string AcceptMarker = "INVITE_ACCEPT";
    public const string RejectMarker = "INVITE_REJECT";
    public const string StopMarker = "INVITE_STOP";
    public const string StartMarker = "INVITE_START";

    /// <summary>The room of an invitation: the invited player's id followed by the inviter's, no separator.</summary>
    public static string RoomFor(string invitedId, string inviterId) => invitedId + inviterId;

    public static InvitationMessage Invite(string room, string name, int stake, int table, string mode) =>
        new(InvitationKind.Send, room, name, stake, table, mode);

    public static bool TryParse(string? text, out InvitationMessage message)
    {
        message = null!;
        if (string.IsNullOrEmpty(text)) return false;
        var fields = text.Split(';');
        var kind = fields[0] switch
        {
            SendMarker => InvitationKind.Send,
            AcceptMarker => InvitationKind.Accept,
            RejectMarker => InvitationKind.Reject,
            StopMarker => InvitationKind.Stop,
            StartMarker => InvitationKind.Start,
            _ => (InvitationKind?)null,
        };
        if (kind is not { } k) return false;
        var expected = k switch
        {
            InvitationKind.Send => 6,
            InvitationKind.Start => 2,
            _ => 3,
        };
        if (fields.Length != expected || fields[1].Length == 0) return false;
        if (k == InvitationKind.Send)
        {
            if (!TryNumber(fields[3], out var stake) || !TryNumber(fields[4], out var table) || fields[5].Length == 0) return false;
            message = new InvitationMessage(k, fields[1], fields[2], stake, table, fields[5]);
            return true;
        }
        message = new InvitationMessage(k, fields[1], k == InvitationKind.Start ? "" : fields[2]);
        return true;
    }

    /// <summary>Digits only: no sign, spaces or separators, at most nine so it always fits.</summary>
    private static bool TryNumber(string field, out int value)
    {
        value = 0;
        if (field.Length is 0 or > 9 || field.Any(c => c is < '0' or > '9')) return false;
        return int.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The text as sent; a ";" in the name would shift the fields, so it becomes a space.</summary>
    public string Format()
    {
        var name = Name.Replace(';', ' ');
        return Kind switch
        {
            InvitationKind.Send => string.Join(';', SendMarker, Room, name, Stake.ToString(CultureInfo.InvariantCulture),
                Table.ToString(CultureInfo.InvariantCulture), Mode),
            InvitationKind.Accept => string.Join(';', AcceptMarker, Room, name),
            InvitationKind.Reject => string.Join(';', RejectMarker, Room, name),
            InvitationKind.Stop => string.Join(';', StopMarker, Room, name),
            _ => string.Join(';', StartMarker, Room),
        };
    }
}
