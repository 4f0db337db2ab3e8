/*
 * Keeps a world's clocks: BeginFrame moves the scaled and real ones, TakeFixedStep the physics
 * one. AddFixedTime banks the frame's scaled time, TakeFixedStep spends it one step at a time
 * until it returns false, and EndFixedStep closes a granted step. Time too short for a step stays
 * banked for later frames. The static Time class forwards to the current world's instance.
 */
namespace Platform;

/// <summary>A world's clocks. Scaled time stops at time scale 0; unscaled and real time go on.</summary>
public sealed class WorldTime
{
    double _fixedAccumulator;
    float _timeScale = 1f;

    /// <summary>
    /// Inside a fixed step this is the step length, so the same code works in both kinds of update.
    /// </summary>
    public float DeltaTime => InFixedTimeStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double UnscaledTimeAsDouble { get; private set; }
    public float FixedTime => (float)FixedTimeAsDouble;
    public double FixedTimeAsDouble { get; private set; }
    public double RealtimeSinceStartup { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedTimeStep { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int TargetFrameRate { get; set; } = -1;

    public float TimeScale
    {
        get => _timeScale;
        // A change acts from the next BeginFrame, since this frame's delta is already worked out.
        set => _timeScale = value < 0f ? 0f : value;
    }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f) realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTimeAsDouble += realDelta;
        RealtimeSinceStartup += realDelta;
        // Only scaled time is capped: a 0.5 second frame at scale 1 and the default maximum adds
        // about 0.333 to TimeAsDouble but 0.5 to the real clocks.
        FrameDeltaTime = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        TimeAsDouble += FrameDeltaTime;
    }

    internal void AddFixedTime() => _fixedAccumulator += FrameDeltaTime;

    internal bool TakeFixedStep()
    {
        // With 0.05 banked and a step of 0.02, two steps are granted and about 0.01 stays. A step
        // length of zero or less grants none, as it would never use up the bank.
        if (FixedDeltaTime <= 0f || _fixedAccumulator + 1e-7 < FixedDeltaTime) return false;
        _fixedAccumulator -= FixedDeltaTime;
        FixedTimeAsDouble += FixedDeltaTime;
        InFixedTimeStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedTimeStep = false;

    /// <summary>
    /// Leaves at most one step banked, so a long backlog is not caught up.
    /// </summary>
    internal void DropFixedBacklog() => _fixedAccumulator = Math.Min(_fixedAccumulator, FixedDeltaTime);
}

/// <summary>The current world's clocks, for game code.</summary>
public static class Time
{
    /// <summary>
    /// Looked up on each access, so the values follow whichever world is current.
    /// </summary>
    static WorldTime T => World.Require().Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeSinceStart => T.Time;
    public static float Now => T.Time;
    public static float UnscaledTime => T.UnscaledTime;
    public static float FixedTime => T.FixedTime;
    public static double RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static int FrameCount => T.FrameCount;
    public static bool InFixedTimeStep => T.InFixedTimeStep;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float MaximumDeltaTime { get => T.MaximumDeltaTime; set => T.MaximumDeltaTime = value; }
    public static int TargetFrameRate { get => T.TargetFrameRate; set => T.TargetFrameRate = value; }
}
