/*
 * Copies the tuning held in its public fields onto the physics host, the ball bodies and the
 * colliders, which it finds by tag. Awake claims the world's single instance slot and pushes only
 * the host settings. ApplyAll pushes everything in a fixed order: host, shared materials, balls,
 * then table, cushions and pockets. The fields are read only while a method applies them, so a
 * changed value has no effect until the next such call.
 */
using System.Globalization;
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Scene;
using Baize.Game.Rules;

namespace Baize.Game.Table;

/// <summary>
/// The one place that holds the table's simulation tuning: world settings, ball bodies and the
/// surfaces of felt, balls, cushions and pockets. At creation it applies the world settings; the rest
/// only on <see cref="RefreshAll"/>, so the table builder gives the objects the same values up front.
/// </summary>
public sealed class PhysicsConfigApplier : Component
{
    private const string Prefix = "[PhysicsConfig] ";

    /// <summary>The longest frame the physics ever catches up on, whatever the setting says.</summary>
    private const float MAX_DELTA_CEILING = 0.1f;

    private static readonly WorldLocal<PhysicsConfigApplier> s_instance = new();

    /// <summary>
    /// A destroyed instance reads as null, so a new applier can take the slot even if the old one
    /// is still stored there.
    /// </summary>
    public static PhysicsConfigApplier? Instance => s_instance.Value is { IsDestroyed: false } i ? i : null;

    public int solverIterations = 12;
    public int solverVelocityIterations = 8;
    public float fixedTimestep = 0.01f;
    public float maxDeltaTime = 0.05f;

    public float ballMass = 1f;
    public float ballDrag;
    public float ballAngularDrag = 0.05f;
    public RigidbodyInterpolation ballInterpolation = RigidbodyInterpolation.Interpolate;
    public CollisionDetectionMode ballCollisionDetection = CollisionDetectionMode.Continuous;

    /// <summary>
    /// A material assigned here beforehand is kept and used as it is; EnsureMaterialsExist fills
    /// only the empty ones.
    /// </summary>
    public PhysicsMaterial? tableMaterial;
    public PhysicsMaterial? ballMaterial;
    public PhysicsMaterial? pocketMaterial;

    public float tableDynamicFriction = 0.02f;
    public float tableStaticFriction = 0.02f;
    public float tableBounce = 0.92f;
    public float cushionDynamicFriction = 0.1f;
    public float cushionStaticFriction = 0.1f;
    public float cushionBounce = 0.85f;
    public float pocketDynamicFriction = 1f;
    public float pocketStaticFriction = 1f;
    public float pocketBounce;

    /// <summary>
    /// Serves both as a whole tag and as the prefix of numbered ball tags; see BallObjects.
    /// </summary>
    public string ballTag = "Ball";
    public string tableTag = "Table";
    public string cushionTag = "Cushion";
    public string pocketTag = "Pocket";

    protected override void Awake()
    {
        // The first live applier wins. A later one destroys its whole scene object, other
        // components included, and returns before its own settings can reach the host.
        if (Instance is { } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        s_instance.Value = this;
        ApplyEngineSettings();
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate is destroyed too, and without this check it would empty the slot
        // that the live instance holds.
        if (s_instance.Value == this) s_instance.Value = null;
    }

    public void ApplyEngineSettings()
    {
        var host = PhysicsHost.For(World);
        host.SolverIterations = solverIterations;
        host.SolverVelocityIterations = solverVelocityIterations;
        host.FixedTimestep = fixedTimestep;
        // Keeps the limit at one fixed step or more, so a frame can always fit a step. With a step
        // of 0.01, a setting of 0.005 becomes 0.01, 0.05 stays, and 0.5 is cut to 0.1.
        host.MaximumDeltaTime = maxDeltaTime < fixedTimestep ? fixedTimestep : MathF.Min(maxDeltaTime, MAX_DELTA_CEILING);
        // Along the table plane: balls take no gravity, so resting balls stay at rest.
        host.Gravity = new Vector3(0f, -9.81f, 0f);
        Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Engine: solverIter={0}, ", host.SolverIterations)
            + string.Format(CultureInfo.InvariantCulture, "velIter={0}, fixedDT={1}, ", host.SolverVelocityIterations, host.FixedTimestep)
            + string.Format(CultureInfo.InvariantCulture, "maxDT={0}", host.MaximumDeltaTime));
    }

    public void ApplyAll()
    {
        ApplyEngineSettings();
        // Must come before the Apply calls below, which hand out these materials and would assign
        // null if they had not been created.
        EnsureMaterialsExist();
        ApplyBallRigidbodies();
        // Table, cushions, pockets: GiveMaterial also covers children, so a cushion or pocket
        // placed under a table object first gets the felt and then its own surface. Another order
        // would leave felt on it.
        ApplyTableMaterials();
        ApplyCushionMaterials();
        ApplyPocketMaterials();
        Log.Info(Prefix + "All physics settings applied.");
    }

