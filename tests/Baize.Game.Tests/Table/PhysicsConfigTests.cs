/*
 * Checks how the physics configuration reaches the clock, the solver, the materials and the balls,
 * and what the built match scene contains. The first tests use a bare world with a log in memory,
 * where the configuration is the only object made; the others use a full table fixture, whose
 * colliders and bodies can be counted. Log lines serve as evidence of how many objects a setting
 * reached.
 */
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

public sealed class PhysicsConfigTests
{
    /// <summary>
    /// The log sink is attached before a component is added, so messages written while one wakes
    /// are caught too.
    /// </summary>
    private static (World World, MemoryLogSink Log) Bare()
    {
        var world = new World("config");
        var log = new MemoryLogSink();
        world.LogSink = log;
        return (world, log);
    }

    /// <summary>
    /// The requested cap is held between 0.01 and 0.1: 0.05 passes unchanged, 0.005 is raised to
    /// one fixed step and 0.5 is cut to 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f)]
    [InlineData(0.005f, 0.01f)]
    [InlineData(0.5f, 0.1f)]
    public void EngineSettingsCapTheFrameTheWorldCatchesUpOn(float maxDeltaTime, float applied)
    {
        var (world, log) = Bare();
        world.Run(() =>
        {
            var config = new SceneObject("PhysicsConfig").AddComponent<PhysicsConfigApplier>();
            config.MaxDeltaTime = maxDeltaTime;
            config.ApplyEngineSettings();
        });
        Assert.Equal(applied, world.Clock.MaximumDeltaTime);
        Assert.Equal(0.01f, world.Clock.FixedDeltaTime);
        var host = PhysicsHost.For(world);
        Assert.Equal(12, host.SolverIterations);
        Assert.Equal(8, host.SolverVelocityIterations);
        Assert.Equal(-9.81f, host.Gravity.Y);
        // The text names 0.05 in all three cases, so for the other two it does not report the cap
        // requested here.
        Assert.True(log.Contains("[PhysicsConfig] Engine: solverIter=12, velIter=8, fixedDT=0.01, maxDT=0.05"));
        // One slow frame runs at most as many steps as the cap allows.
        var before = world.Clock.FixedStepCount;
        world.Tick(1f);
        // A one-second frame gives 5 steps at a cap of 0.05, 1 at 0.01 and 10 at 0.1. Rounding
        // absorbs the float error of the division.
        Assert.Equal((long)Math.Round(applied / 0.01f), world.Clock.FixedStepCount - before);
    }

    [Fact]
    public void WithoutCushionsOrFeltNothingIsMadeOrLogged()
    {
        var (world, log) = Bare();
        PhysicsConfigApplier config = null!;
        world.Run(() =>
        {
            config = new SceneObject("PhysicsConfig").AddComponent<PhysicsConfigApplier>();
            config.SetTableFriction(0.3f, 0.1f);
            config.ApplyCushionMaterials();
        });
        // Setting the friction must not create a material when there is no cloth to carry it.
        Assert.Null(config.TableMaterial);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("cushion"));
    }

    [Fact]
    public void ASecondConfigurationDestroysItself()
    {
        var (world, _) = Bare();
        world.Run(() =>
        {
            var first = new SceneObject("A").AddComponent<PhysicsConfigApplier>();
            var second = new SceneObject("B").AddComponent<PhysicsConfigApplier>();
            Assert.Same(first, PhysicsConfigApplier.Instance);
            // The second is already destroyed here, within the same run and before any tick, and
            // the first stays the instance.
            Assert.True(second.SceneObject.IsDestroyed);
        });
    }

    [Fact]
    public void RefreshReachesTheCollidersTheBallsTouch()
    {
        var t = new TableFixture(GameMode.EightBall);
        // Lines logged while the fixture was built are dropped, so the counts below can come only
        // from the refresh and the friction change.
        t.Log.Clear();
        // The table's balls are light; a refresh must not put them back to the configuration's mass 1.
        Assert.Equal(Baize.Engine.Physics.Table.PoolTable.BallMass, t.Body(7).Mass);
        t.Run(() =>
        {
            var config = PhysicsConfigApplier.Instance!;
            config.BallAngularDrag = 0.2f;
            config.RefreshAll();
            // Called after the refresh: the cloth must show 0.07 and 0.5 without another one.
            config.SetTableFriction(0.07f, 0.5f);
        });
        Assert.True(t.Log.Contains("[PhysicsConfig] Applied ball settings to 16 rigidbodies."));
        Assert.True(t.Log.Contains("[PhysicsConfig] Applied table material to 1 colliders."));
        Assert.True(t.Log.Contains("[PhysicsConfig] Applied cushion material to 18 colliders."));
        Assert.True(t.Log.Contains("[PhysicsConfig] Applied pocket material to 6 colliders."));
        Assert.True(t.Log.Contains("[PhysicsConfig] All physics settings applied."));
        // The drag follows the configuration while the mass does not, which shows that the refresh
        // reached this ball and still spared its weight.
        Assert.Equal(0.2f, t.Body(7).AngularDrag);
        Assert.Equal(Baize.Engine.Physics.Table.PoolTable.BallMass, t.Body(7).Mass);

        var host = PhysicsHost.For(t.World);
        // Single also fails if a second plane appears, so the cloth must stay the one plane
        // collider.
        var cloth = host.Physics.Colliders.Single(c => c.Shape == ColliderShape.Plane);
        Assert.Equal(0.07f, cloth.Material!.DynamicFriction);
        Assert.Equal(0.5f, cloth.Material.Bounciness);
        var cushion = host.Physics.Colliders.First(c => c.Tag == "bumper");
        Assert.Equal("Cushion", cushion.Material!.Name);
    }
}

public sealed class GameSceneTests
{
    [Fact]
    public void TheMatchSceneHoldsTheTableObjectsAndLaterContributors()
    {
        var t = new TableFixture(GameMode.EightBall);
        t.Run((Action)(() =>
        {
            Assert.NotNull(SceneObject.Find("Table"));
            Assert.Equal("Table", SceneObject.Find("Table")!.Tag);
            for (var k = 1; k <= 6; k++)
            {
                var pot = SceneObject.Find("Pot" + k)!;
                Assert.Equal("Pot" + k, pot.Tag);
                Assert.True((bool)pot.GetComponent<ColliderComponent>()!.IsTrigger);
            }
            Assert.Equal(18, SceneObject.FindObjectsWithTag("bumper").Count);
            Assert.Equal(8, t.Ball(0).Layer);
            Assert.Equal(8, t.Ball(12).Layer);
            Assert.NotNull(SceneObject.Find("CueController"));
            // The order counts as well: the table's contributor comes before the one added later.
            Assert.Equal(new[] { "Table", "TestShot" }, GameSceneBuilder.Instance.ContributorNames);
        }));
    }

    [Fact]
    public void LoadingTheSceneAgainLeavesNoStaleBodiesOrColliders()
    {
        var t = new TableFixture(GameMode.EightBall);
        var host = PhysicsHost.For(t.World);
        // Counts are taken from the first load and compared after the second. Old objects left
        // registered with the physics would raise them.
        var colliders = host.Physics.Colliders.Count;
        var bodies = host.Physics.Bodies.Count;
        t.Run(() => t.World.Scenes.Load(GameSceneBuilder.SceneName));
        // One tick passes before counting, so work the load leaves to the next step is done.
        t.Tick();
        Assert.Equal(colliders, host.Physics.Colliders.Count);
        Assert.Equal(bodies, host.Physics.Bodies.Count);
        Assert.Empty(t.Problems);
    }
}
