namespace Baize.Game.Tests.Support;

/// <summary>The real server for fault tests: fast game clocks, and a relay that notices a dead connection within 3 s.</summary>
public sealed class FaultServerFixture : GameServerFixture
{
    protected override IEnumerable<KeyValuePair<string, string?>> ExtraSettings =>
    [
        new("Relay:MaxEventsPerSecond", "1000000"),
        new("Relay:EventBurst", "1000000"),
        new("Relay:DisconnectTimeoutMs", "3000"),
    ];
}
