namespace Trekka.Engine;

/// <summary>
/// The game's clocks. Scaled time follows <see cref="Scale"/>; unscaled time does not. Inside a physics step
/// <see cref="Delta"/> is the fixed step. <see cref="Now"/> is the host's start clock plus the real time that
/// has passed, so a headless run under a given clock gives the same dates every time.
/// </summary>
public static class Clock
{
    static Runtime R => Runtime.Require();

    /// <summary>The physics step in seconds.</summary>
    public const float PhysicsStep = 0.02f;

    public static float Delta => R.Time.InPhysicsStep ? PhysicsStep * R.Time.Scale : R.Time.Delta;
    public static float UnscaledDelta => R.Time.InPhysicsStep ? PhysicsStep : R.Time.UnscaledDelta;
    public static float Time => (float)R.Time.Time;
    public static double TimeExact => R.Time.Time;
    public static float UnscaledTime => (float)R.Time.UnscaledTime;
    public static float RealTime => (float)R.Time.RealTime;
    public static float PhysicsTime => (float)R.Time.PhysicsTime;
    public static int FrameCount => R.Time.FrameCount;

    public static float Scale
    {
        get => R.Time.Scale;
        set => R.Time.Scale = Math.Max(0, value);
    }

    /// <summary>Local wall-clock time.</summary>
    public static DateTime Now => R.Time.Now;

    public static DateTime UtcNow => R.Time.UtcNow;

    /// <summary>Milliseconds of the wall clock since the Unix epoch.</summary>
    public static long UnixMilliseconds => new DateTimeOffset(UtcNow).ToUnixTimeMilliseconds();

    public static long UnixSeconds => new DateTimeOffset(UtcNow).ToUnixTimeSeconds();

    /// <summary>Frames a second that the host aims for.</summary>
    public static int TargetFrameRate { get => R.Time.TargetFrameRate; set => R.Time.TargetFrameRate = value; }
}

/// <summary>The clock state of one runtime.</summary>
public sealed class TimeState
{
    internal TimeState(DateTime startUtc, TimeSpan utcOffset)
    {
        StartUtc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
        UtcOffset = utcOffset;
    }

    public DateTime StartUtc { get; }
    public TimeSpan UtcOffset { get; }
    public float Scale { get; set; } = 1;
    public float Delta { get; internal set; }
    public float UnscaledDelta { get; internal set; }
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double RealTime { get; internal set; }
    public double PhysicsTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The longest scaled frame that the game sees; longer stalls are cut to this.</summary>
    public const float MaxDelta = 1f / 3f;

    public DateTime UtcNow => StartUtc.AddSeconds(RealTime);
    public DateTime Now => DateTime.SpecifyKind(UtcNow + UtcOffset, DateTimeKind.Local);
}
