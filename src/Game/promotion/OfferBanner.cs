using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;
using Trekka.Engine.Signals;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;
using VantryCore.Utils;
using CorePrefs = VantryCore.Utils.UserPrefs.UserPreferences;

namespace Trekka;

/// <summary>Raised just before the offer banner pops up by itself.</summary>
public sealed class AdBannerShowOnStartSignal : Signal { }

/// <summary>The languages the offer banner has pictures in; any other language shows the English one.</summary>
public static class LanguageCodeValue
{
    public const string DefaultLanguageCode = "en";
    public static readonly IReadOnlyList<string> LanguagesCode = new[] { "en", "ru", "de", "es", "it", "pt", "fr", "sv", "nl" };

    public static string GetCurrentLanguageCode(string? language) =>
        language != null && LanguagesCode.Contains(language) ? language : DefaultLanguageCode;
}

/// <summary>
/// The offer of one other app of the maker, for the whole run: whether the offer feed's last app is on offer,
/// and whether its banner may pop up by itself (from the sixth start on, fewer than five times per game version,
/// at most once a local day). The date of the last pop-up and the counts live in the user data.
/// </summary>
public sealed class PreOrderWexoRelease : Behaviour
{
    public const string LastDayKey = "LastShowPopupDay";
    public const string LastMonthKey = "LastShowPopupMonth";
    public const string LastYearKey = "LastShowPopupYear";
    public const int MaxPopupsPerVersion = 5;

    public static bool WexoIsAvailableToOffer;
    /// <summary>The pre-order variant: never on in this build.</summary>
    public static bool WexoIsAvailableToPreOrder;
    /// <summary>The game was opened from a notification of the offer; nothing in this build sets it.</summary>
    public static bool ShowDownloadWexoGamePopupByPush;
    public static bool CanShowPreorderOrOffer;
    public static string CurrentJsonKey = AdvertisingInternalID.None;

    public AdvertisingInternalID jsonKeyPreOrder = new();
    public AdvertisingInternalID jsonKeyOfferWexo = new();

    static string _currentAppName = "";

    static Prefs.Data Prefs => CorePrefs.UserPrefs;

    protected override void OnWake()
    {
        SignalHub.Get<WaitAdContainers>().AddListener(ReceiveAdContainers);
        SignalHub.Get<AdBannerShowOnStartSignal>().AddListener(ShowPopupOnStart);
    }

    protected override void OnStart()
    {
        SignalHub.Get<TryGetAdContainers>().Dispatch(jsonKeyPreOrder.keyName);
        SignalHub.Get<TryGetAdContainers>().Dispatch(jsonKeyOfferWexo.keyName);
    }

    protected override void OnDestroyed()
    {
        SignalHub.Get<WaitAdContainers>().RemoveListener(ReceiveAdContainers);
        SignalHub.Get<AdBannerShowOnStartSignal>().RemoveListener(ShowPopupOnStart);
    }

    void ReceiveAdContainers(string key, List<AdContainer> containers)
    {
        // The pre-order feed changes nothing in this build; only the offer feed counts.
        if (key != jsonKeyOfferWexo.keyName || key == AdvertisingInternalID.None) return;
        var last = containers.Count > 0 ? containers[^1] : null;
        WexoIsAvailableToOffer = last != null && last.IsActive;
        if (WexoIsAvailableToOffer)
        {
            _currentAppName = last!.AppName ?? "";
            CurrentJsonKey = key;
            WexoIsAvailableToPreOrder = false;
        }
        UpdateAvailableStatusOfWexo();
    }

    static void UpdateAvailableStatusOfWexo()
    {
        if (WexoIsAvailableToOffer || WexoIsAvailableToPreOrder) UpdateCanShowPopupOnStart();
        else CurrentJsonKey = AdvertisingInternalID.None;
    }

    void ShowPopupOnStart()
    {
        IncrementPopupShowCount(_currentAppName);
        UpdateCanShowPopupOnStart();
    }

    /// <summary>The side button stands from the sixth start on.</summary>
    public static bool CanShowButton() => CorePrefs.Session > 5;

