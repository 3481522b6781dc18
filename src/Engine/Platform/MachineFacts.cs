using System.Runtime.InteropServices;

namespace Trekka.Engine.Platform;

/// <summary>
/// What this desktop machine says about itself, for the device facts of the window app: the operating
/// system and its version, the memory, the machine's model name where the firmware gives one, and the
/// language and country of the user's locale. Nothing here identifies the machine or its network (no serial
/// number, board id, MAC or host name). The game keeps taking its Android paths: only the facts change.
/// </summary>
public static class MachineFacts
{
    /// <summary>The model name the firmware gives; in a container or on a board without it there is none.</summary>
    public const string ProductNameFile = "sys/devices/virtual/dmi/id/product_name";
    const string DeviceTreeModelFile = "proc/device-tree/model";
    const string OsReleaseFile = "etc/os-release";
    const string KernelReleaseFile = "proc/sys/kernel/osrelease";
    const string MemoryFile = "proc/meminfo";

    /// <summary>The model when the machine names none.</summary>
    public const string UnknownModel = "Unknown";

    /// <summary>Placeholders that board makers leave in the model field: no model at all.</summary>
    static readonly string[] placeholderModels =
    {
        "To Be Filled By O.E.M.", "To be filled by O.E.M.", "System Product Name", "Default string", "Not Applicable", "None",
    };

    /// <summary>The profile with this machine's facts in place of the desktop defaults.</summary>
    /// <param name="root">Where the system's files are read from ("/"; tests give a folder of their own).</param>
    /// <param name="environment">The environment's variables, for the locale.</param>
    public static DeviceProfile Read(DeviceProfile profile, string root = "/", Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var (language, country) = Locale(environment);
        return profile with
        {
            OperatingSystem = OperatingSystemName(root),
            MemoryMb = MemoryMb(root),
            Model = Model(root),
            Language = language ?? profile.Language,
            CountryCode = country ?? "",
        };
    }

    /// <summary>The system's name and version, then " / " and the kernel's: "Debian GNU Linux 12 (bookworm) /
    /// Linux 6.1.0-18-amd64". The game reads the part before the first "/" as the system's name, so a "/" in
    /// the name itself ("GNU/Linux") becomes a space.</summary>
    public static string OperatingSystemName(string root = "/")
    {
        if (!OperatingSystem.IsLinux()) return RuntimeInformation.OSDescription.Trim();
        string? kernel = ReadLine(root, KernelReleaseFile);
        string kernelText = "Linux" + (kernel != null ? " " + kernel : "");
        string? name = OsRelease(root, "PRETTY_NAME");
        if (name == null)
        {
            string? bare = OsRelease(root, "NAME");
            string? version = OsRelease(root, "VERSION_ID");
            name = bare == null ? null : version == null ? bare : bare + " " + version;
        }
        return name == null ? kernelText : name.Replace('/', ' ') + " / " + kernelText;
    }

    /// <summary>The machine's memory in megabytes: the kernel's total, else what the runtime may use.</summary>
    public static int MemoryMb(string root = "/")
    {
        var text = SafeFile.TryReadAllText(Path.Combine(root, MemoryFile));
        if (text != null)
        {
            foreach (var line in text.Split('\n'))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && long.TryParse(parts[0], out long kilobytes) && kilobytes > 0)
                    return (int)Math.Min(int.MaxValue, kilobytes / 1024);
            }
        }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Clamp(bytes / (1024 * 1024), 0, int.MaxValue);
    }

    /// <summary>The model name from the firmware (or, on boards, the device tree); <see cref="UnknownModel"/>
    /// when the machine gives none.</summary>
    public static string Model(string root = "/")
    {
        foreach (var file in new[] { ProductNameFile, DeviceTreeModelFile })
        {
            string? model = ReadLine(root, file)?.Trim('\0', ' ');
            if (!string.IsNullOrEmpty(model) && !placeholderModels.Contains(model, StringComparer.OrdinalIgnoreCase))
                return model.Length > 100 ? model[..100] : model;
        }
        return UnknownModel;
    }

    /// <summary>The language and country of the user's locale, as the C library picks it for messages
    /// (LC_ALL, then LC_MESSAGES, then LANG): "pt_BR.UTF-8" gives ("pt", "BR"). The "C" and "POSIX" locales
    /// name neither.</summary>
    public static (string? Language, string? Country) Locale(Func<string, string?> environment)
    {
        string? locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(environment).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
        if (locale == null) return (null, null);
        string name = locale.Trim();
        int cut = name.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) name = name[..cut];
        var parts = name.Split('_', '-');
        string language = parts[0].ToLowerInvariant();
        if (language.Length is < 2 or > 3 || !language.All(char.IsAsciiLetterLower)) return (null, null);
        string? country = parts.Length > 1 && parts[1].Length == 2 && parts[1].All(char.IsAsciiLetter) ? parts[1].ToUpperInvariant() : null;
        return (language, country);
    }

    static string? ReadLine(string root, string file)
    {
        var text = SafeFile.TryReadAllText(Path.Combine(root, file));
        if (text == null) return null;
        string line = text.Split('\n')[0].Trim();
        return line.Length > 0 ? line : null;
    }

    static string? OsRelease(string root, string key)
    {
        var text = SafeFile.TryReadAllText(Path.Combine(root, OsReleaseFile)) ?? SafeFile.TryReadAllText(Path.Combine(root, "usr/lib/os-release"));
        if (text == null) return null;
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            string value = line[(key.Length + 1)..].Trim().Trim('"', '\'').Trim();
            return value.Length > 0 ? value : null;
        }
        return null;
    }
}
