using Baize.Game.Account;
using Baize.Game.Matchmaking;

namespace Baize.Game.Tests.Account;

public sealed class FormatTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "07")]
    [InlineData(15000, "15 000")]
    [InlineData(1234567, "1 234 567")]
    [InlineData(-200000, "-200 000")]
    public void Menu_balance_labels(int coins, string shown) => Assert.Equal(shown, PlayerRecordFormats.FormatCoinsLabel(coins));

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1500, "1.5k")]
    [InlineData(2000, "2k")]
    [InlineData(3000, "3k")]
    [InlineData(2_500_000, "2.5M")]
    [InlineData(15_000_000, "15M")]
    public void Versus_stake_labels(int amount, string shown) => Assert.Equal(shown, CoinFormat.FormatCoins(amount));

    [Fact]
    public void Owned_item_lists_grow_by_appending_quoted_indices()
    {
        var cues = PlayerRecordFormats.AppendIndex(PlayerRecordFormats.AppendIndex("'0'", 4), 7);
        Assert.Equal("'0';'4';'7'", cues);
        Assert.Equal(";'2'", PlayerRecordFormats.AppendIndex("", 2));
        Assert.True(PlayerRecordFormats.OwnsIndex(cues, 4));
        Assert.False(PlayerRecordFormats.OwnsIndex(cues, 3));
    }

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
        if (read) Assert.Equal(value, PlayerRecordFormats.FormatUsedCue(i, p, a, t));
    }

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
