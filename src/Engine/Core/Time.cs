namespace Engine.Core;

/// <summary>
/// Frame timing, as the frame loop sees it. Values are written by the time-update phase at the start of
/// each frame; inside a physics step <see cref="DeltaTime"/> reads the fixed step length.
/// </summary>
public static class Time
{
    internal static double GameTimeExact;
    internal static double UnscaledTimeExact;
    internal static double RealTimeExact;
    internal static float FrameDelta;
    internal static float UnscaledFrameDelta;
    internal static bool InPhysicsStep;
    private static float _timeScale = 1f;
    private static int _targetFrameRate = -1;

    /// <summary>Seconds of scaled game time since start.</summary>
    public static float GameTime => (float)GameTimeExact;

    /// <summary>Seconds of unscaled game time since start (frame deltas without the time scale).</summary>
    public static float UnscaledTime => (float)UnscaledTimeExact;

    /// <summary>Real seconds since start, from the host's clock.</summary>
    public static float RealTimeSinceStartup => (float)RealTimeExact;

    /// <summary>
    /// Seconds on the machine's monotonic clock, whatever the host: for measuring how long frames take, never
    /// for anything a run plays out (that would stop a seeded run from repeating).
    /// </summary>
    public static double MeasuringClockSeconds => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Scaled seconds of this frame; the fixed step length inside a physics step (the time scale
    /// already decides how many steps run).</summary>
    public static float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Seconds of this frame, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime => UnscaledFrameDelta;

    /// <summary>Length of one physics step in seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the loop accounts for; longer frames are cut to this, so physics catches up in bounded steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplier of game time; 0 pauses game time and physics.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Number of frames begun since start; the first frame reads 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Frames per second the host paces to; -1 or 0 means as fast as possible.</summary>
    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    internal static event Action<int>? TargetFrameRateChanged;

    internal static void Reset()
    {
        GameTimeExact = 0;
        UnscaledTimeExact = 0;
        RealTimeExact = 0;
        FrameDelta = 0;
        UnscaledFrameDelta = 0;
        InPhysicsStep = false;
        _timeScale = 1f;
        _targetFrameRate = -1;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        TargetFrameRateChanged = null;
    }
}
