namespace Orvanta.Engine.Core;

/// <summary>Game time of one world. Seconds are kept in double so that waits on whole fixed steps come out exact.</summary>
public sealed class WorldTime
{
    public WorldTime(float fixedDeltaTime)
    {
        if (fixedDeltaTime <= 0) throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime));
        FixedDeltaTime = fixedDeltaTime;
    }

    public float FixedDeltaTime { get; }
    /// <summary>Game time at the start of the current frame.</summary>
    public double TimeAsDouble { get; private set; }
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;
    public double FixedTimeAsDouble { get; private set; }
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public bool InFixedStep { get; private set; }
    public float UnscaledDeltaTime => frameDelta;

    private float frameDelta;

    /// <summary>Between the start of a frame's per-frame phase and its end.</summary>
    public bool InFrame { get; private set; }

    internal void Restart()
    {
        TimeAsDouble = 0;
        FixedTimeAsDouble = 0;
        FrameCount = 0;
        FixedStepCount = 0;
        InFixedStep = false;
        InFrame = false;
        frameDelta = 0;
    }

    internal void BeginFrame(float dt)
    {
        InFrame = true;
        frameDelta = dt;
        TimeAsDouble += dt;
    }

    internal void EndFrame()
    {
        InFrame = false;
        FrameCount++;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedTimeAsDouble += FixedDeltaTime;
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        FixedStepCount++;
    }
}

/// <summary>Time of the current world.</summary>
public static class Time
{
    private static WorldTime T => World.Current.Time;
    public static float Now => (float)(T.InFixedStep ? T.FixedTimeAsDouble : T.TimeAsDouble);
    public static double NowAsDouble => T.InFixedStep ? T.FixedTimeAsDouble : T.TimeAsDouble;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static long FrameCount => T.FrameCount;
}
