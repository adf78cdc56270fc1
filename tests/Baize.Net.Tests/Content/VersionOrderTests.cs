/*
 * Feeds VersionOrder.IsNewer pairs of latest and installed versions, and expects true only when
 * the first ranks strictly higher.
 */
using Baize.Net.Content;

namespace Baize.Net.Tests.Content;

public sealed class VersionOrderTests
{
    /// <summary>
    /// Parts compare as numbers, so 1.10.0 beats 1.9.2, and a missing part counts as zero.
    /// Unparsable text, a null installed version or a number beyond 64 bits gives false, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("1.10.0", "1.9.2", true)]
    [InlineData("1.9.2", "1.10.0", false)]
    [InlineData("2.0.0", "1.99.99", true)]
    [InlineData("1.2.1", "1.2", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("v1.3.0", "1.2.9", true)]
    [InlineData("1.3.0+build.7", "1.3.0", false)]
    [InlineData("2.0.0", "2.0.0-beta", true)]
    [InlineData("2.0.0-beta", "2.0.0", false)]
    [InlineData("2.0.0-rc", "2.0.0-beta", true)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("0.9", "1.0", false)]
    [InlineData("", "1.0.0", false)]
    [InlineData("1.x", "1.0.0", false)]
    [InlineData("New!", "1.0.0", false)]
    [InlineData("1.0.1", null, false)]
    [InlineData("99999999999999999999.0", "1.0", false)]
    public void The_notice_shows_only_for_a_later_version(string? latest, string? installed, bool newer)
    {
        Assert.Equal(newer, VersionOrder.IsNewer(latest, installed));
    }
}
