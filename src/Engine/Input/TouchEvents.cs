using System.Numerics;

namespace Trekka.Engine.Input;

/// <summary>
/// What a world object is told about one finger (the mouse is finger 0). Screen positions are pixels, origin
/// top left, y down; world positions are on the plane z = 0 under the finger.
/// </summary>
public sealed class TouchEvent
{
    public int Finger { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last event of this finger.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector3 WorldPosition { get; internal set; }
    public Vector3 PressWorldPosition { get; internal set; }

    /// <summary>What the finger is over now (null: nothing that takes touches).</summary>
    public PointerHit? Hit { get; internal set; }

    /// <summary>The object that took the press.</summary>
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
public interface IPressHandler { void OnPress(TouchEvent e); }

/// <summary>The finger that went down on the object was lifted (wherever it is then).</summary>
public interface IReleaseHandler { void OnRelease(TouchEvent e); }

/// <summary>Down and up on the same object without a drag in between.</summary>
public interface ITapHandler { void OnTap(TouchEvent e); }

/// <summary>A finger (or the mouse) came over the object.</summary>
public interface IHoverEnterHandler { void OnHoverEnter(TouchEvent e); }

/// <summary>A finger (or the mouse) left the object, or was lifted over it.</summary>
public interface IHoverExitHandler { void OnHoverExit(TouchEvent e); }

/// <summary>The finger pressed on the object moved past the drag threshold.</summary>
public interface IDragStartHandler { void OnDragStart(TouchEvent e); }

/// <summary>The dragging finger moved.</summary>
public interface IDragMoveHandler { void OnDragMove(TouchEvent e); }

/// <summary>The dragging finger was lifted.</summary>
public interface IDragEndHandler { void OnDragEnd(TouchEvent e); }

/// <summary>Something under a screen point that takes touches.</summary>
public readonly record struct PointerHit(Entity Entity, Vector3 WorldPoint, object? Source);

/// <summary>
/// Finds what lies under a screen point. Raycasters are asked in order of <see cref="Priority"/>, highest
/// first; the first that finds anything decides, and its first hit is the topmost.
/// </summary>
public interface IPointerRaycaster
{
    int Priority { get; }

    /// <summary>Adds the hits under the screen point, topmost first.</summary>
    void Raycast(Vector2 screen, List<PointerHit> hits);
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
