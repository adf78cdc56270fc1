using Baize.Game.Core;
using Baize.Game.SelfPlay;
using Microsoft.Extensions.Time.Testing;

namespace Baize.Game.Tests.Sync;

public sealed class SelfPlayTests
{
    [Theory]
    [InlineData(GameMode.EightBall, 2)]
    [InlineData(GameMode.NineBall, 3)]
    public void TwoBotsPlayWholeShotsWithoutTheTablesDrifting(GameMode mode, int seed)
    {
        using var match = new SelfPlayMatch(mode, seed, maxShots: 40, time: new FakeTimeProvider());
        var result = match.Play();
        Assert.True(result.Shots > 3, "the bots took no shots");
        Assert.True(result.Desyncs == 0, string.Join("\n", result.DesyncNotes));
        Assert.Empty(match.Problems);
    }
}
