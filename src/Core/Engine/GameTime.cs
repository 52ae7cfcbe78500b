namespace Tarvo.Core.Engine;

/// <summary>
/// Per-engine clock. The running totals and the fixed-step accumulator are kept in double
/// precision, so hours of play neither drift nor need a tolerance to count whole steps; callbacks
/// read floats. Inside a fixed step <see cref="DeltaTime"/> and <see cref="Time"/> answer the fixed
/// step's values, so code that runs in both kinds of callback integrates with the right step.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;
    private double _frameTime;
    private double _fixedTime;
    private double _unscaledTime;
    private double _accumulator;

    /// <summary>Scaled seconds since the last frame (the fixed step length inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, whatever callback is running.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Real seconds since the last frame, capped by <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds each fixed step advances the simulation; 0.02 unless a game sets it.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>How fast game time runs against real time: 1 is normal, 0 stops fixed steps (frames go on).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number of at least 0.");
            _timeScale = value;
        }
    }

    /// <summary>The longest a single frame may count for; longer frames are cut to it.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The frame cap must be positive.");
            _maximumDeltaTime = value;
        }
    }

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Scaled seconds since start (the fixed clock inside a fixed step).</summary>
    public float Time => InFixedStep ? FixedTime : FrameTime;

    /// <summary>Scaled seconds since start at the current frame.</summary>
    public float FrameTime => (float)_frameTime;

    /// <summary>Scaled seconds since start at the current (or last) fixed step.</summary>
    public float FixedTime => (float)_fixedTime;

    /// <summary>Real seconds since start, each frame capped as <see cref="UnscaledDeltaTime"/> is.</summary>
    public float UnscaledTime => (float)_unscaledTime;

    /// <summary><see cref="FrameTime"/> at full precision.</summary>
    public double FrameTimeAsDouble => _frameTime;

    /// <summary><see cref="FixedTime"/> at full precision.</summary>
    public double FixedTimeAsDouble => _fixedTime;

    /// <summary><see cref="UnscaledTime"/> at full precision.</summary>
    public double UnscaledTimeAsDouble => _unscaledTime;

    /// <summary>True while fixed callbacks, the physics step and trigger entries run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Scaled time not yet consumed by fixed steps.</summary>
    public float FixedAccumulator => (float)_accumulator;

    /// <summary>
    /// How far the clock is from the last fixed step towards the next, 0 to 1: where to draw what
    /// moves in fixed steps, between its last two fixed poses.
    /// </summary>
    public float InterpolationFactor => (float)Math.Clamp(_accumulator / _fixedDeltaTime, 0.0, 1.0);

    /// <summary>Starts a frame of the given real length (already capped); returns its scaled length.</summary>
    internal float BeginFrame(float unscaled)
    {
        float scaled = unscaled * _timeScale;
        FrameCount++;
        UnscaledDeltaTime = unscaled;
        _unscaledTime += unscaled;
        FrameDeltaTime = scaled;
        _frameTime += scaled;
        _accumulator += scaled;
        return scaled;
    }

    /// <summary>Takes one fixed step out of the accumulator when it holds a whole one.</summary>
    internal bool TryBeginFixedStep()
    {
        double step = _fixedDeltaTime;
        if (_accumulator < step) return false;
        _accumulator -= step;
        _fixedTime += step;
        return true;
    }
}
