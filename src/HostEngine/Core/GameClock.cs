namespace HostEngine.Core;

/// <summary>
/// Game time (scaled) and real time (unscaled), frame and fixed delta times. Inside a physics
/// step <see cref="DeltaTime"/> reads the fixed step, as per-step code expects.
/// </summary>
public sealed class GameClock
{
    private float _fixedDeltaTime = 0.02f;
    private float _timeScale = 1f;

    /// <summary>Seconds of game time since the engine started.</summary>
    public double TimeAsDouble { get; private set; }

    public float Time => (float)TimeAsDouble;

    /// <summary>Seconds of real (unscaled) time since the engine started.</summary>
    public double RealTimeAsDouble { get; private set; }

    public float RealTime => (float)RealTimeAsDouble;

    public float DeltaTime => InPhysicsStep ? _fixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0))
                throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>The longest stretch of game time one frame may carry, so a stall does not snowball.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal double Accumulator;

    /// <summary>
    /// Timed waits end this much early: frames of 0.02f add up to a hair under 0.1f after five of
    /// them, and a wait of 0.1 s must still end on the fifth frame, not the sixth.
    /// </summary>
    internal const double WaitTolerance = 1e-5;

    /// <summary>Moves both times on by one frame; <paramref name="control"/> scales game time on top of <see cref="TimeScale"/>.</summary>
    internal void Advance(float unscaledDelta, GameTimeControl? control = null)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta))
            unscaledDelta = 0;
        if (unscaledDelta > MaximumDeltaTime)
            unscaledDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        RealTimeAsDouble += unscaledDelta;
        FrameDeltaTime = control is null ? unscaledDelta * _timeScale : unscaledDelta * _timeScale * control.Advance(unscaledDelta);
        TimeAsDouble += FrameDeltaTime;
        Accumulator += FrameDeltaTime;
    }
}
