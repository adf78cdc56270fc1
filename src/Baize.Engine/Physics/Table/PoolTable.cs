using System.Numerics;

namespace Baize.Engine.Physics.Table;

/// <summary>
/// Builds the table into a physics world: the cloth, six cushion boxes (tag "bumper"), two jaws per
/// pocket (also "bumper": a jaw is cushion rubber), the pocket backs ("Pocket"), and the six pocket
/// triggers "Pot1" … "Pot6". Balls are added with <see cref="AddBall"/>.
/// </summary>
public sealed class PoolTable
{
    public const string CushionTag = "bumper";
    public const string TableTag = "Table";
    public const string PocketTag = "Pocket";

    /// <summary>
    /// How much livelier the table plays than the strike's impulse alone would make it. A ball weighs
    /// 1 / <see cref="SpeedScale"/>, so the same impulse leaves it that many times faster, and the cloth's
    /// decelerations are that many times stronger (<see cref="ClothSettings"/>): every distance grows by the
    /// scale, every duration stays, and every impulse (m Δv) stays as it was.
    /// </summary>
    public const float SpeedScale = 8f;

    public const float BallMass = 1f / SpeedScale;

    /// <summary>
    /// The impulse one power-slider step gives the cue ball with a cue of <paramref name="cuePower"/>:
    /// the game's strike, its simulation and the self-play aim all scale their pull by it.
    /// </summary>
    public static float StrikeStrengthPerStep(int cuePower) => (cuePower + 1) * 0.001f + 0.03f;

    /// <summary>
    /// Height of the cushions' and jaws' nose above a ball's centre, as a fraction of its radius: a real
    /// nose stands at about 0.63 of the ball's diameter above the bed, 0.26 r above the centre, where its
    /// grip takes most of a rolling ball's topspin off (<see cref="PhysicsCollider.NoseHeight"/>).
    /// </summary>
    public const float CushionNoseHeight = 0.26f;

    private readonly List<PhysicsCollider> _cushions = new();
    private readonly List<PhysicsCollider> _jaws = new();
    private readonly List<PhysicsCollider> _pocketBacks = new();
    private readonly List<PhysicsCollider> _pocketTriggers = new();

    private PoolTable(PhysicsWorld world, PoolTableGeometry geometry, PoolTableMaterials materials, ClothSettings cloth)
    {
        World = world;
        Geometry = geometry;
        Materials = materials;
        ClothSettings = cloth;
        Cloth = PhysicsCollider.CreatePlane(new Vector3(0f, 0f, geometry.ClothZ), -Vector3.UnitZ);
    }

    public PhysicsWorld World { get; }
    public PoolTableGeometry Geometry { get; }
    public PoolTableMaterials Materials { get; }
    public ClothSettings ClothSettings { get; }
    public PhysicsCollider Cloth { get; }
    public IReadOnlyList<PhysicsCollider> Cushions => _cushions;
    public IReadOnlyList<PhysicsCollider> Jaws => _jaws;
    public IReadOnlyList<PhysicsCollider> PocketBacks => _pocketBacks;

    /// <summary>Pocket k's trigger is element k − 1.</summary>
    public IReadOnlyList<PhysicsCollider> PocketTriggers => _pocketTriggers;

    public static PoolTable Build(PhysicsWorld world, PoolTableGeometry? geometry = null,
        PoolTableMaterials? materials = null, ClothSettings? cloth = null)
    {
        geometry ??= new PoolTableGeometry();
        var table = new PoolTable(world, geometry, materials ?? PoolTableMaterials.CreateDefault(), cloth ?? new ClothSettings());

        // The rack's columns stand 3 % of a diameter apart: close enough to take the break together.
        world.ContactOffset = 0.05f * geometry.BallDiameter;

        // Balls held in hand touch nothing but the cloth and the walls.
        world.Layers.Ignore(TableLayers.InHand, TableLayers.Balls);
        world.Layers.Ignore(TableLayers.InHand, TableLayers.GuidedCueBall);
        world.Layers.Ignore(TableLayers.InHand, TableLayers.InHand);

        var cloth0 = table.Cloth;
        cloth0.Tag = TableTag;
        cloth0.Name = "Cloth";
        cloth0.Material = table.Materials.Felt;
        cloth0.Cloth = table.ClothSettings;
        world.AddCollider(cloth0);

        var top = geometry.WallTopZ;
        var bottom = geometry.WallBottomZ;
        var halfHeight = (bottom - top) * 0.5f;
        var midZ = (bottom + top) * 0.5f;
        var lines = geometry.CushionLines();
        for (var i = 0; i < lines.Count; i++)
        {
            var (a, b) = (lines[i].A, lines[i].B);
            var along = b - a;
            var length = along.Length();
            var dir = along / length;
            // The outline runs clockwise, playing area on its right; the rubber lies to the left.
            var outward = new Vector2(-dir.Y, dir.X);
            var centre = (a + b) * 0.5f + outward * (geometry.CushionThickness * 0.5f);
            var box = PhysicsCollider.CreateBox(new Vector3(centre, midZ),
                new Vector3(length * 0.5f, geometry.CushionThickness * 0.5f, halfHeight), dir);
            box.Tag = CushionTag;
            box.Name = "Cushion" + (i + 1);
            box.Material = table.Materials.Cushion;
            box.NoseHeight = CushionNoseHeight;
            table._cushions.Add(world.AddCollider(box));
        }

        var jaws = geometry.JawLines();
        for (var i = 0; i < jaws.Count; i++)
        {
            var jaw = PhysicsCollider.CreateSegment(jaws[i].A, jaws[i].B, top, bottom);
            jaw.Tag = CushionTag;
            jaw.Name = "Jaw" + (i + 1);
            jaw.Material = table.Materials.Cushion;
            jaw.NoseHeight = CushionNoseHeight;
            table._jaws.Add(world.AddCollider(jaw));
        }

        var backs = geometry.PocketBackLines();
        for (var i = 0; i < backs.Count; i++)
        {
            var back = PhysicsCollider.CreateSegment(backs[i].A, backs[i].B, top, bottom);
            back.Tag = PocketTag;
            back.Name = "PocketBack" + (i + 1);
            back.Material = table.Materials.Pocket;
            table._pocketBacks.Add(world.AddCollider(back));
        }

        foreach (var pocket in geometry.Pockets())
        {
            var trigger = PhysicsCollider.CreateCylinder(pocket.Centre, pocket.TriggerRadius, top, geometry.ClothZ + 1f, isTrigger: true);
            trigger.Tag = pocket.Tag;
            trigger.Name = pocket.Tag;
            table._pocketTriggers.Add(world.AddCollider(trigger));
        }
        return table;
    }

    /// <summary>
    /// A ball on the table: mass <see cref="BallMass"/>, no linear damping, angular damping 0.05, spin capped at 150 rad/s,
    /// its depth frozen until it drops, interpolated, on the balls' layer.
    /// </summary>
    public RigidBody AddBall(string tag, Vector2 position, string? name = null)
    {
        var ball = new RigidBody(Geometry.BallRadius, BallMass)
        {
            Tag = tag,
            Name = name ?? tag,
            Layer = TableLayers.Balls,
            Material = Materials.Ball,
            LinearDamping = 0f,
            AngularDamping = 0.05f,
            MaxAngularVelocity = 150f,
            Constraints = BodyConstraints.FreezePositionZ,
            Interpolate = true,
        };
        ball.Position = new Vector3(position, Geometry.BallZ);
        return World.AddBody(ball);
    }
}
