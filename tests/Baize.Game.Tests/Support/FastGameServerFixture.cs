namespace Baize.Game.Tests.Support;

/// <summary>
/// The real server for games whose clocks run many times faster than a real player's: they stream their
/// frames as fast, so the relay's flood guard is opened wide.
/// </summary>
public sealed class FastGameServerFixture : GameServerFixture
{
    protected override IEnumerable<KeyValuePair<string, string?>> ExtraSettings =>
    [
        new("Relay:MaxEventsPerSecond", "1000000"),
        new("Relay:EventBurst", "1000000"),
    ];
}
