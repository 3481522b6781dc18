using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using VantryCore.Utils.Downloading;
using VantryCore.Utils.InternetConnection;
using VantryCore.Utils.LocalLoaders;

namespace Trekka;

/// <summary>
/// The catalogue of the maker's other apps. For every feed row it fetches the feed by GET from the ads base
/// setting (TREKKA_ADS_URL) plus the row's own path, keeps the last good copy in "Advertising/&lt;key&gt;_data.bor"
/// for offline starts, fetches the pictures in the current language and "en", and hands the feed's apps to
/// every view that asks for the key, once every kept app's pictures are on disk.
/// Everything in a feed is outside input: key, version, locale, app name and picture type name picture files
/// only through the data folder's safe names (a refused name drops that app with a warning); an app whose
/// picture cannot be fetched is dropped for the run and the others are delivered. A feed keeps its first
/// <see cref="MaxFeedApps"/> apps and an app its first <see cref="MaxAppPictures"/> pictures, each cut with one
/// warning, so a feed gone wrong cannot have the game fetch pictures without end.
/// </summary>
public sealed class AdController : Behaviour
{
    public const string CacheFolder = "Advertising";

    /// <summary>The most apps a feed shows: the maker's other apps are a few dozen.</summary>
    public const int MaxFeedApps = 50;

    /// <summary>The most pictures fetched for one app (its banner, icon and button in two languages).</summary>
    public const int MaxAppPictures = 8;

    /// <summary>Fetch the feeds as soon as the object wakes.</summary>
    public bool _initOnStart = true;
    public AdJsonProperty[] adJsonProperties = Array.Empty<AdJsonProperty>();

    GetJsonData? _getJsonData;
    TextureDownloader? _textureDownloader;
    CacheJsonLoader? _cacheJsonLoader;
    readonly Dictionary<string, List<AdContainer>> _downloadedContainers = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _targetDownloadCount = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _generation = new(StringComparer.Ordinal);

    /// <summary>The apps delivered or waiting for their pictures, per key (for tools that report the state).</summary>
    public IReadOnlyDictionary<string, List<AdContainer>> Downloaded => _downloadedContainers;

    protected override void OnWake()
    {
        _getJsonData = GetComponent<GetJsonData>() ?? Entity.AddComponent<GetJsonData>();
        _textureDownloader = GetComponent<TextureDownloader>() ?? Entity.AddComponent<TextureDownloader>();
        _cacheJsonLoader = new CacheJsonLoader(CacheFolder);
        if (_initOnStart) StartInitJsonProperty();
    }

    protected override void OnEnabled() => SignalHub.Get<TryGetAdContainers>().AddListener(ReceiveContainersToAdComponents);

    protected override void OnDestroyed() => SignalHub.Get<TryGetAdContainers>().RemoveListener(ReceiveContainersToAdComponents);

    void StartInitJsonProperty()
    {
        foreach (var row in adJsonProperties)
        {
            if (row?.jsonPropertyKey == null) continue;
            string key = row.jsonPropertyKey.keyName;
            if (key == AdvertisingInternalID.None) continue;
            if (!SafeDataPath.IsPlainFileName(key, out var reason))
            {
                Log.Warning($"Ad feed key \"{key}\" refused: {reason}");
                continue;
            }
            _targetDownloadCount[key] = 0;
            _downloadedContainers[key] = new List<AdContainer>();
            // This desktop build takes the Android address.
            string? url = FeedAddress(row.urlJsonAndroid);
            var checker = InternetChecker.Instance;
            if (checker == null) continue;
            if (!checker.IsInternetAvailable()) LoadCache(row);
            else
            {
                // A desktop nearly always has a route; when the probe then fails, the cached copy stands in
                // until the feed itself comes.
                checker.CheckConnection(online => { if (!online) LoadCache(row); });
            }
            checker.InvokeOnConnection(() => _getJsonData!.DownloadJson<AdvertisingProperty>(url, document =>
            {
                _downloadedContainers[key] = new List<AdContainer>();
                ReceiveData(row, document, fromCache: false);
            }));
        }
    }

    /// <summary>The feed's address: the ads base setting joined with the row's own path; null (and the download
    /// logs "Url is empty") without a base or when the row's path is itself an address.</summary>
    internal static string? FeedAddress(string? path)
    {
        string? root = Settings.Current.AdsUrl;
        if (string.IsNullOrEmpty(root) || string.IsNullOrWhiteSpace(path)) return null;
        if (path.Contains("://", StringComparison.Ordinal)) return null;
        string joined = root.TrimEnd('/') + "/" + path.Trim().TrimStart('/');
        return WebRequest.IsWebAddress(joined) ? joined : null;
    }

