using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Input;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The paging of a car list: one page per car, side by side in the scroll view's content, endless through the
/// looping list on the same object. A released swipe snaps to the nearest page once it has slowed below 300 a
/// second; scripted scrolls run over several pages in 2 s. The page under the middle is counted without bound
/// (it may be negative or past the end); <see cref="CurrentIdOfObject"/> is the car it shows.
/// </summary>
public sealed class CustomInfinityScrollSnap : Behaviour, IDragStartHandler, IDragEndHandler
{
    /// <summary>Below this speed (content units a second) a released swipe snaps.</summary>
    public const float SnapSpeed = 300;
    public const float SnapTime = 0.3f;
    public const float ScrollTime = 2;

    public float pageWidthCoef = 1;

    /// <summary>Told the page (taken into the list) when the paging starts.</summary>
    [NotContent] public readonly UiEvent<int> onPageFixed = new();

    /// <summary>Told the page (taken into the list) after every snap and scripted scroll, and when the paging starts.</summary>
    public event Action<int>? OnCompleteScroll;

    [NotContent] public ScrollView? _scrollRect;
    [NotContent] public UiRect? _screensContainer;
    [NotContent] public float _childSize;
    [NotContent] public float _step;
    [NotContent] public float _containerLastXPos;
    [NotContent] public int _currentPage;
    [NotContent] public int _lastPage;
    [NotContent] public int _totalPages;
    [NotContent] public Tween? _moveScroll;
    [NotContent] public CarsListAnimator? _carsListAnimator;
    [NotContent] public LoopingList? _infiniteScroll;
    [NotContent] public bool _canMoveToClosest;
    int _currentIdOfObject;
    bool _hasContainerLastXPos;

    /// <summary>The car under the middle of the list.</summary>
    public int CurrentIdOfObject
    {
        get => _currentIdOfObject;
        set => _currentIdOfObject = _totalPages > 0 ? ((value % _totalPages) + _totalPages) % _totalPages : 0;
    }

    public bool InfiniteScrollActive => _infiniteScroll != null && _infiniteScroll.IsRunning;

    /// <summary>True when there are at least two pages to page between.</summary>
    public bool CanPage => _totalPages > 1;

    protected override void OnWake()
    {
        _scrollRect = GetComponent<ScrollView>();
        _screensContainer = _scrollRect?.Content;
        _carsListAnimator = GetComponent<CarsListAnimator>();
        _infiniteScroll = GetComponent<LoopingList>();
        _scrollRect?.ValueChanged.AddListener(_ => OnScrollValueChange());
    }

    /// <summary>The page taken into 0 .. pages − 1.</summary>
    public int GetRelativePage(int page)
    {
        if (_totalPages <= 0) return 0;
        int r = page % _totalPages;
        return r < 0 ? r + _totalPages : r;
    }

    public int GetRelativePage() => GetRelativePage(_currentPage);

    float Normalized
    {
        get => _scrollRect?.HorizontalNormalizedPosition ?? 0;
        set { if (_scrollRect != null) _scrollRect.HorizontalNormalizedPosition = value; }
    }

    /// <summary>Adds a page to the list, keeping its local position, and lays the pages out again.</summary>
    public void AddChild(Entity item)
    {
        Normalized = 0;
        if (_screensContainer != null) item.Transform.SetParent(_screensContainer.Transform, false);
        DistributePages();
    }

    /// <summary>Lays the pages side by side, each the list's size, from the content's left edge.</summary>
    public void DistributePages()
    {
        Normalized = 0;
        var own = GetComponent<UiRect>();
        if (own == null || _screensContainer == null) return;
        var size = own.Rect.Size;
        int w = (int)size.X;
        _childSize = pageWidthCoef * w;
        float lastX = 0;
        int i = 0;
        foreach (var child in _screensContainer.Transform.Children)
        {
            var rect = child.Entity.GetComponent<UiRect>();
            if (rect == null) continue;
            rect.SizeDelta = size;
            rect.Pivot = new Vector2(0, 0.5f);
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
            lastX = (int)(_childSize * i);
            rect.AnchoredPosition = new Vector2(lastX, 0);
            i++;
        }
        // The content reaches to the right edge of the last page, so that position 1 shows the last page.
        _screensContainer.Pivot = new Vector2(0, 0.5f);
        _screensContainer.AnchorMin = new Vector2(0, 0);
        _screensContainer.AnchorMax = new Vector2(0, 1);
        _screensContainer.OffsetMax = new Vector2(lastX + _childSize, 0);
        _screensContainer.OffsetMin = new Vector2(0, 0);
    }

    /// <summary>Starts the paging on a page (when above 0) with the list endless or elastic. A list of one page
    /// has nothing to page between and stays where it is.</summary>
    public void InitScroll(int page, bool initInfiniteScroll)
    {
        _totalPages = _screensContainer?.Transform.ChildCount ?? 0;
        _step = _totalPages > 1 ? 1f / (_totalPages - 1) : 0;
        onPageFixed.Invoke(GetRelativePage(_currentPage));
        if (page > 0 && CanPage)
        {
            // The car in the middle follows the opening page at once: a scripted way to a car that starts
            // before the list has moved must know where it starts from.
            _currentPage = page;
            _lastPage = page;
            CurrentIdOfObject = page;
            Normalized = _step * page;
        }
        if (initInfiniteScroll && CanPage) _infiniteScroll?.Init();
        else if (_scrollRect != null) _scrollRect.Movement = ScrollMovement.Elastic;
        OnCompleteScroll?.Invoke(GetRelativePage());
    }

