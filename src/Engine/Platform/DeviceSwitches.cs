namespace Trekka.Engine.Platform;

/// <summary>Screen sleep timeout values.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>
/// What the game asks of the device: the screen's sleep timeout, multi-touch, the target frame rate. A host
/// reads them; on this desktop build only the frame rate has an effect (it is the runtime's own setting).
/// </summary>
public sealed class DeviceSwitches
{
    int targetFrameRate = 60;

    /// <summary>Seconds before the screen sleeps, or <see cref="SleepTimeout.NeverSleep"/> / <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public int SleepTimeoutSeconds { get; set; } = SleepTimeout.SystemSetting;

    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The frames a second the host aims for (the runtime's <see cref="Clock.TargetFrameRate"/>).</summary>
    public int TargetFrameRate
    {
        get => Runtime.Current?.Time.TargetFrameRate ?? targetFrameRate;
        set
        {
            targetFrameRate = value;
            if (Runtime.Current is { } runtime) runtime.Time.TargetFrameRate = value;
        }
    }
}
