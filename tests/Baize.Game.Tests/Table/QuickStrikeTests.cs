using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

/// <summary>A shooter who strikes again the moment the balls stop, before the aiming controls come back.</summary>
public sealed class QuickStrikeTests
{
    [Fact]
    public void The_cue_and_guide_stay_hidden_while_a_quick_second_shot_rolls()
    {
        var f = new ShotFixture(setup: gm => { gm.OfflineMode = true; gm.RoomOwner = true; });
        f.ClearTable();
        f.Place(1, 2f, -0.69f);
        f.Tick(30);
        f.AimAt(90f);
        f.Strike(20);
        Assert.True(f.TickUntil(() => f.Run(() => !f.Cue.IsRolling), 15f));

        // Struck again at once, inside the short wait before the controls reappear.
        f.AimAt(270f);
        f.Strike(20);
        Assert.True(f.Run(() => f.Cue.IsRolling));
        for (var frame = 0; frame < 60 && f.Run(() => f.Cue.IsRolling); frame++)
        {
            f.Tick();
            Assert.False(f.Run(() => f.Cue.Cue!.ActiveSelf || f.Cue.TargetLine!.ActiveSelf), $"controls shown mid-roll on frame {frame}");
        }
    }
}