    void LoadCache(AdJsonProperty row)
    {
        string key = row.jsonPropertyKey.keyName;
        // A fresh download of this run always wins over the cached copy.
        if (_generation.GetValueOrDefault(key) > 0) return;
        _cacheJsonLoader!.LoadLocalData<AdvertisingProperty>(key, document =>
        {
            if (document == null || _generation.GetValueOrDefault(key) > 0) return;
            _downloadedContainers[key] = new List<AdContainer>();
            ReceiveData(row, document, fromCache: true);
        });
    }

    void ReceiveData(AdJsonProperty row, AdvertisingProperty document, bool fromCache)
    {
        string key = row.jsonPropertyKey.keyName;
        if (document.AdContainers is { Count: > MaxFeedApps } all)
        {
            Log.Warning($"Ad feed {key} holds {all.Count} apps: only the first {MaxFeedApps} are shown");
            document.AdContainers = all.GetRange(0, MaxFeedApps);
        }
        if (!fromCache)
        {
            _cacheJsonLoader!.SaveDataInCacheFile(key, document);
            _generation[key] = _generation.GetValueOrDefault(key) + 1;
        }
        InitDownloadTextures(row, document, fromCache ? 0 : _generation[key]);
    }

    void InitDownloadTextures(AdJsonProperty row, AdvertisingProperty document, int generation)
    {
        string key = row.jsonPropertyKey.keyName;
        var containers = (document.AdContainers ?? new List<AdContainer>()).Where(c => c != null).ToList();
        _targetDownloadCount[key] = containers.Count;
        string language = Engine.Localization.Texts.Code;
        foreach (var container in containers)
        {
            if (!string.IsNullOrEmpty(container.UrlScheme) && !row.canDownloadInstalledApps && InstalledAppChecker.CheckInstallApp(container.UrlScheme))
            {
                _targetDownloadCount[key]--;
                continue;
            }
            var pack = ImagePack(key, container, language);
            if (pack == null)
            {
                Drop(key, generation);
                continue;
            }
            if (pack.Count == 0)
            {
                Complete(key, container, generation);
                continue;
            }
            _textureDownloader!.StartLoadPack(pack, () => Complete(key, container, generation), () => Drop(key, generation));
        }
        ReceiveContainersToAdComponents(key);
    }

    /// <summary>The pictures of one app to fetch (file to address), naming each entry's local file; null when a
    /// name is refused, and then the app is left out.</summary>
    static Dictionary<string, string>? ImagePack(string key, AdContainer container, string language)
    {
        var pack = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var image in container.Images ?? new List<ImagesProperty>())
        {
            if (image == null) continue;
            image.LocalPathImage = "";
            if (!SafeDataPath.IsPlainFileName(image.Locale, out var reason))
            {
                Log.Warning($"Ad feed {key}: a picture of \"{container.AppName}\" is skipped: its locale \"{image.Locale}\" cannot name a file ({reason})");
                continue;
            }
            if (image.Locale != language && image.Locale != "en") continue;
            string? path = SafeDataPath.PersistentFile("Ad picture", "ad{0}_Version{1}_{2}_{3}_{4}.png",
                key, image.Version ? "True" : "False", image.Locale, container.AppName, image.ImageType);
            if (path == null || string.IsNullOrEmpty(container.AppName) || string.IsNullOrEmpty(image.ImageType))
            {
                Log.Warning($"Ad feed {key}: the app \"{container.AppName}\" is left out: a picture of it has no safe file name");
                return null;
            }
            if (!WebRequest.IsWebAddress(image.ImagePath))
            {
                Log.Warning($"Ad feed {key}: the app \"{container.AppName}\" is left out: a picture address is not http(s)");
                return null;
            }
            if (pack.Count >= MaxAppPictures && !pack.ContainsKey(path))
            {
                Log.Warning($"Ad feed {key}: the app \"{container.AppName}\" has more than {MaxAppPictures} pictures: the others are not fetched");
                break;
            }
            image.LocalPathImage = path;
            pack.TryAdd(path, image.ImagePath!);
        }
        return pack;
    }

    void Complete(string key, AdContainer container, int generation)
    {
        if (generation != _generation.GetValueOrDefault(key)) return;
        _downloadedContainers[key].Add(container);
        ReceiveContainersToAdComponents(key);
    }

    /// <summary>An app whose pictures did not all come is left out of this run's list.</summary>
    void Drop(string key, int generation)
    {
        if (generation != _generation.GetValueOrDefault(key)) return;
        _targetDownloadCount[key]--;
        ReceiveContainersToAdComponents(key);
    }

    /// <summary>Delivers the key's list when every kept app is complete (also the answer to a view's request).</summary>
    public void ReceiveContainersToAdComponents(string key)
    {
        if (!IsAllAdsDownloaded(key)) return;
        SignalHub.Get<WaitAdContainers>().Dispatch(key, _downloadedContainers[key]);
    }

    bool IsAllAdsDownloaded(string key) =>
        _downloadedContainers.TryGetValue(key, out var list) && _targetDownloadCount.TryGetValue(key, out int target)
        && list.Count > 0 && target > 0 && list.Count >= target;
}