    /// <summary>True when the banner has not popped up by itself on today's local date.</summary>
    public static bool CanShowPopupOnStart()
    {
        var today = Clock.Now;
        return today.Day != Prefs.Get(LastDayKey, 0) || today.Month != Prefs.Get(LastMonthKey, 0) || today.Year != Prefs.Get(LastYearKey, 0);
    }

    public static void SetCurrentDate(DateTime date)
    {
        Prefs.Set(LastDayKey, date.Day);
        Prefs.Set(LastMonthKey, date.Month);
        Prefs.Set(LastYearKey, date.Year);
        Prefs.Save();
    }

    static string CountKey(string name) => name + "_" + Device.AppVersion + "_popup_show_count";

    public static int GetPopupShowCount(string name) => Prefs.Get(CountKey(name), 0);

    public static void IncrementPopupShowCount(string name)
    {
        Prefs.Set(CountKey(name), GetPopupShowCount(name) + 1);
        Prefs.Save();
    }

    public static void UpdateCanShowPopupOnStart() =>
        CanShowPreorderOrOffer = CurrentJsonKey != AdvertisingInternalID.None && CorePrefs.Session >= 6
            && GetPopupShowCount(_currentAppName) < MaxPopupsPerVersion;

    /// <summary>Forgets the run's offer (a new run in the same process).</summary>
    internal static void ResetForTests()
    {
        WexoIsAvailableToOffer = WexoIsAvailableToPreOrder = ShowDownloadWexoGamePopupByPush = CanShowPreorderOrOffer = false;
        CurrentJsonKey = AdvertisingInternalID.None;
        _currentAppName = "";
    }
}

/// <summary>
/// The offer banner: a pop-up with the offered app's large picture (in the player's language when it is one of
/// the banner's nine, else English) and a button in the offer's colours; a tap on either goes to the app's store
/// page behind the connection check and the parental gate, and the banner closes once the page opens.
/// </summary>
public sealed class AdBannerWexo : BasePopup
{
    public UiRawImage? rawImage;
    public UiImage? mainButtonImage;
    public UiImage? outlineButtonImage;
    public UiText? buttonText;

    AdContainer? _adContainer;
    Texture? _loadedTexture;
    ImagesProperty? _imagesProperty;
    string _typeName = "sale";
    string _scene = "outdoor";
    bool _listening;

    public AdContainer? Container => _adContainer;
    public string TypeName => _typeName;

    public void Init(AdContainer container, string scene)
    {
        _adContainer = container;
        _scene = scene;
        _typeName = PreOrderWexoRelease.WexoIsAvailableToOffer || PreOrderWexoRelease.ShowDownloadWexoGamePopupByPush ? "sale"
            : PreOrderWexoRelease.WexoIsAvailableToPreOrder ? "preorder" : _typeName;
        Load();
    }

    void Load()
    {
        DestroyTexture();
        if (_adContainer == null) return;
        _imagesProperty = _adContainer.Images.GetImagePropByType(ImagePropertyType.banner, LanguageCodeValue.GetCurrentLanguageCode(CorePrefs.Language));
        if (_imagesProperty == null) return;
        _loadedTexture = VantryCore.Utils.LocalLoad.LoadTextureFromCache.GetTextureByPath(_imagesProperty.LocalPathImage);
        if (rawImage != null && _loadedTexture != null)
        {
            rawImage.Texture = _loadedTexture;
            rawImage.Color = Color.White;
        }
        // A colour from the feed that does not parse keeps the banner's own.
        if (mainButtonImage != null && Color.TryParseHex("#" + _imagesProperty.ButtonMainColor, out var main)) mainButtonImage.Color = main;
        if (outlineButtonImage != null && Color.TryParseHex("#" + _imagesProperty.ButtonOutlineColor, out var outline)) outlineButtonImage.Color = outline;
        // The feed's text is shown as plain text, never read as a term or markup.
        if (buttonText != null) buttonText.Text = _imagesProperty.ButtonText ?? "";
    }

    public override void Show(Action? onComplete)
    {
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("show_push_banner", Params());
        base.Show(onComplete);
    }

