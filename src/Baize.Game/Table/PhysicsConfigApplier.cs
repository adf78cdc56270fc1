/*
 * Copies the tuning values in its public fields to the physics host and to scene objects found by
 * tag. Awake claims the world's instance slot and writes only solver, timestep and gravity
 * settings; ApplyAll writes those again, creates missing materials, then goes through balls,
 * table, cushions and pockets. EnsureMaterialsExist has to run before the ball, table and pocket
 * passes, because they assign whatever the material fields hold, null included. Changing a field
 * has no effect until an apply method runs again.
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
    private const float MaxDeltaCeiling = 0.1f;

    private static readonly WorldLocal<PhysicsConfigApplier> _instance = new();

    /// <summary>
    /// Reads as null once the holder is destroyed, even if the slot still refers to it, so a new
    /// component can take over.
    /// </summary>
    public static PhysicsConfigApplier? Instance => _instance.Value is { IsDestroyed: false } i ? i : null;

    public int SolverIterations = 12;
    public int SolverVelocityIterations = 8;
    public float FixedTimestep = 0.01f;
    /// <summary>
    /// With the 0.01 step, 0.05 lets one long frame catch up on at most five physics steps.
    /// </summary>
    public float MaxDeltaTime = 0.05f;

    public float BallMass = 1f;
    public float BallDrag;
    public float BallAngularDrag = 0.05f;
    public RigidbodyInterpolation BallInterpolation = RigidbodyInterpolation.Interpolate;
    public CollisionDetectionMode BallCollisionDetection = CollisionDetectionMode.Continuous;

    /// <summary>
    /// A material set here before the first ApplyAll is kept, and its own values then win over the
    /// friction and bounce fields below.
    /// </summary>
    public PhysicsMaterial? TableMaterial;
    public PhysicsMaterial? BallMaterial;
    public PhysicsMaterial? PocketMaterial;

    public float TableDynamicFriction = 0.02f;
    public float TableStaticFriction = 0.02f;
    public float TableBounce = 0.92f;
    public float CushionDynamicFriction = 0.1f;
    public float CushionStaticFriction = 0.1f;
    public float CushionBounce = 0.85f;
    public float PocketDynamicFriction = 1f;
    public float PocketStaticFriction = 1f;
    public float PocketBounce;

    /// <summary>
    /// Also serves as the prefix of the numbered ball tags, so changing it changes which numbered
    /// objects count as balls.
    /// </summary>
    public string BallTag = "Ball";
    public string TableTag = "Table";
    public string CushionTag = "Cushion";
    public string PocketTag = "Pocket";

    protected override void Awake()
    {
        // The first live instance wins. A later one destroys its whole scene object, not just this
        // component, and returns before it can touch the slot or the host.
        if (Instance is { } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance.Value = this;
        ApplyEngineSettings();
    }

    protected override void OnDestroy()
    {
        // Only the holder empties the slot; a rejected duplicate being destroyed must leave the
        // live instance registered.
        if (_instance.Value == this) _instance.Value = null;
    }

    public void ApplyEngineSettings()
    {
        var host = PhysicsHost.For(World);
        host.SolverIterations = SolverIterations;
        host.SolverVelocityIterations = SolverVelocityIterations;
        host.FixedTimestep = FixedTimestep;
        // Raised to at least one fixed step, since a shorter limit could not fit a single step:
        // with a step of 0.01, a setting of 0.005 becomes 0.01, 0.05 stays, and 0.5 is cut to 0.1.
        host.MaximumDeltaTime = MaxDeltaTime < FixedTimestep ? FixedTimestep : MathF.Min(MaxDeltaTime, MaxDeltaCeiling);
        // Along the table plane: balls take no gravity, so resting balls stay at rest.
        host.Gravity = new Vector3(0f, -9.81f, 0f);
        Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Engine: solverIter={0}, ", host.SolverIterations)
            + string.Format(CultureInfo.InvariantCulture, "velIter={0}, fixedDT={1}, ", host.SolverVelocityIterations, host.FixedTimestep)
            + string.Format(CultureInfo.InvariantCulture, "maxDT={0}", host.MaximumDeltaTime));
    }

    public void ApplyAll()
    {
        ApplyEngineSettings();
        EnsureMaterialsExist();
        ApplyBallRigidbodies();
        // The table pass also reaches colliders of child objects, so it runs before the cushion
        // and pocket passes, which then overwrite the felt on any cushion or pocket nested under
        // the table.
        ApplyTableMaterials();
        ApplyCushionMaterials();
        ApplyPocketMaterials();
        Log.Info(Prefix + "All physics settings applied.");
    }

    /// <summary>A manual refresh of everything.</summary>
    public void RefreshAll() => ApplyAll();

    public void EnsureMaterialsExist()
    {
        // Each material is built once, so later edits to the table or pocket friction and bounce
        // fields do not reach a material that already exists.
        TableMaterial ??= new PhysicsMaterial("TableFelt", TableDynamicFriction, TableStaticFriction, TableBounce,
            CombineMode.Minimum, CombineMode.Maximum);
        BallMaterial ??= new PhysicsMaterial("PoolBall", 0.2f, 0.2f, 0.85f, CombineMode.Minimum, CombineMode.Maximum);
        PocketMaterial ??= new PhysicsMaterial("PocketTrap", PocketDynamicFriction, PocketStaticFriction, PocketBounce,
            CombineMode.Maximum, CombineMode.Minimum);
    }

    public void ApplyBallRigidbodies()
    {
        var count = 0;
        foreach (var ball in BallObjects())
        {
            var body = ball.GetComponent<RigidbodyComponent>();
            // A tagged object without a body is skipped whole: its colliders keep their material
            // and it is not counted.
            if (body is null) continue;
            body.Mass = BallMass;
            body.Drag = BallDrag;
            body.AngularDrag = BallAngularDrag;
            body.Interpolation = BallInterpolation;
            body.CollisionDetectionMode = BallCollisionDetection;
            foreach (var sphere in ball.GetComponents<SphereColliderComponent>())
                if (!sphere.IsTrigger) sphere.Material = BallMaterial;
            count++;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Applied ball settings to {0} rigidbodies.", count));
    }

    public void ApplyTableMaterials()
    {
        var count = GiveMaterial(World.Scenes.FindAllWithTag(TableTag), TableMaterial);
        Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Applied table material to {0} colliders.", count));
    }

    public void ApplyCushionMaterials()
    {
        var cushions = World.Scenes.FindAllWithTag(CushionTag);
        // Without cushions no material is built and nothing is logged.
        if (cushions.Count == 0) return;
        // Built anew on each call, unlike the other materials, so edited cushion fields take
        // effect on the next pass.
        var cushion = new PhysicsMaterial("Cushion", CushionDynamicFriction, CushionStaticFriction, CushionBounce,
            CombineMode.Minimum, CombineMode.Maximum);
        var count = GiveMaterial(cushions, cushion);
        Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Applied cushion material to {0} colliders.", count));
    }

    public void ApplyPocketMaterials()
    {
        var count = GiveMaterial(World.Scenes.FindAllWithTag(PocketTag), PocketMaterial);
        Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Applied pocket material to {0} colliders.", count));
    }

    /// <summary>Sets the felt's friction and bounce, once the felt material exists.</summary>
    public void SetTableFriction(float friction, float bounce)
    {
        // Writes to the material itself and leaves the table fields as they were; a later ApplyAll
        // keeps these values because it does not rebuild an existing material.
        if (TableMaterial is null) return;
        TableMaterial.DynamicFriction = friction;
        TableMaterial.StaticFriction = friction;
        TableMaterial.Bounciness = bounce;
    }

    /// <summary>
    /// The ball objects: those tagged <see cref="BallTag"/>, numbered from it ("Ball" + n, as the rack tags
    /// them) and the cue ball.
    /// </summary>
    private IEnumerable<SceneObject> BallObjects()
    {
        var scenes = World.Scenes;
        foreach (var o in scenes.ActiveScene.Objects.Concat(scenes.PersistentScene.Objects))
        {
            // Balls that are inactive during the pass keep their old settings until a pass finds
            // them active.
            if (!o.ActiveInHierarchy) continue;
            var tag = o.Tag;
            // NumberStyles.None accepts digits only, so with the default tag "Ball7" matches while
            // "BallMarker", "Ball-1" and "Ball 3" do not.
            if (tag == BallTag || tag == BallTags.WhiteBall
                || (tag.StartsWith(BallTag, StringComparison.Ordinal) && int.TryParse(tag.AsSpan(BallTag.Length), NumberStyles.None, CultureInfo.InvariantCulture, out _)))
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
    /// Depth-first over the object and its descendants, whatever their tags. Triggers are included,
    /// a null material is assigned as it is, and the result counts colliders, not objects.
    /// </summary>
    private static int GiveMaterial(SceneObject o, PhysicsMaterial? material)
    {
        var count = 0;
        foreach (var c in o.GetComponents<ColliderComponent>())
        {
            c.Material = material;
            count++;
        }
        foreach (var child in o.Children) count += GiveMaterial(child, material);
        return count;
    }
}
