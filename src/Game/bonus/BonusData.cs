using System.Text.Json.Serialization;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>The bonus document of the bonus server: its records in the order they are offered and shown, and
/// the version of its content (part of the icon file names; another version counts as an update).</summary>
public sealed class BonusDataContainerHolder
{
    [JsonPropertyName("bonusDataContainer")] public List<BonusDataContainer>? BonusDataContainer { get; set; }
    [JsonPropertyName("version")] public int Version { get; set; }

    /// <summary>The records, without the null entries a document may hold.</summary>
    [JsonIgnore] public IEnumerable<BonusDataContainer> Records => BonusDataContainer?.Where(r => r != null) ?? Enumerable.Empty<BonusDataContainer>();
}

/// <summary>
/// One bonus car of the bonus document: tied to installing another app of the maker or to rating the game.
/// Everything in it is outside input: the app name and the document version name the icon file only through
/// the data folder's safe names, the icon address is used only when it is http(s), and the package id is looked
/// at only when it is a package id.
/// </summary>
public sealed class BonusDataContainer : StoreAppListing
{
    /// <summary>The task is to rate the game rather than to install an app.</summary>
    [JsonPropertyName("isRate")] public bool IsRate { get; set; }
    /// <summary>The bonus car's key: its template's name without the first three characters ("FlashCar" for
    /// "27_FlashCar"); the record's flags are stored under it.</summary>
    [JsonPropertyName("containerKey")] public string? ContainerKey { get; set; }
    /// <summary>The server's own switch for the record.</summary>
    [JsonPropertyName("containerIsActive")] public bool ContainerIsActive { get; set; }
    [JsonPropertyName("otherProperty")] public BonusDataOtherProperty? OtherProperty { get; set; }

    /// <summary>This device's last evaluation put the record on offer.</summary>
    [JsonIgnore] public bool isActive;

    /// <summary>The bonus type in force when the record was evaluated.</summary>
    [JsonIgnore] public AbTestBonusesType BonusesType { get; set; } = AbTestBonusesType.Disable;

    /// <summary>On offer: this device's evaluation and the server's switch both say so. Setting it writes the
    /// device's side only.</summary>
    [JsonIgnore]
    public bool IsActive
    {
        get => isActive && ContainerIsActive;
        set => isActive = value;
    }

    /// <summary>The package id when it is one; null otherwise (then no install check is made for it).</summary>
    [JsonIgnore] public string? PackageId => AppLauncher.IsPackageId(UrlScheme) ? UrlScheme : null;
}

/// <summary>How a bonus record is presented in the parents' downloads tab.</summary>
public sealed class BonusDataOtherProperty
{
    /// <summary>The icon's address; empty for no icon. Only an http(s) address is fetched.</summary>
    [JsonPropertyName("iconPath")] public string? IconPath { get; set; }
    /// <summary>The resource path of the template that shows the car in the downloads tab.</summary>
    [JsonPropertyName("imageResourcePath")] public string? ImageResourcePath { get; set; }
    /// <summary>The text term of the row's title; for an app a title whose "{0}" takes the app's name.</summary>
    [JsonPropertyName("titleText")] public string? TitleText { get; set; }
    /// <summary>The text term of the app's name.</summary>
    [JsonPropertyName("appNameText")] public string? AppNameText { get; set; }
    /// <summary>The title's colour as hexadecimal digits without "#".</summary>
    [JsonPropertyName("textColor")] public string? TextColor { get; set; }

    /// <summary>The icon file on the device; empty while there is none (no icon, or it could not be fetched).</summary>
    [JsonIgnore] public string LocalPathImage { get; set; } = "";

    /// <summary>A translated title with the translated app name put in place of "{0}". The title is plain text,
    /// never a format: braces and other numbers stay as they are.</summary>
    public static string FillTitle(string? title, string? appName) =>
        (title ?? "").Replace("{0}", appName ?? "", StringComparison.Ordinal);
}

/// <summary>What the server-fed bonus garage shows on this device.</summary>
public enum AbTestBonusesType
{
    BonusCars = 0,
    AppTasks = 1,
    /// <summary>No server-fed garage.</summary>
    Default = 2,
    /// <summary>Nothing decided yet; the loader never sends it.</summary>
    Disable = 3,
}
