using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;
using Trekka.Engine.Signals;
using Trekka.Engine.UI;
using VantryCore.Utils;

namespace Trekka;

/// <summary>
/// The parents' list of the maker's other apps in the settings: asks the catalogue for its feed, and when the
/// feed comes, looks again at which apps are installed, makes one row per app in feed order and lets the list
/// scroll. Until then a loading note stands in its place.
/// </summary>
public sealed class SettingsMoreAppsButtons : Behaviour
{
    public AdvertisingInternalID jsonPropertyKey = new();
    public ScrollView? scrollRect;
    /// <summary>Where the rows go (the scroll view's content).</summary>
    public UiRect? pullingPlaceContent;
    /// <summary>The row template.</summary>
    public Entity? adButtonGameObject;
    public Entity? loadingText;

    readonly List<AdSettingsButton> rows = new();
    bool listening;

    public IReadOnlyList<AdSettingsButton> Rows => rows;

    protected override void OnWake()
    {
        if (scrollRect == null)
        {
            Log.Error($"The component was not specified {nameof(ScrollView)}");
            return;
        }
        scrollRect.Enabled = false;
        SignalHub.Get<WaitAdContainers>().AddListener(OnDelivered);
        listening = true;
    }

    protected override void OnStart()
    {
        if (jsonPropertyKey.keyName == AdvertisingInternalID.None)
        {
            Log.Warning("jsonPropertyKey is None key");
            return;
        }
        if (listening) SignalHub.Get<TryGetAdContainers>().Dispatch(jsonPropertyKey.keyName);
    }

    protected override void OnDestroyed() => SignalHub.Get<WaitAdContainers>().RemoveListener(OnDelivered);

    void OnDelivered(string key, List<AdContainer> containers)
    {
        if (key != jsonPropertyKey.keyName || !listening) return;
        listening = false;
        SignalHub.Get<WaitAdContainers>().RemoveListener(OnDelivered);
        AdvertisingInstallApps.Watch(containers.Select(c => c.UrlScheme));
        AdvertisingInstallApps.CheckInstalledAppsWithoutTasks();
        if (adButtonGameObject != null && pullingPlaceContent != null)
        {
            foreach (var container in containers)
            {
                var row = Spawn.Copy(adButtonGameObject, pullingPlaceContent.Entity.Transform);
                row.SetActive(true);
                var button = row.GetComponent<AdSettingsButton>();
                if (button == null) continue;
                button.LoadAd(container);
                rows.Add(button);
            }
        }
        if (loadingText != null) loadingText.SetActive(false);
        if (scrollRect != null) scrollRect.Enabled = true;
    }
}

/// <summary>
/// One row of the parents' list: the app's icon and name, and a button to get it from its store (when it is
/// not installed) or to open it (when it is). The settings stand behind the parental gate, so neither asks it
/// again. The name comes from the feed as a text term and is shown as plain text.
/// </summary>
public sealed class AdSettingsButton : Behaviour
{
    public UiRawImage? _icon;
    public UiText? _title;
    public Entity? _downloadButton;
    public Entity? _doneButton;

    AdContainer? _container;
    Texture? _texture;

    public AdContainer? Container => _container;

    protected override void OnWake() => SignalHub.Get<AppInstalledSignal>().AddListener(OnAppInstalled);

    protected override void OnEnabled() => UpdateButtons();

    protected override void OnDestroyed()
    {
        SignalHub.Get<AppInstalledSignal>().RemoveListener(OnAppInstalled);
        DestroyTexture();
    }

    void OnAppInstalled(string id)
    {
        if (_container != null && id == _container.UrlScheme) UpdateButtons();
    }

    public void LoadAd(AdContainer container)
    {
        DestroyTexture();
        _container = container;
        UpdateButtons();
        var image = container.Images.GetImagePropByType(ImagePropertyType.icon, "en");
        if (image != null && _icon != null)
        {
            _texture = VantryCore.Utils.LocalLoad.LoadTextureFromCache.GetTextureByPath(image.LocalPathImage);
            _icon.Texture = _texture;
        }
        if (_title != null)
        {
            string term = image?.ButtonText ?? "";
            string text = term.Length > 0 ? Engine.Localization.Texts.Translate(term) : "";
            if (text.Length == 0 || text == term) text = container.AppName ?? "";
            _title.Text = text;
        }
    }

    void UpdateButtons()
    {
        bool installed = _container != null && AdvertisingInstallApps.GetAppIsWasBeenInstalled(_container.UrlScheme);
        if (_downloadButton != null) _downloadButton.SetActive(!installed);
        if (_doneButton != null) _doneButton.SetActive(installed);
    }

    /// <summary>The get button: its store page (the connection is checked first).</summary>
    public void TryGoToStore()
    {
        if (_container == null) return;
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("tapon_ads", new Dictionary<string, object?>
        {
            ["name"] = _container.AppName,
            ["scene"] = "settings",
        });
        SignalHub.Get<AdTypeSendSignal>().Dispatch("settings");
        SignalHub.Get<OpenStoreWithoutParentGate>().Dispatch(_container);
    }

    /// <summary>The open button: starts the installed app.</summary>
    public void OpenApp()
    {
        if (_container != null) GoToStore.OpenInstalledApp(_container, withGate: false);
    }

    void DestroyTexture()
    {
        if (_texture != null) EngineObject.Destroy(_texture);
        _texture = null;
    }
}