    /// <summary>Follows the list as it moves: counts the page under the middle, rolls the cars, and snaps once
    /// a released swipe has slowed down.</summary>
    public void OnScrollValueChange()
    {
        _carsListAnimator?.OnScrollValueChange();
        if (!CanPage) return;
        int page = (int)MathF.Round(Normalized / _step, MidpointRounding.AwayFromZero);
        if (page != _lastPage)
        {
            _currentPage = page;
            CurrentIdOfObject = page;
        }
        _lastPage = page;
        if (_canMoveToClosest && MathF.Abs(_scrollRect?.Velocity.X ?? 0) < SnapSpeed && !Touch.IsHeld) ScrollMoveToClosest();
    }

    /// <summary>Slides to the page under the middle, once per swipe.</summary>
    public void ScrollMoveToClosest()
    {
        _canMoveToClosest = false;
        if (!CanPage) return;
        _moveScroll?.Kill();
        _scrollRect?.StopMovement();
        _moveScroll = Tweening.To(() => Normalized, v => Normalized = v, _step * _currentPage, SnapTime).SetTarget(this)
            .OnUpdate(() => _carsListAnimator?.OnScrollValueChange())
            .OnComplete(() => OnCompleteScroll?.Invoke(GetRelativePage()));
    }

    /// <summary>A swipe begins: a running scroll stops, one snap is due after it, and the arrows stop pulsing.</summary>
    public void OnDragStart(PointerEvent e)
    {
        _moveScroll?.Kill();
        _canMoveToClosest = true;
        if (SwipeScroll.instance != null) SwipeScroll.instance.DelayToPlayButtonsAnimation(false);
    }

    /// <summary>A swipe ends: the arrows may pulse again after a rest.</summary>
    public void OnDragEnd(PointerEvent e)
    {
        if (SwipeScroll.instance != null) SwipeScroll.instance.DelayToPlayButtonsAnimation(true);
    }

    protected override void OnFrame()
    {
        if (_screensContainer == null) return;
        var t = _screensContainer.Transform;
        float x = t.Position.X;
        // The first frame has no x before it to compare with; after that any x counts, the middle's 0 too.
        if (_hasContainerLastXPos && MathF.Abs(x - _containerLastXPos) > 1000)
        {
            // The content's place is its anchored position: the layout writes the transform from it.
            float local = t.LocalPosition.X;
            t.Position = t.Position with { X = _containerLastXPos };
            _screensContainer.AnchoredPosition += new Vector2(t.LocalPosition.X - local, 0);
            ResetCarViews();
            x = _containerLastXPos;
        }
        _containerLastXPos = x;
        _hasContainerLastXPos = true;
    }

    /// <summary>Every car of the scene back on its page's anchor, upright and held still.</summary>
    void ResetCarViews()
    {
        foreach (var view in Entity.FindAll<CarView>())
        {
            view.Transform.LocalPosition = new Vector3(view.anchorX, view.anchorY, OutDoorCars.CarDepth);
            view.Transform.LocalRotation = Quaternion.Identity;
            if (view.Body != null) view.Body.Freeze = Engine.Physics.BodyFreeze.All;
        }
    }

    /// <summary>Puts the list where <see cref="ShowItems"/> would jump to for <paramref name="from"/>, at once and
    /// without a scroll, so that a later show from there does not jump.</summary>
    public void StandAt(int from)
    {
        if (CanPage) Normalized = (float)from / _totalPages;
    }

    /// <summary>Jumps near <paramref name="from"/> and scrolls to page <paramref name="to"/>.</summary>
    public void ShowItems(int from, int to)
    {
        _currentPage = to;
        _lastPage = 1;
        CurrentIdOfObject = to;
        GoThroughItems(from, to, null);
    }

    /// <summary>Jumps to <paramref name="from"/> over the page count and scrolls to page <paramref name="to"/>,
    /// running <paramref name="onComplete"/> at once.</summary>
    public void GoThroughItems(int from, int to, Action? onComplete)
    {
        if (CanPage)
        {
            Normalized = (float)from / _totalPages;
            MoveScroll(_step * to, null);
        }
        onComplete?.Invoke();
    }

    /// <summary>Scrolls to car <paramref name="to"/> unless it is already in the middle.</summary>
    public void GoThroughItems(int to, Action? onComplete)
    {
        if (to != _currentIdOfObject && CanPage) MoveScroll(_step * to, onComplete);
        else onComplete?.Invoke();
    }

    /// <summary>Scrolls to a position in 2 s.</summary>
    public void MoveScroll(float target, Action? onComplete)
    {
        _moveScroll?.Kill();
        _moveScroll = Tweening.To(() => Normalized, v => Normalized = v, target, ScrollTime).SetTarget(this)
            .OnComplete(() =>
            {
                OnCompleteScroll?.Invoke(GetRelativePage());
                onComplete?.Invoke();
            });
    }

    protected override void OnDestroyed() => _moveScroll?.Kill();
}
