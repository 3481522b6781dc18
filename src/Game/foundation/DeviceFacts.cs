namespace Trekka;

/// <summary>
/// What the game knows of the device and the build: the running version, screen, memory, graphics device,
/// model, operating system and language. A first, minimal form with fixed desktop values that tests and
/// tools set; the device-data work replaces it with the engine's device profile.
/// </summary>
public static class DeviceFacts
{
    /// <summary>The running application version (digits and dots).</summary>
    public static string AppVersion { get; set; } = "2.18.0";

    public static int ScreenWidth { get; set; } = 1280;
    public static int ScreenHeight { get; set; } = 720;
    public static int SystemMemorySize { get; set; } = 4096;
    public static string GraphicsDeviceName { get; set; } = "Desktop";
    public static int GraphicsMemorySize { get; set; } = 1024;
    public static string DeviceModel { get; set; } = "Desktop";
    public static string OperatingSystem { get; set; } = "Android OS 13 / API-33";

    /// <summary>The current language code of the texts.</summary>
    public static string LanguageCode { get; set; } = "en";
}
