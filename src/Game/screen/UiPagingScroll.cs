using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Input;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace VantryCore.Scroll.UI;

/// <summary>The axis of a scroll kit: shared by the UI paging scroll and the world-space scroll.</summary>
public enum ScrollType
{
    Horizontal = 0,
    Vertical = 1,
    Rounded = 2,
}

/// <summary>Reads and writes the scroll axis of a vector: x for a horizontal list, y for any other.</summary>
public static class PositionsAxis
{
    public static float GetAxisProp(Vector2 v, ScrollType type) => type == ScrollType.Horizontal ? v.X : v.Y;

    public static float GetAxisProp(Vector3 v, ScrollType type) => type == ScrollType.Horizontal ? v.X : v.Y;

    public static Vector2 SetAxisProp(Vector2 v, ScrollType type, float value) =>
        type == ScrollType.Horizontal ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    /// <summary>Content minus target, both points taken into the parent's space (x and y only).</summary>
    public static Vector2 GetInverseDistance(Transform parent, Vector3 target, Vector3 content)
    {
        var t = parent.InverseTransformPoint(target);
        var c = parent.InverseTransformPoint(content);
        return new Vector2(c.X - t.X, c.Y - t.Y);
    }
}

/// <summary>
/// Turns a scroll view of equally spaced items into a paging list: it knows which item stands at the view's
/// origin (<see cref="CurrentId"/>), once the owner has told it the spacing (<see cref="Offset"/>). A
/// <see cref="UiSnapScroll"/> on the same object brings the list to rest on an item, a
/// <see cref="UiInfiniteScroll"/> makes it endless. Without <see cref="_initByUser"/> it sets itself up when it
/// wakes; with it the owner calls <see cref="Init"/> once the items are in place.
/// </summary>
public class UiScrollBase : Behaviour, IDragStartHandler, IDragEndHandler
{
    public UiEvent<PointerEvent> BeginDrag { get; } = new();
    public UiEvent<PointerEvent> EndDrag { get; } = new();

    public bool _initByUser;
    float _offset;

    int _currentId;
    bool _hasConfigurated;
    bool _hasInfinite, _hasSnap;
    float _disableEdge, _distanceEdge;
    ScrollType _scrollType;
    ScrollView? _scrollRect;
    UiRect? _content;
    UiSnapScroll? _scrollSnap;
    UiInfiniteScroll? _scrollInfinite;
    SizeToContent? _contentSizeFitter;
    VerticalLayout? _verticalLayoutGroup;
    HorizontalLayout? _horizontalLayoutGroup;
    readonly List<UiRect> _items = new();

    public int CurrentId => _currentId;
    public float DisableEdge => _disableEdge;
    public float DistanceEdge => _distanceEdge;
    public ScrollType ScrollType => _scrollType;
    public List<UiRect> Items => _items;
    public ScrollView? ScrollRect => _scrollRect;
    public bool HasInfinite => _hasInfinite;
    public bool HasSnap => _hasSnap;

    /// <summary>The distance between two neighbouring items along the axis; a value not above 0 is ignored.</summary>
    public float Offset
    {
        get => _offset;
        set { if (value > 0) _offset = value; }
    }

    protected override void OnWake()
    {
        OnAwake();
        if (!_initByUser) Init();
    }

    protected override void OnStart() => OnStartScroll();

    protected virtual void OnAwake() { }

    protected virtual void OnStartScroll() { }

    public virtual void OnDragStart(PointerEvent e) => BeginDrag.Invoke(e);

    public virtual void OnDragEnd(PointerEvent e) => EndDrag.Invoke(e);