    Dictionary<string, object?> Params() => new() { ["type"] = _typeName, ["scene"] = _scene };

    /// <summary>The picture and the button: the store road of the offered app.</summary>
    public void OpenWexoLink()
    {
        if (_adContainer == null) return;
        SetHits(false);
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("tapon_push_banner", Params());
        if (_listening) SignalHub.Get<OpeningStoreSignal>().RemoveListener(OpenStore);
        SignalHub.Get<OpeningStoreSignal>().AddListener(OpenStore);
        _listening = true;
        SignalHub.Get<OpenAppStore>().Dispatch(_adContainer);
        SetHits(true);
    }

    void SetHits(bool on)
    {
        if (rawImage != null) rawImage.RaycastTarget = on;
        if (mainButtonImage != null) mainButtonImage.RaycastTarget = on;
    }

    /// <summary>The store page of the offered app opens: the banner closes.</summary>
    public void OpenStore(string urlScheme)
    {
        if (_adContainer == null || urlScheme != _adContainer.UrlScheme) return;
        SignalHub.Get<OpeningStoreSignal>().RemoveListener(OpenStore);
        _listening = false;
        Hide();
    }

    void DestroyTexture()
    {
        if (_loadedTexture != null) EngineObject.Destroy(_loadedTexture);
        _loadedTexture = null;
    }

    protected override void OnDestroyed()
    {
        if (_listening) SignalHub.Get<OpeningStoreSignal>().RemoveListener(OpenStore);
        DestroyTexture();
        base.OnDestroyed();
    }
}

/// <summary>The offer's side button: the offered app's small picture on a badge that slides in from the screen's
/// edge; a tap opens the offer banner again (which counts as a show, but not as a pop-up of the day).</summary>
public sealed class AdButtonWexo : Behaviour
{
    public UiRawImage? _rawImage;
    public Vector2 _hidePosition;
    public Vector2 _showPosition;
    public float _durationTween = 1;

    UiRect? _rectTransform;
    AdContainer? _adContainer;
    AdBannerWexo? _adBannerWexo;
    bool _isInit;
    Texture? _texture;
    Tween? _slide;

    public bool IsInit => _isInit;

    protected override void OnWake()
    {
        _rectTransform = GetComponent<UiRect>();
        SignalHub.Get<AppInstalledSignal>().AddListener(OnAppInstalled);
    }

    public void Init(AdContainer container, AdBannersPopupLoader loader)
    {
        _adContainer = container;
        _adBannerWexo = loader.ADBannerWexo;
        Entity.SetActive(true);
        _isInit = true;
        if (_texture != null) EngineObject.Destroy(_texture);
        _texture = null;
        var image = container.Images.GetImagePropByType(ImagePropertyType.iconbutton, "en");
        if (image != null && _rawImage != null)
        {
            _texture = VantryCore.Utils.LocalLoad.LoadTextureFromCache.GetTextureByPath(image.LocalPathImage);
            if (_texture != null)
            {
                _rawImage.Texture = _texture;
                _rawImage.Color = Color.White;
                _rawImage.Entity.GetComponent<UiRect>()!.SizeDelta = new Vector2(_texture.Width, _texture.Height);
            }
        }
        OnShow();
    }

    public void OnShow()
    {
        if (!_isInit) return;
        if (_adContainer != null && AdvertisingInstallApps.GetAppIsWasBeenInstalled(_adContainer.UrlScheme)) return;
        SlideTo(_showPosition);
    }

    public void OnHide() => SlideTo(_hidePosition);

    public void OpenADPopup() => _adBannerWexo?.Show();

    void SlideTo(Vector2 to)
    {
        if (_rectTransform == null) return;
        _slide?.Kill();
        var r = _rectTransform;
        _slide = Tweening.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, to, _durationTween).SetTarget(r);
    }

    void OnAppInstalled(string _)
    {
        if (_rectTransform == null) return;
        if (Vector2.Distance(_rectTransform.AnchoredPosition, _hidePosition) < 0.00001f) OnShow();
        else if (_adContainer != null && AdvertisingInstallApps.GetAppIsWasBeenInstalled(_adContainer.UrlScheme)) SlideTo(_hidePosition);
    }

    protected override void OnDestroyed()
    {
        SignalHub.Get<AppInstalledSignal>().RemoveListener(OnAppInstalled);
        _slide?.Kill();
        if (_texture != null) EngineObject.Destroy(_texture);
    }
}

