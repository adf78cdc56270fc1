/*
 * Plays two bots against each other in one process and checks that their tables stay alike, then
 * plants a difference on purpose to show that the detectors notice it. The planting goes through
 * two hooks on SelfPlayMatch, BeforeSnap for the watcher's replay and AfterShot for a live table,
 * which must be set before Play is called. Both hooks share the local ball, which is -1 until
 * something has been planted.
 */
using System.Numerics;
using Baize.Engine.Physics.Components;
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
        // Too few shots would let the drift and desync checks pass without having compared much.
        Assert.True(result.Shots > 3, "the bots took no shots");
        Assert.True(result.Desyncs == 0, string.Join("\n", result.DesyncNotes));
        Assert.True(result.ReplayDrift == 0, string.Join("\n", result.DriftNotes));
        Assert.Equal(0, result.DriftedShots);
        Assert.Empty(match.Problems);
    }

    public enum Planted
    {
        /// <summary>The watcher's replay ends with one ball a hundredth off the shooter's.</summary>
        ReplayBallOff,

        /// <summary>The watcher's replay ends with a ball off the table that the shooter's kept.</summary>
        ReplayBallDropped,

        /// <summary>After the shot, one instance's ball moved where the other's did not.</summary>
        TableBallMoved,
    }

    /// <summary>Each detector of self-play, handed a difference on the first shot, reports it, and only it.</summary>
    [Theory]
    [InlineData(Planted.ReplayBallOff)]
    [InlineData(Planted.ReplayBallDropped)]
    [InlineData(Planted.TableBallMoved)]
    public void ADifferenceHandedToTheDesyncDetectorIsReported(Planted planted)
    {
        const float offset = 0.01f;
        var ball = -1;
        using var match = new SelfPlayMatch(GameMode.EightBall, 2, maxShots: planted == Planted.TableBallMoved ? 1 : 2,
            time: new FakeTimeProvider());
        match.BeforeSnap = (_, physics, active) =>
        {
            // Once ball is set the hook does nothing more, so exactly one difference is planted
            // and the counts of 1 below hold.
            if (ball >= 0 || planted == Planted.TableBallMoved) return;
            // Picks the highest-numbered ball still on the table, since a ball already down could
            // not show a difference.
            ball = Array.FindLastIndex(active, a => a != 0);
            if (planted == Planted.ReplayBallOff) physics[BallNumbering.PositionIndex(ball)] += new Vector3(offset, 0f, 0f);
            else active[ball] = 0;
        };
        match.AfterShot = (owner, _) =>
        {
            if (ball >= 0 || planted != Planted.TableBallMoved) return;
            ball = BallNumbering.CueBall;
            owner.Run(() =>
            {
                // Runs inside one player's instance, so only that table's cue ball moves and the
                // other's stays put.
                var body = GameManager.Instance.Balls![ball].GetComponent<RigidbodyComponent>()!;
                body.Position += new Vector3(0f, offset, 0f);
            });
        };
        var result = match.Play();

        Assert.True(ball >= 0, "nothing was planted");
        switch (planted)
        {
            case Planted.ReplayBallOff:
                // A hundredth is reported as drift of that size and not as a desync, while a ball
                // missing from the replay is a desync with no drift.
                Assert.Equal(offset, result.ReplayDrift, 5);
                Assert.Equal(1, result.DriftedShots);
                Assert.Contains($"(ball {ball} at", Assert.Single(result.DriftNotes));
                Assert.Equal(0, result.Desyncs);
                break;
            case Planted.ReplayBallDropped:
                Assert.Equal(1, result.Desyncs);
                Assert.Contains($"replay ball {ball} off the table, the shooter's on", Assert.Single(result.DesyncNotes));
                Assert.Equal(0.0, result.ReplayDrift);
                break;
            case Planted.TableBallMoved:
                // The replay had already ended when the ball was moved, so the difference shows
                // between the tables and replay drift stays zero.
                Assert.Equal(1, result.Desyncs);
                Assert.Contains($"ball {ball} at", Assert.Single(result.DesyncNotes));
                Assert.Equal(0.0, result.ReplayDrift);
                break;
        }
    }
}
