using System.Collections;
using System.Numerics;
using _Scripts._UI;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;
using Trekka.Engine.Signals;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;
using VantryCore.Scroll.UI;
using VantryCore.Utils;

namespace Trekka;

/// <summary>
/// The base of the views that show the maker's other apps on the child's screens: when its object wakes it asks
/// the catalogue for its feed, and the first delivery of that feed builds it (<see cref="OnInit"/>); later
/// deliveries change nothing. <see cref="Show"/> and <see cref="Hide"/> are for the scene's buttons and events.
/// </summary>
public abstract class AdComponentBase : Behaviour
{
    public AdvertisingInternalID jsonPropertyKey = new();

    /// <summary>The delivered apps, in feed order; null until the feed came.</summary>
    [NotContent] public List<AdContainer>? AdContainers { get; protected set; }

    bool _listening;

    protected override void OnWake()
    {
        OnAwakened();
        if (jsonPropertyKey.keyName == AdvertisingInternalID.None)
        {
            Log.Warning("jsonPropertyKey is None key");
            return;
        }
        _listening = true;
        SignalHub.Get<WaitAdContainers>().AddListener(Receive);
        SignalHub.Get<TryGetAdContainers>().Dispatch(jsonPropertyKey.keyName);
    }

    void Receive(string key, List<AdContainer> containers)
    {
        if (AdContainers != null || key != jsonPropertyKey.keyName) return;
        StopListening();
        AdContainers = containers;
        OnInit();
    }

    void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        SignalHub.Get<WaitAdContainers>().RemoveListener(Receive);
    }

    protected override void OnDestroyed()
    {
        StopListening();
        OnBeginDestroy();
    }

    public void Show() => OnShow();

    public void Hide() => OnHide();

    protected virtual void OnAwakened() { }
    protected virtual void OnInit() { }
    protected virtual void OnShow() { }
    protected virtual void OnHide() { }
    protected virtual void OnBeginDestroy() { }

    /// <summary>The camera's width over its height: below 1.4 the screen counts as a tablet's.</summary>
    internal static float Aspect()
    {
        var camera = Camera.Main;
        if (camera != null && camera.Aspect > 0) return camera.Aspect;
        var size = Screen.Size;
        return size.Y > 0 ? size.X / size.Y : 16f / 9f;
    }

    internal const float TabletAspect = 1.4f;
    internal const float ElongatedAspect = 2.16f;
}

/// <summary>One app's icon in a strip: its picture from the feed (the kind <see cref="imageType"/>, in "en")
/// and its button, which reports the tap and hands the app to the strip.</summary>
public sealed class AdPanelIcon : Behaviour
{
    public ImagePropertyType imageType = ImagePropertyType.icon;
    public UiRawImage? rawImage;

    AdContainer? _container;
    Action<AdContainer>? _onPress;
    Texture? _texture;

    public AdContainer? ADContainer => _container;
    public ImagesProperty? ImageEntry { get; private set; }

    public void InitIcon(AdContainer container, Action<AdContainer> onPress)
    {
        _container = container;
        _onPress = onPress;
        DestroyTexture();
        ImageEntry = container.Images.GetImagePropByType(imageType, "en");
        if (ImageEntry == null) return;
        _texture = VantryCore.Utils.LocalLoad.LoadTextureFromCache.GetTextureByPath(ImageEntry.LocalPathImage);
        if (rawImage != null && _texture != null) rawImage.Texture = _texture;
    }

    /// <summary>The icon's button: the tap is reported, then the strip takes the app to its store or starts it.</summary>
    public void PressIcon()
    {
        if (_container == null) return;
        GetComponentInParent<AdButtonTapEvent>()?.OnTapIcon(this);
        _onPress?.Invoke(_container);
    }

    void DestroyTexture()
    {
        if (_texture != null) EngineObject.Destroy(_texture);
        _texture = null;
    }

    protected override void OnDestroyed() => DestroyTexture();
}