    /// <summary>A manual refresh of everything.</summary>
    public void RefreshAll() => ApplyAll();

    public void EnsureMaterialsExist()
    {
        // Friction and bounce fields are read only when the material is created. Editing them
        // later does not change an existing material, even through RefreshAll; for the felt, use
        // SetTableFriction.
        tableMaterial ??= new PhysicsMaterial("TableFelt", tableDynamicFriction, tableStaticFriction, tableBounce,
            CombineMode.Minimum, CombineMode.Maximum);
        ballMaterial ??= new PhysicsMaterial("PoolBall", 0.2f, 0.2f, 0.85f, CombineMode.Minimum, CombineMode.Maximum);
        pocketMaterial ??= new PhysicsMaterial("PocketTrap", pocketDynamicFriction, pocketStaticFriction, pocketBounce,
            CombineMode.Maximum, CombineMode.Minimum);
    }

    public void ApplyBallRigidbodies()
    {
        var count = 0;
        foreach (var ball in BallObjects())
        {
            var body = ball.GetComponent<RigidbodyComponent>();
            // A tagged ball without a body is left out entirely: its colliders keep their material
            // and it is not counted.
            if (body is null) continue;
            body.mass = ballMass;
            body.drag = ballDrag;
            body.angularDrag = ballAngularDrag;
            body.interpolation = ballInterpolation;
            body.collisionDetectionMode = ballCollisionDetection;
            // Triggers, such as the cue ball's contact probe, keep their material. A potted ball
            // that is still active loses the one LockZPosition gave it on the drop.
            foreach (var sphere in ball.GetComponents<SphereColliderComponent>())
                if (!sphere.isTrigger) sphere.material = ballMaterial;
            count++;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Applied ball settings to {0} rigidbodies.", count));
    }

    public void ApplyTableMaterials()
    {
        var count = GiveMaterial(World.Scenes.FindAllWithTag(tableTag), tableMaterial);
        Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Applied table material to {0} colliders.", count));
    }

    public void ApplyCushionMaterials()
    {
        var cushions = World.Scenes.FindAllWithTag(cushionTag);
        if (cushions.Count == 0) return;
        // Built anew on each call, unlike the shared materials, so edited cushion fields take
        // effect on the next refresh.
        var cushion = new PhysicsMaterial("Cushion", cushionDynamicFriction, cushionStaticFriction, cushionBounce,
            CombineMode.Minimum, CombineMode.Maximum);
        var count = GiveMaterial(cushions, cushion);
        Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Applied cushion material to {0} colliders.", count));
    }

    public void ApplyPocketMaterials()
    {
        var count = GiveMaterial(World.Scenes.FindAllWithTag(pocketTag), pocketMaterial);
        Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Applied pocket material to {0} colliders.", count));
    }

    /// <summary>Sets the felt's friction and bounce, once the felt material exists.</summary>
    public void SetTableFriction(float friction, float bounce)
    {
        // Without a felt material the values are dropped, not remembered. With one, only the
        // material changes; the table friction and bounce fields keep their old numbers.
        if (tableMaterial is null) return;
        tableMaterial.DynamicFriction = friction;
        tableMaterial.StaticFriction = friction;
        tableMaterial.Bounciness = bounce;
    }

    /// <summary>
    /// The ball objects: those tagged <see cref="ballTag"/>, numbered from it ("Ball" + n, as the rack tags
    /// them) and the cue ball.
    /// </summary>
    private IEnumerable<SceneObject> BallObjects()
    {
        var scenes = World.Scenes;
        foreach (var o in scenes.ActiveScene.Objects.Concat(scenes.PersistentScene.Objects))
        {
            // Inactive balls are passed over, so one activated later keeps its earlier settings
            // until the next refresh.
            if (!o.ActiveInHierarchy) continue;
            var tag = o.Tag;
            // NumberStyles.None admits digits only: "Ball7" matches, while "BallHand", "Ball-1"
            // and "Ball 7" do not. Plain "Ball" has no digits to parse and matches through the
            // first comparison.
            if (tag == ballTag || tag == BallTags.WHITE_BALL
                || (tag.StartsWith(ballTag, StringComparison.Ordinal) && int.TryParse(tag.AsSpan(ballTag.Length), NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                yield return o;
        }
    }

    private static int GiveMaterial(IReadOnlyList<SceneObject> roots, PhysicsMaterial? material)
    {
        var count = 0;
        foreach (var root in roots) count += GiveMaterial(root, material);
        return count;
    }

    /// <summary>
    /// Works down the whole subtree and returns the number of colliders set. Triggers are included,
    /// and a null material is assigned like any other. A tagged object beneath another with the
    /// same tag is visited, and counted, twice.
    /// </summary>
    private static int GiveMaterial(SceneObject o, PhysicsMaterial? material)
    {
        var count = 0;
        foreach (var c in o.GetComponents<ColliderComponent>())
        {
            c.material = material;
            count++;
        }
        foreach (var child in o.Children) count += GiveMaterial(child, material);
        return count;
    }
}