/// <summary>
/// Builds the offer banner in the outdoor menu from the offer's feed: from the sixth start on it makes the banner
/// and the side button, and when the banner may pop up by itself today, pops it up and keeps the date. Nothing
/// is built while the offered app is installed.
/// </summary>
public sealed class AdBannersPopupLoader : OfferFeedListener
{
    public const string TemplateFolder = "Popups/AdBanners/";

    /// <summary>Makes the banner of a template under the parent; null (and an error naming the feed) without one.</summary>
    internal static AdBannerWexo? BuildBanner(string name, Transform? parent, string key)
    {
        var template = Resources.Load<Entity>(TemplateFolder + name);
        var banner = template == null ? null : Spawn.Copy(template, parent).GetComponent<AdBannerWexo>();
        if (banner == null) Log.Error($"The offer banner of the feed {key} has no template");
        return banner;
    }

    public Transform? pullingParent;
    public AdButtonWexo? adButtonWexo;

    string _checkedAppName = "";
    public AdBannerWexo? ADBannerWexo { get; private set; }

    protected override string FeedKey => PreOrderWexoRelease.CurrentJsonKey;

    protected override void OnDelivered(string key, AdContainer container)
    {
        StopListening();
        _checkedAppName = container.UrlScheme ?? "";
        if (!string.IsNullOrEmpty(_checkedAppName) && InstalledAppChecker.CheckInstallApp(_checkedAppName)) return;
        if (!PreOrderWexoRelease.CanShowButton()) return;
        string? name = PreOrderWexoRelease.WexoIsAvailableToOffer ? "WexoOfferPopup" : PreOrderWexoRelease.WexoIsAvailableToPreOrder ? "WexoPreorderPopup" : null;
        ADBannerWexo = name == null ? null : BuildBanner(name, pullingParent, key);
        if (ADBannerWexo == null) return;
        ADBannerWexo.Init(container, "outdoor");
        adButtonWexo?.Init(container, this);
        if (PreOrderWexoRelease.CanShowPreorderOrOffer && PreOrderWexoRelease.CanShowPopupOnStart())
        {
            SignalHub.Get<AdBannerShowOnStartSignal>().Dispatch();
            ADBannerWexo.Show();
            PreOrderWexoRelease.SetCurrentDate(Clock.Now);
        }
    }
}

/// <summary>
/// The offer's place in the parents' settings: the more-apps list, or in its place a banner of the offer (or the
/// pre-order). This build plays as Android, where the list always stands; elsewhere the offer's banner stands
/// while the offer is on and its app is not installed, and its showing is reported once per opening.
/// </summary>
public sealed class AdSettingsBannerWexo : OfferFeedListener
{
    public Entity? _preorderBanner;
    public Entity? _moreAppsBanner;
    public Entity? _offerBanner;

    AdContainer? _adContainer;
    string _currentType = "sale";
    string _currentUrlScheme = "";
    bool _isSendPreorder, _isSendOffer;

    protected override string FeedKey => PreOrderWexoRelease.CurrentJsonKey;

    protected override void OnDelivered(string key, AdContainer container)
    {
        _adContainer = container;
        _currentUrlScheme = container.UrlScheme ?? "";
        UpdateSlot();
        StopListening();
    }

    protected override void OnEnabled() => UpdateSlot();

    protected override void OnDisabled() => _isSendPreorder = _isSendOffer = false;

