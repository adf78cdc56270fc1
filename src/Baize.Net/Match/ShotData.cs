using System.Numerics;

namespace Baize.Net.Match;

/// <summary>What the shooter did on one shot; the watcher replays it from this.</summary>
public sealed class ShotData
{
    public const int ObjectArrayLength = 6;

    /// <summary>Impulse applied to the cue ball; its z is 0.</summary>
    public Vector3 ShotPower { get; set; }

    /// <summary>World point where the impulse is applied (cue-ball centre plus spin offset).</summary>
    public Vector3 HitPosition { get; set; }

    /// <summary>Cue-ball centre when the shot was taken.</summary>
    public Vector3 CueBallPosition { get; set; }

    /// <summary>The spin offset used.</summary>
    public Vector3 TrickShotAdd { get; set; }

    /// <summary>The relay's server time stamp (milliseconds) at the shot.</summary>
    public int ServerTimestamp { get; set; }

    public int ShooterActorId { get; set; }

    public object?[] ToObjectArray() =>
    [
        ShotPower,
        HitPosition,
        CueBallPosition,
        TrickShotAdd,
        ServerTimestamp,
        ShooterActorId,
    ];

    /// <summary>Decodes the 6-element form; a short array or a wrongly typed element throws <see cref="FormatException"/>.</summary>
    public static ShotData FromObjectArray(object?[]? array)
    {
        var r = new ObjectArrayReader(array, nameof(ShotData), ObjectArrayLength);
        return new ShotData
        {
            ShotPower = r.Vector(0, nameof(ShotPower)),
            HitPosition = r.Vector(1, nameof(HitPosition)),
            CueBallPosition = r.Vector(2, nameof(CueBallPosition)),
            TrickShotAdd = r.Vector(3, nameof(TrickShotAdd)),
            ServerTimestamp = r.Int(4, nameof(ServerTimestamp)),
            ShooterActorId = r.Int(5, nameof(ShooterActorId)),
        };
    }

    public override string ToString() =>
        $"ShotData(Power={ShotPower}, Hit={HitPosition}, Cue={CueBallPosition}, Spin={TrickShotAdd}, " +
        $"Time={ServerTimestamp}, Shooter={ShooterActorId})";
}