/// <summary>
/// A strip of app icons: one icon per app of its feed under the scroll view's content. Shown, its panel slides
/// to its place and fades in; hidden, it slides down and fades out. Six icons or more page (the paging scroll
/// beside the scroll view); four or fewer hold still, spaced by the screen's shape; five keep the scene's set-up.
/// </summary>
public class AdPanel : AdComponentBase
{
    /// <summary>The icon template (holds an <see cref="AdPanelIcon"/>).</summary>
    public Entity? iconTemplate;
    public ScrollView? scrollRect;
    /// <summary>The panel that slides and fades (with a canvas group).</summary>
    public UiRect? content;
    public CanvasGroup? canvasGroup;
    public HorizontalLayout? layout;
    public Vector2 _hideContentPosition = new(0, -2048);
    public float _durationTween = 0.3f;
    public float _spacingForTablets = 180;
    public float _spacingForPhone = 280;
    [NotContent] public readonly UiEvent onHide = new();

    protected readonly List<AdPanelIcon> icons = new();
    Tween? _move, _fade;
    bool _pagingSet;

    public IReadOnlyList<AdPanelIcon> Icons => icons;

    protected UiRect? IconsParent => scrollRect?.Content;

    protected override void OnInit() => BuildIcons(OpenStore);

    protected void BuildIcons(Action<AdContainer> onPress)
    {
        if (iconTemplate == null || IconsParent == null || AdContainers == null) return;
        foreach (var container in AdContainers)
        {
            var copy = Spawn.Copy(iconTemplate, IconsParent.Transform);
            copy.SetActive(true);
            var icon = copy.GetComponent<AdPanelIcon>();
            if (icon == null) continue;
            icon.InitIcon(container, onPress);
            icons.Add(icon);
        }
    }

    protected static void OpenStore(AdContainer container) => SignalHub.Get<OpenAppStore>().Dispatch(container);

    protected override void OnShow()
    {
        Entity.SetActive(true);
        Slide(Vector2.Zero, 1, null);
        ApplyScrollRule();
    }

    protected virtual void ApplyScrollRule()
    {
        if (icons.Count >= 6) SetUpPaging();
        else if (icons.Count <= 4)
        {
            if (scrollRect != null) scrollRect.Enabled = false;
            if (layout != null) layout.Spacing = Aspect() < TabletAspect ? _spacingForTablets : _spacingForPhone;
        }
    }

    protected override void OnHide() => Slide(_hideContentPosition, 0, () => onHide.Invoke());

    /// <summary>The paging scroll is set up once per list; a later show keeps it.</summary>
    protected void SetUpPaging()
    {
        if (_pagingSet || scrollRect == null) return;
        var paging = scrollRect.Entity.GetComponent<UiScrollBase>();
        if (paging == null) return;
        _pagingSet = true;
        paging.Init();
    }

    void Slide(Vector2 to, float alpha, Action? done)
    {
        if (content == null) { done?.Invoke(); return; }
        _move?.Kill();
        _fade?.Kill();
        var rect = content;
        var move = Tweening.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, _durationTween).SetTarget(rect);
        if (done != null) move.OnComplete(done);
        _move = move;
        if (canvasGroup != null)
        {
            var group = canvasGroup;
            _fade = Tweening.To(() => group.Alpha, v => group.Alpha = v, alpha, _durationTween).SetTarget(group);
        }
    }

    protected override void OnBeginDestroy()
    {
        _move?.Kill();
        _fade?.Kill();
    }
}

/// <summary>A strip of banners: as the icon strip, but two banners or more page endlessly at once, and a single
/// one holds still without its arrows.</summary>
public sealed class AdBanners : AdPanel
{
    public Entity[] arrows = Array.Empty<Entity>();

    protected override void OnInit()
    {
        BuildIcons(OpenStore);
        if (icons.Count > 1) SetUpPaging();
        else if (icons.Count == 1)
        {
            foreach (var arrow in arrows) arrow?.SetActive(false);
            if (scrollRect != null) scrollRect.Enabled = false;
        }
    }

    /// <summary>Shown and hidden as the icon strip, without its scroll rule.</summary>
    protected override void ApplyScrollRule() { }
}