    /// <summary>Lists the content's items and sets up the snap and endless parts; meant to run once.</summary>
    public void Init()
    {
        _scrollRect = GetComponent<ScrollView>();
        _scrollSnap = GetComponent<UiSnapScroll>();
        _scrollInfinite = GetComponent<UiInfiniteScroll>();
        if (_scrollRect == null) return;
        _scrollType = _scrollRect.Vertical ? ScrollType.Vertical : ScrollType.Horizontal;
        _scrollRect.ValueChanged.AddListener(OnScroll);
        _content = _scrollRect.Content;
        if (_content != null)
        {
            foreach (var child in _content.Transform.Children)
                if (child.Entity.GetComponent<UiRect>() is { } rect) _items.Add(rect);
            _verticalLayoutGroup = _content.Entity.GetComponent<VerticalLayout>();
            _horizontalLayoutGroup = _content.Entity.GetComponent<HorizontalLayout>();
            _contentSizeFitter = _content.Entity.GetComponent<SizeToContent>();
        }
        if (_scrollInfinite != null)
        {
            _hasInfinite = true;
            _scrollInfinite.Init();
        }
        if (_scrollSnap != null)
        {
            _hasSnap = true;
            _scrollSnap.InitScroll();
        }
    }

    public void SetCurrentId(int id) => _currentId = GetId(id);

    /// <summary>The item of an index: taken round the list when it is endless, else kept to its ends.</summary>
    public int GetId(int i)
    {
        int count = _items.Count;
        if (count == 0) return 0;
        if (_hasInfinite) return ((i % count) + count) % count;
        return Math.Clamp(i, 0, count - 1);
    }

    /// <summary>An item's point along the axis in the scroll view's space (0 is the view's origin).</summary>
    internal float AxisInView(UiRect item)
    {
        item.ApplyChain();
        return PositionsAxis.GetAxisProp(Transform.InverseTransformPoint(item.Transform.Position), _scrollType);
    }

    void Configure()
    {
        if (_hasConfigurated) return;
        _hasConfigurated = true;
        _disableEdge = _offset * _items.Count * 0.5f;
        _distanceEdge = _offset * _items.Count;
        if (!_hasInfinite) return;
        // The endless list moves its items one by one: the layout must no longer place them.
        if (_verticalLayoutGroup != null) _verticalLayoutGroup.Enabled = false;
        if (_horizontalLayoutGroup != null) _horizontalLayoutGroup.Enabled = false;
        if (_contentSizeFitter != null) _contentSizeFitter.Enabled = false;
    }

    void OnScroll(Vector2 _)
    {
        Configure();
        int count = _items.Count;
        if (count == 0) return;
        float half = _disableEdge / count;
        for (int i = 0; i < count; i++)
            if (MathF.Abs(AxisInView(_items[i])) < half) _currentId = GetId(i);
    }
}

/// <summary>
/// Brings a paging list to rest with an item at the view's origin: a flick (released between
/// <see cref="_minThresholdVelocity"/> and <see cref="_maxThresholdVelocity"/>) goes one item on, any other
/// release lets the list coast until it is slow and then settles on the item that is current then.
/// </summary>
public sealed class UiSnapScroll : Behaviour
{
    public Ease _typeEase = Ease.OutQuad;
    public float _minThresholdVelocity = 1000;
    public float _maxThresholdVelocity = 5000;
    public float _tweenDuration = 0.4f;
    public bool _autoCorrectOnInit;

    UiScrollBase? _uiScrollBase;
    List<UiRect>? _items;
    Routine? _onEndDrag;
    float _rectVelocity;
    Tween? _tweenContent;
    ScrollView? _scrollRect;
    UiRect? _scrollContent;
    bool _listening;

    /// <summary>True while the list glides onto an item.</summary>
    public bool IsSnapping => _tweenContent != null && _tweenContent.IsActive;

    public void InitScroll()
    {
        _scrollRect = GetComponent<ScrollView>();
        _uiScrollBase = GetComponent<UiScrollBase>();
        _scrollContent = _scrollRect?.Content;
        _items = _uiScrollBase?.Items;
        if (_uiScrollBase != null && !_listening)
        {
            _listening = true;
            _uiScrollBase.BeginDrag.AddListener(OnBeginDrag);
            _uiScrollBase.EndDrag.AddListener(OnEndDrag);
        }
        if (_autoCorrectOnInit) Tweening.DelayedCall(0.2f, () => { if (this != null) GoPage(0); }, unscaled: true);
    }

    public void GoPage(int to)
    {
        StopOnEndDragCoroutine();
        if (_uiScrollBase != null) Move(_uiScrollBase.GetId(to));
    }

