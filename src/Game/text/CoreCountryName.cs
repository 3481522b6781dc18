using Trekka.Engine.Platform;

namespace VantryCore.Utils.DeviceData;

/// <summary>The core library's country lookup: the same table as the game's <see cref="Trekka.CountryName"/>,
/// asked on every platform.</summary>
public sealed class CountryName
{
    public const string PluginName = Trekka.CountryName.pluginName;

    public readonly IReadOnlyDictionary<string, string> nameToCode;
    public readonly IReadOnlyDictionary<string, string> codeToName;

    public CountryName()
    {
        nameToCode = Trekka.CountryName.Rows.ToDictionary(r => r.Name, r => r.Code, StringComparer.Ordinal);
        codeToName = Trekka.CountryName.Rows.ToDictionary(r => r.Code, r => r.Name, StringComparer.Ordinal);
    }

    /// <summary>The name of the device's country code; null when it is not in the table.</summary>
    public string? GetCountryName()
    {
        string code = Device.CountryCode;
        return codeToName.TryGetValue(code, out var name) ? name : null;
    }
}
