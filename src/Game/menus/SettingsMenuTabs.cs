/*
 * Drives the tab switching of a two-tab pop-up together with the bar and close button above it.
 * Enabling the object records the rest heights once, subscribes to the scroll view and runs
 * SelectTab, which hands the chosen type to each entry of _tabs so that it turns itself on or off.
 * Tabs that change call back into the menu to bring the title bar back and set the ad label, so
 * Begin has to fill their SettingsMenu before the first selection. Scrolling reaches OnScroll,
 * which moves the bar through MoveTitleBar. Disabling undoes the scroll, the bar and the chosen
 * tab.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The two tabs of the parents' pop-up (settings and downloads): coloured heads, bodies that slide in from the
/// right, and a title bar that slides up out of the way while the downloads list is scrolled down. Each
/// opening starts on <see cref="_activeTab"/> (settings unless the bonus garage asked for downloads); each
/// closing returns to settings with the bar shown.
/// </summary>
public sealed class SettingsMenuTabs : Behaviour
{
    public enum TabType
    {
        /// <summary>
        /// SelectTab and SelectWithOutAnimationTab cast a plain index to this enum, so the order
        /// counts: 0 is Settings, 1 is Downloads.
        /// </summary>
        Settings,
        Downloads,
    }

    /// <summary>One tab: its head, whose colour marks it, and its body.</summary>
    [Serializable]
    public sealed class Tabs
    {
        public TabType _type;
        public UiGraphic? _head;
        public Entity? _content;
        /// <summary>
        /// Lets the first call past the no-change check; without it a tab that starts inactive
        /// would return early and its body would never be switched off.
        /// </summary>
        public bool _isFirstOpen = true;
        public Color _activeTextColor = new(0.59f, 0.59f, 0.59f, 1);
        public Color _inactiveTextColor = new(0.76f, 0.76f, 0.76f, 1);

        [NotContent] public SettingsMenuTabs? SettingsMenu;
        [NonSerialized] Tween? _showTween;
        /// <summary>
        /// Holds the body's place for the running slide; it is read only while _showTween is set.
        /// </summary>
        Vector2 _restPlace;
        bool _isActive;

        public bool IsActive => _isActive;

        public void SetActiveTab(TabType type, bool withAnimation)
        {
            bool active = type == _type;
            if (active == _isActive && !_isFirstOpen) return;
            if (!_isFirstOpen) SettingsMenu?.ShowTitleBar();
            // The label follows the requested type, not this tab's own state, so the order of the
            // tabs in the array does not matter.
            SettingsMenu?.ShowAdLabel(type == TabType.Downloads);
            _isFirstOpen = false;
            _isActive = active;
            if (_head != null) _head.Color = active ? _activeTextColor : _inactiveTextColor;
            if (_content == null) return;
            _content.SetActive(active);
            var rect = _content.GetComponent<UiRect>();
            // A slide cut short leaves the body exactly in its place.
            if (_showTween != null && rect != null) rect.AnchoredPosition = _restPlace;
            _showTween?.Kill();
            _showTween = null;
            if (!active || !withAnimation || rect == null) return;
            // Read only after a cut slide has been put back; otherwise a body caught 40 units to
            // the right would take that spot as its rest place and drift with each quick switch.
            var place = _restPlace = rect.AnchoredPosition;
            rect.AnchoredPosition = place + new Vector2(100, 0);
            _showTween = Tweening.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, place, 0.3f).SetTarget(rect)
                .OnComplete(() => { rect.AnchoredPosition = place; _showTween = null; });
        }
    }

    public UiRect? _titleBar;
    public UiRect? _closeButton;
    public Entity? _adLabel;
    public TabType _activeTab = TabType.Settings;
    public Tabs[] _tabs = Array.Empty<Tabs>();
    public float _titleBarOffsetY = 120;
    public float _closeButtonOffsetY = 25;

    ScrollView? _rect;
    Sequence? _titleBarSequence;
    float _titleBarPositionY, _closeButtonPositionY;
    bool _titleBarHide;
    /// <summary>
    /// Marks the selection made by the opening itself, so that SelectTab reports only later ones to
    /// the analytics.
    /// </summary>
    bool _fromOnEnable;
    bool _canShowAdLabel;
    bool listening;
    bool started;

    public bool TitleBarHidden => _titleBarHide;
    public TabType ActiveTab => _activeTab;

    protected override void OnStart() => Begin();

    void Begin()
    {
        // Runs once, from whichever of OnEnabled and OnStart comes first; a later reading could
        // take a moved bar's height for its rest height.
        if (started) return;
        started = true;
        foreach (var tab in _tabs) tab.SettingsMenu = this;
        if (_titleBar != null) _titleBarPositionY = _titleBar.AnchoredPosition.Y;
        if (_closeButton != null) _closeButtonPositionY = _closeButton.AnchoredPosition.Y;
    }

    protected override void OnEnabled()
    {
        Begin();
        Listen();
        _fromOnEnable = true;
        SelectTab((int)_activeTab);
    }

    protected override void OnDisabled()
    {
        StopListening();
        _titleBarSequence?.Kill();
        _titleBarSequence = null;
        _titleBarHide = false;
        if (_rect != null && _rect.Content != null) _rect.Content.AnchoredPosition = Vector2.Zero;
        // A type given to SetTabType is lost here if the pop-up is still open, so it has to be set
        // while the pop-up is closed.
        _activeTab = TabType.Settings;
        SetY(_titleBar, _titleBarPositionY);
        SetY(_closeButton, _closeButtonPositionY);
    }

    void Listen()
    {
        if (_rect == null || listening) return;
        _rect.ValueChanged.AddListener(OnScroll);
        listening = true;
    }

    void StopListening()
    {
        if (_rect != null && listening) _rect.ValueChanged.RemoveListener(OnScroll);
        listening = false;
    }

    static void SetY(UiRect? rect, float y)
    {
        if (rect != null) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
    }

    /// <summary>The tab to show at the next opening.</summary>
    public void SetTabType(TabType type) => _activeTab = type;

    /// <summary>The downloads tab hands in the scroll view of its list.</summary>
    public void SetScrollRect(ScrollView scroll)
    {
        // Must come before the assignment, because the listener is removed from the view that
        // _rect still holds.
        StopListening();
        _rect = scroll;
        if (IsActiveAndEnabled) Listen();
    }

    /// <summary>The ad label may show over the downloads tab only for the default kind of downloads.</summary>
    public void SetupAdLabel(bool isDefaultType) => _canShowAdLabel = isDefaultType;

    public void SelectTab(int index)
    {
        _activeTab = (TabType)index;
        foreach (var tab in _tabs) tab.SetActiveTab((TabType)index, true);
        if (_fromOnEnable)
        {
            _fromOnEnable = false;
            return;
        }
        SendTabEvent("main");
    }

    public void SelectWithOutAnimationTab(int index)
    {
        _activeTab = (TabType)index;
        foreach (var tab in _tabs) tab.SetActiveTab((TabType)index, false);
        SendTabEvent("moreapps");
    }

    static void SendTabEvent(string tab) =>
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("settings_tab_tap", new Dictionary<string, object?> { ["tab"] = tab, ["button"] = "" });

    public void ResetScroll()
    {
        var content = _rect?.Content;
        if (content == null) return;
        Tweening.To(() => content.AnchoredPosition.Y, y => content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y), 0f, 0.2f).SetTarget(content);
    }

    internal void ShowAdLabel(bool show)
    {
        if (_canShowAdLabel && _adLabel != null) _adLabel.SetActive(show);
    }

    void OnScroll(Vector2 value)
    {
        float v = value.Y;
        // The gap between 0.9 and 0.95 keeps the bar from flickering: at 0.92 it stays as it is,
        // hidden or shown.
        if (v < 0.9f && !_titleBarHide) MoveTitleBar(true);
        else if (v > 0.95f && _titleBarHide) MoveTitleBar(false);
    }

    internal void ShowTitleBar()
    {
        if (_titleBarHide) MoveTitleBar(false);
    }

    void MoveTitleBar(bool hide)
    {
        // Targets are counted from the recorded rest heights, not the current ones, so a move cut
        // halfway adds no error: with the default offsets the bar goes to rest + 120 and the
        // button to rest + 25, or both back to rest.
        _titleBarSequence?.Kill();
        _titleBarHide = hide;
        var sequence = Tweening.Sequence().SetTarget(this);
        if (_titleBar != null)
        {
            var bar = _titleBar;
            sequence.Join(Tweening.To(() => bar.AnchoredPosition.Y, y => SetY(bar, y), _titleBarPositionY + (hide ? _titleBarOffsetY : 0), 0.5f));
        }
        if (_closeButton != null)
        {
            var close = _closeButton;
            sequence.Join(Tweening.To(() => close.AnchoredPosition.Y, y => SetY(close, y), _closeButtonPositionY + (hide ? _closeButtonOffsetY : 0), 0.5f));
        }
        _titleBarSequence = sequence;
    }
}