/// <summary>
/// The main menu's strip of the maker's apps. It slides in as soon as the feed is there, over the soil under
/// the road (the title car's camera stays where it is, so the road and the car keep their place), spaces its icons by the screen's shape, and past a number of icons that depends
/// on the screen it pages and drifts by itself. A tap on an app that is not installed goes to the store road
/// (connection, parental gate); on an installed one it starts that app behind the parental gate.
/// </summary>
public sealed class MainMenuAdPanel : AdPanel
{
    public Vector2 _showPosition;
    public int tabletCountOfIconsForInfiniteScroll = 5;
    public int iphoneXcountOfIconsForInfiniteScroll = 7;
    public int iphoneCountOfIconsForInfiniteScroll = 6;
    public UIAutoScroll? autoScroll;

    Tween? _slide;
    Routine? _paging;

    /// <summary>True once the strip pages and drifts.</summary>
    public bool IsPaging { get; private set; }

    protected override void OnInit()
    {
        BuildIcons(PressIcon);
        SlideIn();
        float aspect = Aspect();
        if (layout != null) layout.Spacing = aspect < TabletAspect ? _spacingForTablets : _spacingForPhone;
        int threshold = aspect < TabletAspect ? tabletCountOfIconsForInfiniteScroll
            : aspect > ElongatedAspect ? iphoneXcountOfIconsForInfiniteScroll : iphoneCountOfIconsForInfiniteScroll;
        if (icons.Count < threshold)
        {
            if (scrollRect != null) scrollRect.Enabled = true;
            return;
        }
        _paging = StartRoutine(StartPaging(aspect < TabletAspect));
    }

    void SlideIn()
    {
        _slide?.Kill();
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        _slide = Tweening.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y), _showPosition.Y, 0.3f).SetTarget(rect);
    }

    IEnumerator StartPaging(bool tablet)
    {
        autoScroll?.ChangeScrollSpeed(tablet);
        yield return Wait.Seconds(0.5f);
        var paging = scrollRect?.Entity.GetComponent<UiScrollBase>();
        if (paging != null && icons.Count > 1)
        {
            var first = icons[0].GetComponent<UiRect>();
            var second = icons[1].GetComponent<UiRect>();
            if (first != null && second != null) paging.Offset = second.AnchoredPosition.X - first.AnchoredPosition.X;
        }
        SetUpPaging();
        if (scrollRect != null) scrollRect.Enabled = true;
        autoScroll?.InitUiAutoScroll(scrollRect);
        IsPaging = true;
        _paging = null;
    }

    /// <summary>An app not installed: its store page (through the gate); an installed one: started behind the gate.</summary>
    public void PressIcon(AdContainer container)
    {
        if (!AdvertisingInstallApps.GetAppIsWasBeenInstalled(container.UrlScheme)) OpenStore(container);
        else GoToStore.OpenInstalledApp(container, withGate: true);
    }

    protected override void OnBeginDestroy()
    {
        base.OnBeginDestroy();
        _slide?.Kill();
    }
}

/// <summary>
/// A single app button at the screen's edge: it shows one app picked at random among those not installed,
/// sized to its picture, and slides between where it stands when it wakes (hidden) and its show position.
/// </summary>
public class AdButton : AdComponentBase
{
    public ImagePropertyType _imageType = ImagePropertyType.iconbutton;
    public UiRawImage? _rawImage;
    public Vector2 _showPosition;
    public float _durationTween = 1;

    protected Vector2 hidePosition;
    protected UiRect? rect;
    Tween? _slide;
    Texture? _texture;

    public AdContainer? Shown { get; private set; }

    protected override void OnAwakened()
    {
        rect = GetComponent<UiRect>();
        if (rect != null) hidePosition = rect.AnchoredPosition;
    }

    protected override void OnInit() => OnShow();

    protected override void OnShow()
    {
        if (AdContainers == null) return;
        var left = AdContainers.Where(c => !AdvertisingInstallApps.GetAppIsWasBeenInstalled(c.UrlScheme)).ToList();
        AdContainers = left;
        if (left.Count == 0) return;
        Load(left[Rng.Range(0, left.Count)]);
        SlideTo(_showPosition, null);
    }

