using Baize.Net.Content;

namespace Baize.Net.Tests.Content;

public sealed class LinkAllowListTests
{
    private static readonly LinkAllowList _list = new([.. LinkAllowList.SocialHosts, "pay.baize.example", "*.updates.example"]);

    [Theory]
    [InlineData("https://wa.me/254700000000", true)]
    [InlineData("https://www.facebook.com/baize", true)]
    [InlineData("https://WWW.TikTok.com/@baize", true)]
    [InlineData("https://pay.baize.example/checkout?ref=1", true)]
    [InlineData("https://eu.updates.example/baize", true)]
    [InlineData("https://updates.example/baize", false)]
    [InlineData("https://evilupdates.example/baize", false)]
    [InlineData("http://wa.me/254700000000", false)]
    [InlineData("https://wa.me.evil.example/", false)]
    [InlineData("https://evil.example/?u=https://wa.me", false)]
    [InlineData("https://wa.me@evil.example/", false)]
    [InlineData("https://user:pass@wa.me/", false)]
    [InlineData("https://wa.me:8443/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("wa.me/254700000000", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Links_open_only_over_https_to_a_listed_host(string? link, bool allowed)
    {
        Assert.Equal(allowed, _list.Allows(link));
    }
}
