using System.Text.Json.Serialization;
using Trekka.Engine;

namespace Trekka;

/// <summary>One ad feed: the maker's other apps, in feed order.</summary>
public sealed class AdvertisingProperty
{
    [JsonPropertyName("adContainers")] public List<AdContainer>? AdContainers { get; set; }
}

/// <summary>What the maker's servers say of one of its apps, in every feed alike: its name, its store pages
/// and tokens, and its package id. Everything in it is outside input.</summary>
public abstract class StoreAppListing
{
    [JsonPropertyName("appName")] public string? AppName { get; set; }
    [JsonPropertyName("appleid")] public string? AppleId { get; set; }
    [JsonPropertyName("providerToken")] public string? ProviderToken { get; set; }
    [JsonPropertyName("campaignToken")] public string? CampaignToken { get; set; }
    /// <summary>The app's package id: its install-tracking id and the desktop entry it is started by.</summary>
    [JsonPropertyName("urlscheme")] public string? UrlScheme { get; set; }
    [JsonPropertyName("urlappstore")] public string? URLAppsStore { get; set; }
    [JsonPropertyName("urlandroid")] public string? URLGoogleStore { get; set; }
}

/// <summary>One advertised app of a feed. The same object travels to every view and to the store opening.</summary>
public sealed class AdContainer : StoreAppListing
{
    [JsonPropertyName("isActive")] public bool IsActive { get; set; }
    [JsonPropertyName("images")] public List<ImagesProperty>? Images { get; set; }
}

/// <summary>The kinds of picture a feed gives an app; entries name them by the member's name.</summary>
public enum ImagePropertyType
{
    banner = 0,
    icon = 1,
    iconbutton = 2,
}

/// <summary>One picture of an advertised app.</summary>
public sealed class ImagesProperty
{
    [JsonPropertyName("imageType")] public string? ImageType { get; set; }
    [JsonPropertyName("imagePath")] public string? ImagePath { get; set; }
    /// <summary>Part of the local file name: flipping it makes every player fetch the picture again.</summary>
    [JsonPropertyName("version")] public bool Version { get; set; }
    [JsonPropertyName("locale")] public string? Locale { get; set; }
    [JsonPropertyName("buttonText")] public string? ButtonText { get; set; }
    [JsonPropertyName("buttonmainColor")] public string? ButtonMainColor { get; set; }
    [JsonPropertyName("buttonoutlineColor")] public string? ButtonOutlineColor { get; set; }
    /// <summary>The local file of the picture, filled by the catalogue; empty while it was not fetched in this run.</summary>
    [JsonIgnore] public string LocalPathImage { get; set; } = "";
}

public static class ImagesPropertyExtension
{
    /// <summary>The first entry of the type and locale, in array order; null (and an error) when there is none.</summary>
    public static ImagesProperty? GetImagePropByType(this IEnumerable<ImagesProperty>? images, ImagePropertyType type, string locale)
    {
        string name = type.ToString();
        var found = images?.FirstOrDefault(i => i != null && i.ImageType == name && i.Locale == locale);
        if (found == null) Log.Error("Invalid image type: " + name);
        return found;
    }
}

/// <summary>The name of one feed: the key under which it is fetched, cached and delivered; "None" means no feed.</summary>
public sealed class AdvertisingInternalID
{
    public const string None = "None";

    public int selectedId;
    public string keyName = None;

    public override string ToString() => keyName;
}

/// <summary>One feed of the catalogue: its key, its address (relative to the ads base setting) and whether apps
/// already installed stay in it.</summary>
public sealed class AdJsonProperty
{
    public AdvertisingInternalID jsonPropertyKey = new();
    public string urlJsonIos = "";
    public string urlJsonAndroid = "";
    public string localPathName = "appsjson";
    public bool canDownloadInstalledApps;
}