    protected override void OnHide() => SlideTo(hidePosition, null);

    void Load(AdContainer container)
    {
        DestroyTexture();
        Shown = container;
        var image = container.Images.GetImagePropByType(_imageType, "en");
        if (image == null) return;
        _texture = VantryCore.Utils.LocalLoad.LoadTextureFromCache.GetTextureByPath(image.LocalPathImage);
        if (_texture == null || _rawImage == null) return;
        _rawImage.Texture = _texture;
        _rawImage.Entity.GetComponent<UiRect>()!.SizeDelta = new Vector2(_texture.Width, _texture.Height);
    }

    protected void SlideTo(Vector2 to, Action? done)
    {
        if (rect == null) return;
        _slide?.Kill();
        var r = rect;
        var slide = Tweening.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, to, _durationTween).SetTarget(r);
        if (done != null) slide.OnComplete(done);
        _slide = slide;
    }

    protected bool AtHidePosition => rect != null && Vector2.Distance(rect.AnchoredPosition, hidePosition) < 0.00001f;

    /// <summary>The button: the tap is reported and the shown app goes to the store road (connection, gate).</summary>
    public void TryGoToStore()
    {
        if (Shown == null) return;
        GetComponentInParent<AdButtonTapEvent>()?.OnTapButton(this);
        SignalHub.Get<OpenAppStore>().Dispatch(Shown);
    }

    void DestroyTexture()
    {
        if (_texture != null) EngineObject.Destroy(_texture);
        _texture = null;
    }

    protected override void OnBeginDestroy()
    {
        _slide?.Kill();
        DestroyTexture();
    }
}

/// <summary>The car button of the outdoor menu: an app button that, when its app gets installed, slides out and
/// comes back with another one (and stays out when none is left).</summary>
public sealed class AdButtonRovan : AdButton
{
    protected override void OnAwakened()
    {
        base.OnAwakened();
        SignalHub.Get<AppInstalledSignal>().AddListener(OnAppInstalled);
    }

    void OnAppInstalled(string _)
    {
        if (AtHidePosition) OnShow();
        else if (Shown != null && AdvertisingInstallApps.GetAppIsWasBeenInstalled(Shown.UrlScheme))
            SlideTo(hidePosition, Show);
    }

    protected override void OnBeginDestroy()
    {
        SignalHub.Get<AppInstalledSignal>().RemoveListener(OnAppInstalled);
        base.OnBeginDestroy();
    }
}

/// <summary>Which screen an ad tap came from, as the analytics name it.</summary>
public enum TypeAdButtonScene
{
    main,
    settings,
    outdoor,
}

/// <summary>Reports a tap on an ad view ("tapon_ads" with the app's name and the screen) and tells the store road
/// the screen.</summary>
public sealed class AdButtonTapEvent : Behaviour
{
    public TypeAdButtonScene type = TypeAdButtonScene.main;

    /// <summary>The screen, as content sets it ("type" names the component there).</summary>
    public TypeAdButtonScene scene { get => type; set => type = value; }

    public void OnTapIcon(AdPanelIcon icon) => Send(icon.ADContainer);

    public void OnTapButton(AdButton button) => Send(button.Shown);

    public void OnTapSettingsButton(AdSettingsButton row) => Send(row.Container);

    void Send(AdContainer? container)
    {
        string scene = type.ToString();
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("tapon_ads", new Dictionary<string, object?>
        {
            ["name"] = container?.AppName,
            ["scene"] = scene,
        });
        SignalHub.Get<AdTypeSendSignal>().Dispatch(scene);
    }
}

/// <summary>Places a list's content at (0, −height / 2) once asked, and again each time it is switched on.</summary>
public sealed class ContentPositionConfigure : Behaviour
{
    public UiRect? content;
    bool _set;

    public void ConfigureCurrentPositionToContent()
    {
        if (content == null) return;
        _set = true;
        content.AnchoredPosition = new Vector2(0, -content.Rect.Height / 2);
    }

    protected override void OnEnabled()
    {
        if (_set) ConfigureCurrentPositionToContent();
    }
}
