using System.Numerics;

namespace Trekka.Engine.Input;

/// <summary>
/// What an object is told about one finger (the mouse is finger 0), whether it is a UI element or a world
/// object with a collider. Screen positions are pixels of the game's frame, origin top left, y down; world
/// positions are on the plane z = 0 under the finger. One event lives from the press to the release, so a
/// handler sees the same object at every stage of one touch.
/// </summary>
public sealed class PointerEvent
{
    public int Finger { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last event of this finger.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector3 WorldPosition { get; internal set; }
    public Vector3 PressWorldPosition { get; internal set; }

    /// <summary>The topmost thing under the finger now (null: nothing that takes touches).</summary>
    public PointerHit? Hit { get; internal set; }

    /// <summary>The topmost thing under the finger when it went down.</summary>
    public PointerHit? PressHit { get; internal set; }

    /// <summary>The object that took the press (nearest press handler from the topmost hit).</summary>
    public Entity? PressTarget { get; internal set; }

    /// <summary>The object that takes the drag; cleared by <see cref="CancelDrag"/>.</summary>
    public Entity? DragTarget { get; internal set; }

    public bool IsDragging { get; internal set; }

    internal bool DragCancelled { get; private set; }

    /// <summary>From now on this finger drags nothing (no further drag moves, no drag end).</summary>
    public void CancelDrag()
    {
        DragCancelled = true;
        DragTarget = null;
    }
}

/// <summary>A finger went down on the object.</summary>
public interface IPressHandler { void OnPress(PointerEvent e); }

/// <summary>The finger that went down on the object was lifted (wherever it is then), or the drag of another
/// object took the touch over.</summary>
public interface IReleaseHandler { void OnRelease(PointerEvent e); }

/// <summary>Down and up on the same object without a drag in between.</summary>
public interface ITapHandler { void OnTap(PointerEvent e); }

/// <summary>A finger (or the mouse) came over the object or one of its children.</summary>
public interface IHoverEnterHandler { void OnHoverEnter(PointerEvent e); }

/// <summary>A finger (or the mouse) left the object and its children, or was lifted over it.</summary>
public interface IHoverExitHandler { void OnHoverExit(PointerEvent e); }

/// <summary>The finger pressed on the object moved past the drag threshold.</summary>
public interface IDragStartHandler { void OnDragStart(PointerEvent e); }

/// <summary>The dragging finger moved.</summary>
public interface IDragMoveHandler { void OnDragMove(PointerEvent e); }

/// <summary>The dragging finger was lifted.</summary>
public interface IDragEndHandler { void OnDragEnd(PointerEvent e); }

/// <summary>A handler that can be switched off (a button that is not interactable): it still covers what lies
/// below it, but tools do not list it as something to press.</summary>
public interface IPointerInteractable { bool IsInteractableNow { get; } }

/// <summary>A handler that can say what a tap on it runs, as "Type.Method" (a button's bound calls).</summary>
public interface IDescribesTap { IReadOnlyList<string> BoundCalls(); }

/// <summary>
/// Where a hit stands in the drawing, so that the hits of different raycasters can be put in one order:
/// a higher stage is drawn later (the screen overlay above every camera, a camera of higher depth above a lower
/// one), then a higher sorting layer, then a higher order, then nearer the camera.
/// </summary>
public readonly record struct DrawRank(float Stage, int Layer, int Order, float Distance) : IComparable<DrawRank>
{
    /// <summary>The stage of the screen overlay, drawn after every camera.</summary>
    public const float Overlay = float.PositiveInfinity;

    /// <summary>Negative when this is drawn above <paramref name="other"/>.</summary>
    public int CompareTo(DrawRank other)
    {
        int c = other.Stage.CompareTo(Stage);
        if (c != 0) return c;
        c = other.Layer.CompareTo(Layer);
        if (c != 0) return c;
        c = other.Order.CompareTo(Order);
        return c != 0 ? c : Distance.CompareTo(other.Distance);
    }
}

/// <summary>Something under a screen point that takes touches; <see cref="Source"/> is what was hit (a
/// collider, a UI graphic).</summary>
public readonly record struct PointerHit(Entity Entity, Vector3 WorldPoint, object? Source, DrawRank Rank = default);

/// <summary>Something a raycaster could hit, with its rectangle on the screen (pixels, origin top left).</summary>
public readonly record struct PointerCandidate(Entity Entity, Rect ScreenRect);

/// <summary>
/// Answers what lies under a screen point for one kind of thing (the UI canvases, the world's colliders). The
/// input module asks every raycaster and puts all hits in one order by their <see cref="DrawRank"/>; hits of
/// equal rank keep the order the raycaster gave them, and raycasters of higher <see cref="Priority"/> come first.
/// </summary>
public interface IPointerRaycaster
{
    int Priority { get; }

    /// <summary>Called once before the fingers of a frame are routed (the UI lays itself out here).</summary>
    void Prepare() { }

    /// <summary>Adds the hits under the screen point, topmost first.</summary>
    void Raycast(Vector2 screen, List<PointerHit> hits);

    /// <summary>Adds what it could hit now, topmost first, for tools that list what a press would reach.</summary>
    void Candidates(List<PointerCandidate> into) { }

    /// <summary>The words shown on an object that a press reaches (a button's text), or null.</summary>
    string? LabelOf(Entity receiver) => null;
}

/// <summary>
/// Implemented by what draws an object, so that the world raycaster can tell which of two overlapping
/// objects is on top: higher layer, then higher order, is nearer the eye.
/// </summary>
public interface IDrawOrder
{
    int DrawLayer { get; }
    int DrawOrder { get; }
}

/// <summary>One object a press would reach now, as the playtest tool lists it.</summary>
/// <param name="Entity">The object that handles the press.</param>
/// <param name="Path">Its names from the root, separated by '/'.</param>
/// <param name="ScreenRect">Its rectangle in screen pixels (origin top left, y down).</param>
/// <param name="TapPoint">A screen point where a press reaches it.</param>
/// <param name="Components">The type names of its components.</param>
/// <param name="BoundCalls">What a tap runs, as "Type.Method" (a button's calls, else its handlers').</param>
/// <param name="Label">The words shown on it, or null.</param>
public sealed record PressTarget(Entity Entity, string Path, Rect ScreenRect, Vector2 TapPoint, IReadOnlyList<string> Components,
    IReadOnlyList<string> BoundCalls, string? Label);
