/*
 * Pins the text formats of player records and the rules for e-mail addresses by calling static
 * helpers directly, with no world or server. Records are quoted numbers joined by semicolons, and
 * the tests both write and read them.
 */
using Baize.Game.Account;

namespace Baize.Game.Tests.Account;

public sealed class FormatTests
{
    [Fact]
    public void Owned_item_lists_grow_by_appending_quoted_indices()
    {
        var cues = PlayerRecordFormats.AppendIndex(PlayerRecordFormats.AppendIndex("'0'", 4), 7);
        Assert.Equal("'0';'4';'7'", cues);
        // The separator is added even to an empty list, so the result begins with a semicolon.
        Assert.Equal(";'2'", PlayerRecordFormats.AppendIndex("", 2));
        Assert.True(PlayerRecordFormats.OwnsIndex(cues, 4));
        Assert.False(PlayerRecordFormats.OwnsIndex(cues, 3));
    }

    /// <summary>
    /// Reading needs four quoted numbers; too few parts, a non-number or an empty record gives
    /// false, and the out values are then not checked.
    /// </summary>
    [Theory]
    [InlineData("'3';'10';'2';'5'", true, 3, 10, 2, 5)]
    [InlineData("'0';'0';'0';'0'", true, 0, 0, 0, 0)]
    [InlineData("'3';'10'", false, 0, 0, 0, 0)]
    [InlineData("'3';'x';'2';'5'", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    public void Cue_in_use_records(string value, bool read, int index, int power, int aim, int time)
    {
        Assert.Equal(read, PlayerRecordFormats.TryParseUsedCue(value, out var i, out var p, out var a, out var t));
        if (read) Assert.Equal((index, power, aim, time), (i, p, a, t));
        // Formatting the parsed parts must reproduce the same text.
        if (read) Assert.Equal(value, PlayerRecordFormats.FormatUsedCue(i, p, a, t));
    }

    /// <summary>
    /// Capitals are accepted inside the local part but refused as its first letter and in the
    /// domain.
    /// </summary>
    [Theory]
    [InlineData("ann@example.com", true)]
    [InlineData("aNN.b-c+d@mail.example.co.ke", true)]
    [InlineData("\"quoted name\"@example.com", true)]
    [InlineData("ann@[192.168.0.1]", true)]
    [InlineData("Ann@example.com", false)]
    [InlineData("ann@Example.com", false)]
    [InlineData("ann..b@example.com", false)]
    [InlineData("ann@example", false)]
    [InlineData("ann.@example.com", false)]
    [InlineData("", false)]
    public void E_mail_addresses(string email, bool valid) => Assert.Equal(valid, EmailAddressRules.IsValidEmail(email));
}
