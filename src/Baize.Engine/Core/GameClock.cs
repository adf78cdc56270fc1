namespace Baize.Engine.Core;

/// <summary>
/// Scaled and unscaled game time. Only the frame driver advances it, so tests control time exactly.
/// </summary>
public sealed class GameClock
{
    /// <summary>Seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.01f;

    /// <summary>The most scaled time one frame may feed the physics (0.05 s = at most 5 steps a frame).</summary>
    public float MaximumDeltaTime { get; set; } = 0.05f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since start; inside a fixed step, the time of that step.</summary>
    public double Time => InFixedStep ? FixedTime : _time;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the step's length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public double UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public double FixedTime { get; private set; }

    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; private set; }

    private double _accumulator;
    private double _time;
    private float _deltaTime;

    /// <summary>Starts a frame; returns how many fixed steps it runs.</summary>
    internal int BeginFrame(float realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        UnscaledTime += realSeconds;
        // The cap applies to scaled time, so a long frame never feeds the physics more than
        // MaximumDeltaTime whatever the time scale.
        var scaled = TimeScale <= 0 ? 0f : Math.Min(realSeconds * TimeScale, MaximumDeltaTime);
        _deltaTime = scaled;
        _time += scaled;
        _accumulator += scaled;
        var steps = 0;
        // A small epsilon keeps 0.01 s steps from being lost to float rounding of the frame length.
        while (_accumulator + 1e-7 >= FixedDeltaTime)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
        }
        return steps;
    }

    internal void BeginFixedStep() => InFixedStep = true;

    /// <summary>A step run ahead of its frame: the frames after it run one step fewer.</summary>
    internal void BorrowFixedStep() => _accumulator -= FixedDeltaTime;

    internal void EndFixedStep()
    {
        InFixedStep = false;
        FixedStepCount++;
        FixedTime += FixedDeltaTime;
    }

    /// <summary>How far (0..1) the frame lies between the last fixed step and the next, for drawing.</summary>
    public float InterpolationAlpha => (float)Math.Clamp(_accumulator / FixedDeltaTime, 0, 1);
}
