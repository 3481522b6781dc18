using Trekka.Engine.Json;

namespace Trekka.Engine.Platform;

/// <summary>The kind of device, by the names that analytics send ("Handheld" for a phone).</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter))]
public enum DeviceKind { Unknown, Handheld, Console, Desktop }

/// <summary>How the device reaches the network, as the operating system reports it (no traffic is sent).</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter))]
public enum Reachability { NotReachable, CarrierData, LocalNetwork }

/// <summary>
/// The facts about the device that the game reads. The defaults are a fixed stand-in device on the Android
/// paths of the game (the operating system reads "Android OS ..."), which the headless host, tests and tools
/// start from; they give a profile of their own, in code or from a JSON file of the same property names. The
/// window app puts this machine's facts in their place (<see cref="MachineFacts"/>) and keeps the family
/// "Android", so the game still takes its Android paths.
/// </summary>
public sealed record DeviceProfile
{
    public const string DefaultBundleId = "com.vantrysoft.trekka";

    [JsonKey("memoryMb")] public int MemoryMb { get; init; } = 4096;
    [JsonKey("graphicsDeviceName")] public string GraphicsDeviceName { get; init; } = "Trekka Desktop Renderer";
    /// <summary>The graphics memory in megabytes; 0 where the driver does not tell.</summary>
    [JsonKey("graphicsMemoryMb")] public int GraphicsMemoryMb { get; init; } = 1024;
    [JsonKey("model")] public string Model { get; init; } = "Trekka Desktop";
    [JsonKey("deviceType")] public DeviceKind DeviceType { get; init; } = DeviceKind.Desktop;

    /// <summary>The operating system as the device names it, e.g. "Android OS 10 / API-29".</summary>
    [JsonKey("operatingSystem")] public string OperatingSystem { get; init; } = "Android OS 10 / API-29";
    [JsonKey("operatingSystemFamily")] public string OperatingSystemFamily { get; init; } = "Android";
    [JsonKey("apiLevel")] public int ApiLevel { get; init; } = 29;

    [JsonKey("screenWidth")] public int ScreenWidth { get; init; } = 1280;
    [JsonKey("screenHeight")] public int ScreenHeight { get; init; } = 720;
    [JsonKey("dpi")] public float Dpi { get; init; } = 96;

    /// <summary>The device's language code ("en", "ru", "ar").</summary>
    [JsonKey("language")] public string Language { get; init; } = "en";

    /// <summary>The device's two-letter country code.</summary>
    [JsonKey("countryCode")] public string CountryCode { get; init; } = "US";

    [JsonKey("appVersion")] public string AppVersion { get; init; } = "2.2.1";
    [JsonKey("bundleId")] public string BundleId { get; init; } = DefaultBundleId;

    /// <summary>This installation's id; null: one made on first use and kept in the data folder.</summary>
    [JsonKey("installId")] public string? InstallId { get; init; }

    /// <summary>The network reachability to report; null: ask the operating system.</summary>
    [JsonKey("reachability")] public Reachability? Reachability { get; init; }

    /// <summary>How the user answers permission requests, by permission name: "deny", "deny-forever" or
    /// "grant-after-prompt" (<see cref="PermissionScript"/>); every other permission is granted.</summary>
    [JsonKey("permissions")] public IReadOnlyDictionary<string, string>? Permissions { get; init; }

    /// <summary>The screen's width over its height.</summary>
    public float Aspect => ScreenHeight > 0 ? (float)ScreenWidth / ScreenHeight : 1;

    /// <summary>Reads a profile from a JSON file; properties the file leaves out keep their defaults. Null (and a
    /// warning) when the file is missing or unreadable.</summary>
    public static DeviceProfile? Load(string path)
    {
        var text = SafeFile.TryReadAllText(path);
        if (text == null)
        {
            Log.Warning($"No device profile at {path}");
            return null;
        }
        var profile = JsonText.Read<DeviceProfile>(text);
        if (profile == null) return null;
        // A profile file must not make the device facts unusable.
        return profile with
        {
            MemoryMb = Math.Max(0, profile.MemoryMb),
            ScreenWidth = Math.Max(1, profile.ScreenWidth),
            ScreenHeight = Math.Max(1, profile.ScreenHeight),
            Dpi = profile.Dpi > 0 ? profile.Dpi : 96,
            Language = string.IsNullOrWhiteSpace(profile.Language) ? "en" : profile.Language,
            BundleId = string.IsNullOrWhiteSpace(profile.BundleId) ? DefaultBundleId : profile.BundleId,
        };
    }
}