    void UpdateSlot()
    {
        bool installed = _currentUrlScheme.Length > 0 && InstalledAppChecker.CheckInstallApp(_currentUrlScheme);
        if (PlatformDependentObjects.CurrentPlatform == BuildPlatform.Android || installed
            || !(PreOrderWexoRelease.WexoIsAvailableToOffer || PreOrderWexoRelease.WexoIsAvailableToPreOrder))
        {
            SwitchGameObjectState(_moreAppsBanner, true);
            SwitchGameObjectState(_offerBanner, false);
            SwitchGameObjectState(_preorderBanner, false);
            return;
        }
        SwitchGameObjectState(_moreAppsBanner, false);
        if (PreOrderWexoRelease.WexoIsAvailableToOffer)
        {
            SwitchGameObjectState(_offerBanner, true);
            SwitchGameObjectState(_preorderBanner, false);
            _currentType = "sale";
            if (!_isSendOffer) SendShow();
            _isSendOffer = true;
        }
        else
        {
            SwitchGameObjectState(_preorderBanner, true);
            SwitchGameObjectState(_offerBanner, false);
            _currentType = "preorder";
            if (!_isSendPreorder) SendShow();
            _isSendPreorder = true;
        }
    }

    void SendShow() => Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("show_push_banner",
        new Dictionary<string, object?> { ["type"] = _currentType, ["scene"] = "settings" });

    /// <summary>The offer's banner in the settings: its store page (the settings stand behind the gate already).</summary>
    public void OpenWexoLink()
    {
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("tapon_push_banner",
            new Dictionary<string, object?> { ["type"] = _currentType, ["scene"] = "settings" });
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("settings_tab_tap",
            new Dictionary<string, object?> { ["tab"] = "main", ["button"] = "banner" });
        if (_adContainer == null)
        {
            Log.Warning("AdContainer is null");
            return;
        }
        SignalHub.Get<OpenStoreWithoutParentGate>().Dispatch(_adContainer);
    }

    public void SwitchGameObjectState(Entity? target, bool value) => target?.SetActive(value);
}

/// <summary>Shows the offer banner when the game was opened from a notification of the offer. Nothing in this
/// build opens the game that way, so it waits idle.</summary>
public sealed class PushPopupShowDispatcher : OfferFeedListener
{
    public AdvertisingInternalID jsonKeyOfferWexo = new();
    public Transform? pullingParent;

    public AdBannerWexo? ADBannerWexo { get; private set; }

    protected override string FeedKey => jsonKeyOfferWexo.keyName;

    protected override void OnDelivered(string key, AdContainer container)
    {
        StopListening();
        if (!PreOrderWexoRelease.ShowDownloadWexoGamePopupByPush) return;
        if (!string.IsNullOrEmpty(container.UrlScheme) && InstalledAppChecker.CheckInstallApp(container.UrlScheme)) return;
        ADBannerWexo = AdBannersPopupLoader.BuildBanner("WexoOfferPopup", pullingParent, key);
        if (ADBannerWexo == null) return;
        ADBannerWexo.Init(container, "push");
        ADBannerWexo.Show();
        PreOrderWexoRelease.SetCurrentDate(Clock.Now);
        PreOrderWexoRelease.ShowDownloadWexoGamePopupByPush = false;
    }
}

/// <summary>The base of the offer's pieces in the scenes: listens to the catalogue from waking, asks for its feed
/// when it starts (a feed key of "None" is only logged) and hands on the last app of each delivery of that key.</summary>
public abstract class OfferFeedListener : Behaviour
{
    bool _listening;

    /// <summary>The feed it follows, read at each delivery.</summary>
    protected abstract string FeedKey { get; }

    protected abstract void OnDelivered(string key, AdContainer container);

    protected override void OnWake()
    {
        _listening = true;
        SignalHub.Get<WaitAdContainers>().AddListener(Receive);
    }

    protected override void OnStart()
    {
        if (FeedKey == AdvertisingInternalID.None)
        {
            Log.Warning("jsonPropertyKey is None key");
            return;
        }
        SignalHub.Get<TryGetAdContainers>().Dispatch(FeedKey);
    }

    void Receive(string key, List<AdContainer> containers)
    {
        if (key != FeedKey || key == AdvertisingInternalID.None || containers.Count == 0) return;
        OnDelivered(key, containers[^1]);
    }

    protected void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        SignalHub.Get<WaitAdContainers>().RemoveListener(Receive);
    }

    protected override void OnDestroyed() => StopListening();
}