    public void StopOnEndDragCoroutine()
    {
        if (_onEndDrag != null) StopRoutine(_onEndDrag);
        _onEndDrag = null;
    }

    void OnBeginDrag(PointerEvent _)
    {
        KillSnap();
        StopOnEndDragCoroutine();
    }

    void OnEndDrag(PointerEvent _)
    {
        if (_scrollRect == null || _uiScrollBase == null) return;
        float v = PositionsAxis.GetAxisProp(_scrollRect.Velocity, _uiScrollBase.ScrollType);
        float speed = MathF.Abs(v);
        if (speed > _minThresholdVelocity && speed < _maxThresholdVelocity)
        {
            // The content follows the finger: moving right brings the item before the current one.
            Move(_uiScrollBase.GetId(_uiScrollBase.CurrentId - MathF.Sign(v)));
            return;
        }
        StopOnEndDragCoroutine();
        _onEndDrag = StartRoutine(WaitForSlowDown());
    }

    IEnumerator WaitForSlowDown()
    {
        while (true)
        {
            _rectVelocity = _scrollRect == null || _uiScrollBase == null ? 0
                : PositionsAxis.GetAxisProp(_scrollRect.Velocity, _uiScrollBase.ScrollType);
            yield return Wait.EndOfFrame;
            if (MathF.Abs(_rectVelocity) <= _minThresholdVelocity) break;
        }
        _onEndDrag = null;
        if (_uiScrollBase != null) Move(_uiScrollBase.CurrentId);
    }

    void Move(int id)
    {
        if (_scrollRect == null || _uiScrollBase == null || _scrollContent == null || _items == null) return;
        if (id < 0 || id >= _items.Count) return;
        _scrollRect.StopMovement();
        var type = _uiScrollBase.ScrollType;
        float target = PositionsAxis.GetAxisProp(_scrollContent.AnchoredPosition, type) - _uiScrollBase.AxisInView(_items[id]);
        KillSnap();
        var content = _scrollContent;
        _tweenContent = Tweening.To(() => PositionsAxis.GetAxisProp(content.AnchoredPosition, type),
                v => content.AnchoredPosition = PositionsAxis.SetAxisProp(content.AnchoredPosition, type, v),
                target, _tweenDuration)
            .SetEase(_typeEase).SetTarget(content);
    }

    void KillSnap()
    {
        _tweenContent?.Kill();
        _tweenContent = null;
    }

    protected override void OnDestroyed()
    {
        KillSnap();
        if (_uiScrollBase != null && _listening)
        {
            _uiScrollBase.BeginDrag.RemoveListener(OnBeginDrag);
            _uiScrollBase.EndDrag.RemoveListener(OnEndDrag);
        }
    }
}

/// <summary>Makes a paging list endless: an item that goes more than half the list's length from the view's
/// origin jumps the list's length to the other end.</summary>
public sealed class UiInfiniteScroll : Behaviour
{
    UiScrollBase? _uiScrollBase;
    ScrollView? _scrollRect;
    List<UiRect>? _items;

    public void Init()
    {
        _uiScrollBase = GetComponent<UiScrollBase>();
        _scrollRect = _uiScrollBase?.ScrollRect ?? GetComponent<ScrollView>();
        if (_scrollRect == null || _uiScrollBase == null) return;
        _scrollRect.ValueChanged.AddListener(OnScroll);
        _scrollRect.Movement = ScrollMovement.Unrestricted;
        _items = _uiScrollBase.Items;
    }

    void OnScroll(Vector2 _)
    {
        if (_items == null || _uiScrollBase == null) return;
        var type = _uiScrollBase.ScrollType;
        float edge = _uiScrollBase.DisableEdge, length = _uiScrollBase.DistanceEdge;
        if (length <= 0) return;
        foreach (var item in _items)
        {
            float c = _uiScrollBase.AxisInView(item);
            if (MathF.Abs(c) <= edge) continue;
            float p = PositionsAxis.GetAxisProp(item.AnchoredPosition, type);
            item.AnchoredPosition = PositionsAxis.SetAxisProp(item.AnchoredPosition, type, c > 0 ? p - length : p + length);
        }
    }
}
