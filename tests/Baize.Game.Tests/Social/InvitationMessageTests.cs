/*
 * Pins the text form of invitation messages and the line that advertises an invite reward. The
 * theory on exact messages goes from text to fields and back to text, so parser and formatter have
 * to agree; the separator test starts at the other end, with a built message. The reward test
 * stands apart and checks a plain string result.
 */
using Baize.Game.Account;
using Baize.Game.Social;

namespace Baize.Game.Tests.Social;

public sealed class InvitationMessageTests
{
    /// <summary>
    /// Refused rows carry default expected values that are not compared, because the test returns
    /// once the result of TryParse is checked. A send may have an empty name but not an empty room
    /// or mode. 9999999999 is refused: it is above 2147483647, the largest int.
    /// </summary>
    [Theory]
    [InlineData("INVITE_SEND;BA;Anna;100;1;8ball", true, InvitationKind.Send, "BA", "Anna", 100, 1, "8ball")]
    [InlineData("INVITE_SEND;BA;;0;0;8ball", true, InvitationKind.Send, "BA", "", 0, 0, "8ball")]
    [InlineData("INVITE_ACCEPT;BA;Ben", true, InvitationKind.Accept, "BA", "Ben", 0, 0, "")]
    [InlineData("INVITE_REJECT;BA;Ben", true, InvitationKind.Reject, "BA", "Ben", 0, 0, "")]
    [InlineData("INVITE_STOP;BA;Ben", true, InvitationKind.Stop, "BA", "Ben", 0, 0, "")]
    [InlineData("INVITE_START;BA", true, InvitationKind.Start, "BA", "", 0, 0, "")]
    // Containing a marker is not being one, and every field must be where it belongs.
    [InlineData("xINVITE_SEND;BA;Anna;100;1;8ball", false, default(InvitationKind), "", "", 0, 0, "")]
    [InlineData("hello INVITE_ACCEPT;BA;Ben", false, default(InvitationKind), "", "", 0, 0, "")]
    [InlineData("invite_send;BA;Anna;100;1;8ball", false, default(InvitationKind), "", "", 0, 0, "")]
    [InlineData("INVITE_SEND;BA;An;na;100;1;8ball", false, default(InvitationKind), "", "", 0, 0, "")]
    [InlineData("INVITE_SEND;BA;Anna;100;1", false, default(InvitationKind), "", "", 0, 0, "")]
    [InlineData("INVITE_SEND;BA;Anna;-100;1;8ball", false, default(InvitationKind), "", "", 0, 0, "")]
    [InlineData("INVITE_SEND;BA;Anna; 100;1;8ball", false, default(InvitationKind), "", "", 0, 0, "")]
    [InlineData("INVITE_SEND;BA;Anna;9999999999;1;8ball", false, default(InvitationKind), "", "", 0, 0, "")]
    [InlineData("INVITE_SEND;BA;Anna;100;1;", false, default(InvitationKind), "", "", 0, 0, "")]
    [InlineData("INVITE_SEND;;Anna;100;1;8ball", false, default(InvitationKind), "", "", 0, 0, "")]
    [InlineData("INVITE_ACCEPT;BA;Ben;extra", false, default(InvitationKind), "", "", 0, 0, "")]
    [InlineData("INVITE_ACCEPT;BA", false, default(InvitationKind), "", "", 0, 0, "")]
    [InlineData("INVITE_START;BA;x", false, default(InvitationKind), "", "", 0, 0, "")]
    [InlineData("", false, default(InvitationKind), "", "", 0, 0, "")]
    public void Messages_are_read_only_when_exact(string text, bool ok, InvitationKind kind, string room, string name, int stake, int table, string mode)
    {
        Assert.Equal(ok, InvitationMessage.TryParse(text, out var message));
        if (!ok) return;
        // Fields that a kind does not carry are expected as empty or 0: "INVITE_START;BA" gives
        // name "" and stake 0.
        Assert.Equal(new InvitationMessage(kind, room, name, stake, table, mode), message);
        Assert.Equal(text, message.Format());
    }

    [Fact]
    public void A_name_with_the_separator_cannot_shift_the_fields()
    {
        // Kept as typed, "An;na;5" would add two separators and put "na" where the stake belongs.
        // Format writes spaces instead, so the parsed stake and table stay 0.
        var text = InvitationMessage.Invite(InvitationMessage.RoomFor("B", "A"), "An;na;5", 0, 0, "8ball").Format();
        Assert.Equal("INVITE_SEND;BA;An na 5;0;0;8ball", text);
        Assert.True(InvitationMessage.TryParse(text, out var back));
        Assert.Equal((0, 0, "BA"), (back.Stake, back.Table, back.Room));
    }

    /// <summary>
    /// The reward is text that may be missing or malformed. Even " 50" with its leading space gives
    /// the empty line, so number parsing must stay strict.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("0", "")]
    [InlineData("-5", "")]
    [InlineData("abc", "")]
    [InlineData(" 50", "")]
    [InlineData("50", "Invite Friend\nand get 50 coins")]
    public void The_invite_line_shows_a_positive_reward_or_nothing(string? value, string line) =>
        Assert.Equal(line, InviteRewardLabel.Line(value));
}
