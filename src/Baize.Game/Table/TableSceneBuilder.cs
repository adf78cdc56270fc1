using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Engine.Scene;
using Baize.Game.Rules;

namespace Baize.Game.Table;

/// <summary>
/// Builds the table part of the match scene from the table's geometry: the felt "Table", the cushions
/// and jaws tagged "bumper" under "Cushions" (tagged "Cushion" for the physics configuration), the
/// pocket backs tagged "Pocket" and the pocket triggers "Pot1" … "Pot6" under "Pockets", the cue ball
/// "WhiteBall", the object-ball template "Ball" at the rack's apex, the rack owner "SpawnBalls" and the
/// physics configuration "PhysicsConfig" carrying the table's own values.
/// </summary>
public sealed class TableSceneBuilder
{
    public const string ContributorName = "Table";

    /// <summary>The cue ball's contact trigger reaches a little past the ball, so touching balls are inside it.</summary>
    public const float ContactTriggerScale = 1.05f;

    public PoolTableGeometry Geometry { get; init; } = new();

    /// <summary>Fresh materials for each build, so a tuning change in one match never leaks into the next.</summary>
    public Func<PoolTableMaterials> CreateMaterials { get; init; } = PoolTableMaterials.CreateDefault;

    public Func<ClothSettings> CreateCloth { get; init; } = () => new ClothSettings();

    /// <summary>Seeds the 8-ball rack's draws; null draws from the shared random source.</summary>
    public int? RackSeed { get; init; }

    public void Build(Scene scene)
    {
        var host = PhysicsHost.Current;
        var materials = CreateMaterials();

        var config = new SceneObject("PhysicsConfig").AddComponent<PhysicsConfigApplier>();
        CarryTableValues(config, materials);

        var table = PoolTable.Build(host.Physics, Geometry, materials, CreateCloth());

        var felt = new SceneObject("Table") { Tag = PoolTable.TableTag };
        felt.AddComponent(new ShapeColliderComponent(table.Cloth));

        var cushions = new SceneObject("Cushions") { Tag = config.CushionTag };
        foreach (var collider in table.Cushions.Concat(table.Jaws))
            Wrap(collider, cushions);

        var pockets = new SceneObject("Pockets");
        foreach (var collider in table.PocketBacks.Concat(table.PocketTriggers))
            Wrap(collider, pockets);

        var white = CreateBall(BallTags.WhiteBall, BallTags.WhiteBall, Geometry.HeadSpot, materials, contactTrigger: true);

        var template = new SceneObject(BallTags.BallPrefix);
        template.SetActive(false);
        template.Tag = BallTags.BallPrefix;
        template.Transform.Position = Geometry.FootSpot;
        Equip(template, materials, contactTrigger: false);

        var spawn = new SceneObject("SpawnBalls").AddComponent<BallRack>();
        spawn.WhiteBallPrefab = white;
        spawn.BallPrefab = template;
        spawn.BallFactory = t => CreateBall(t.Name, t.Tag, t.Transform.Position, materials, contactTrigger: false, t.Transform.LocalScale);
        if (RackSeed is { } seed) spawn.NextInt = new Random(seed).Next;
    }

    /// <summary>A ball object: body, sphere, renderer, pocket and state component.</summary>
    public SceneObject CreateBall(string name, string tag, Vector3 position, PoolTableMaterials materials,
        bool contactTrigger, Vector3? scale = null)
    {
        var ball = new SceneObject(name) { Tag = tag };
        ball.Transform.Position = new Vector3(position.X, position.Y, Geometry.BallZ);
        if (scale is { } s) ball.Transform.LocalScale = s;
        Equip(ball, materials, contactTrigger);
        return ball;
    }

    private void Equip(SceneObject ball, PoolTableMaterials materials, bool contactTrigger)
    {
        ball.Layer = TableLayers.Balls;
        var body = ball.AddComponent<RigidbodyComponent>();
        body.Mass = PoolTable.BallMass;
        body.Drag = 0f;
        body.AngularDrag = 0.05f;
        body.MaxAngularVelocity = BallRack.MaxAngularVelocity;
        body.Constraints = BodyConstraints.FreezePositionZ;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        body.UseGravity = false;

        var sphere = ball.AddComponent<SphereColliderComponent>();
        sphere.Radius = Geometry.BallRadius;
        sphere.Material = materials.Ball;
        if (contactTrigger)
        {
            var trigger = ball.AddComponent<SphereColliderComponent>();
            trigger.IsTrigger = true;
            trigger.Radius = Geometry.BallRadius * ContactTriggerScale;
        }

        ball.AddComponent<BallRenderer>();
        var lz = ball.AddComponent<BallWatcher>();
        lz.Pocketing.Material = materials.Pocket;
    }

    private static void Wrap(PhysicsCollider collider, SceneObject parent)
    {
        var o = new SceneObject(collider.Name, parent) { Tag = collider.Tag, Layer = collider.Layer };
        o.AddComponent(new ShapeColliderComponent(collider));
    }

    /// <summary>
    /// The configuration's reference values are overridden with the table's, so a manual refresh gives
    /// the colliders the same surfaces and the balls the same mass they were built with.
    /// </summary>
    private static void CarryTableValues(PhysicsConfigApplier config, PoolTableMaterials m)
    {
        config.BallMass = PoolTable.BallMass;
        config.TableMaterial = m.Felt;
        config.BallMaterial = m.Ball;
        config.PocketMaterial = m.Pocket;
        config.TableDynamicFriction = m.Felt.DynamicFriction;
        config.TableStaticFriction = m.Felt.StaticFriction;
        config.TableBounce = m.Felt.Bounciness;
        config.CushionDynamicFriction = m.Cushion.DynamicFriction;
        config.CushionStaticFriction = m.Cushion.StaticFriction;
        config.CushionBounce = m.Cushion.Bounciness;
        config.PocketDynamicFriction = m.Pocket.DynamicFriction;
        config.PocketStaticFriction = m.Pocket.StaticFriction;
        config.PocketBounce = m.Pocket.Bounciness;
    }
}
