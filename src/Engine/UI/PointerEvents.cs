using System.Numerics;

namespace Trekka.Engine.UI;

/// <summary>What a UI element is told about one finger (the mouse is finger 0). Positions are screen pixels of
/// the game's frame, origin top left, y down.</summary>
public sealed class PointerEvent
{
    public int Finger { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last event of this finger.</summary>
    public Vector2 Delta { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The graphic under the finger when it went down.</summary>
    public UiGraphic? PressedGraphic { get; internal set; }
    /// <summary>The graphic under the finger now.</summary>
    public UiGraphic? CurrentGraphic { get; internal set; }
    /// <summary>The object taking the drag; a handler may clear it (<see cref="CancelDrag"/>) so that the finger
    /// drags nothing from then on.</summary>
    public Entity? DragTarget { get; internal set; }
    internal bool DragCancelled { get; private set; }

    public void CancelDrag()
    {
        DragCancelled = true;
        DragTarget = null;
    }
}

/// <summary>A UI element that reacts to presses: down, up, a click (down and up on the same element without a
/// drag in between), and the finger entering and leaving it.</summary>
public interface IUiPressHandler
{
    void OnPointerDown(PointerEvent e) { }
    void OnPointerUp(PointerEvent e) { }
    void OnClick(PointerEvent e) { }
    void OnPointerEnter(PointerEvent e) { }
    void OnPointerExit(PointerEvent e) { }
}

/// <summary>A UI element that is dragged: begin once the finger has moved past the drag threshold, then every
/// move, then end when it is lifted.</summary>
public interface IUiDragHandler
{
    void OnBeginDrag(PointerEvent e) { }
    void OnDrag(PointerEvent e) { }
    void OnEndDrag(PointerEvent e) { }
}
