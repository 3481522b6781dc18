using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.UI;

namespace _Scripts._UI;

/// <summary>
/// Lets a horizontal scroll view drift by itself: each frame its content moves by scroll speed × smooth value
/// (1 world unit with the defaults, not scaled by frame time) in the direction of the child's last swipe. It
/// holds still while dragged, while the app is paused and while the view moves faster than 100 units a second.
/// </summary>
public sealed class UIAutoScroll : Behaviour, IDragStartHandler, IDragEndHandler
{
    public const float FastVelocity = 100;

    public float scrollSpeed = 2;
    public float smoothValue = 0.5f;
    public float scrollSpeedForPhone = 2;
    public float scrollSpeedForTablet = 1.5f;
    public bool initOnStart;

    ScrollView? _scrollRect;
    UiRect? _contentRectTransform;
    bool _isInitialized;
    bool _blockMove;
    float _touchPositionX;
    int _scrollDirection = -1;

    public int ScrollDirection => _scrollDirection;

    protected override void OnStart()
    {
        if (initOnStart) InitUiAutoScroll(GetComponent<ScrollView>());
    }

    public void InitUiAutoScroll(ScrollView? scrollRect)
    {
        if (scrollRect == null) return;
        _scrollRect = scrollRect;
        _isInitialized = true;
        _contentRectTransform = scrollRect.Content;
    }

    public void ChangeScrollSpeed(bool isTablet) => scrollSpeed = isTablet ? scrollSpeedForTablet : scrollSpeedForPhone;

    protected override void OnFrame()
    {
        if (_blockMove || !_isInitialized || _scrollRect == null) return;
        if (MathF.Abs(_scrollRect.Velocity.X) > FastVelocity) return;
        Move();
    }

    public void Move()
    {
        var content = _contentRectTransform;
        if (content == null) return;
        content.ApplyChain();
        float x = content.Transform.Position.X;
        float target = x + scrollSpeed * _scrollDirection;
        float moved = (target - x) * smoothValue;
        // The layout owns the content's place: the world step goes into its anchored position.
        float scale = content.Transform.Parent?.LossyScale.X ?? 1;
        if (scale == 0) scale = 1;
        content.AnchoredPosition += new Vector2(moved / scale, 0);
        content.ApplyChain();
    }

    protected override void OnPause(bool paused) => _blockMove = paused;

    public void OnDragStart(PointerEvent e)
    {
        _blockMove = true;
        _touchPositionX = e.Position.X;
    }

    public void OnDragEnd(PointerEvent e)
    {
        _blockMove = false;
        if (e.Position.X != _touchPositionX) _scrollDirection = e.Position.X > _touchPositionX ? 1 : -1;
    }
}
