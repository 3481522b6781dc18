using System.Numerics;

namespace Trekka.Engine.Input;

// The routing: raycasters answer what is under a finger, the topmost answer takes the touch.
public sealed partial class InputModule
{
    readonly List<IPointerRaycaster> raycasters = new();
    readonly List<PointerHit> hitBuffer = new();
    readonly List<(PointerHit Hit, int Index)> ranked = new();
    bool eventsEnabled = true;

    /// <summary>The event system's switch: while off, no finger reaches any object (UI or world) and a press
    /// in progress ends without a tap.</summary>
    public bool EventsEnabled
    {
        get => eventsEnabled;
        set
        {
            if (eventsEnabled == value) return;
            eventsEnabled = value;
            if (!value) CancelAll();
        }
    }

    public IReadOnlyList<IPointerRaycaster> Raycasters => raycasters;

    public void AddRaycaster(IPointerRaycaster raycaster)
    {
        if (raycasters.Contains(raycaster)) return;
        raycasters.Add(raycaster);
        // Stable: equal priorities keep the order in which they came.
        var ordered = raycasters.OrderByDescending(r => r.Priority).ToList();
        raycasters.Clear();
        raycasters.AddRange(ordered);
    }

    public void RemoveRaycaster(IPointerRaycaster raycaster) => raycasters.Remove(raycaster);

    void PrepareRaycasters()
    {
        foreach (var r in raycasters)
        {
            try { r.Prepare(); }
            catch (Exception exception) { Log.Exception(exception); }
        }
    }

    /// <summary>Everything under a screen point that takes touches, topmost first: the answers of all
    /// raycasters in the order of what is drawn on top.</summary>
    public List<PointerHit> RaycastAll(Vector2 screen)
    {
        Gather(screen);
        ranked.Sort(static (a, b) => Compare(a, b));
        var all = new List<PointerHit>(ranked.Count);
        foreach (var (hit, _) in ranked) all.Add(hit);
        return all;
    }

    /// <summary>The topmost thing under a screen point, or null. A finger held down asks this at every move, so
    /// it only picks the first of the answers (no sorting, no list of its own).</summary>
    public PointerHit? RaycastTop(Vector2 screen)
    {
        Gather(screen);
        if (ranked.Count == 0) return null;
        var top = ranked[0];
        for (int i = 1; i < ranked.Count; i++)
            if (Compare(ranked[i], top) < 0) top = ranked[i];
        return top.Hit;
    }

    /// <summary>Every raycaster's answers, in the order they came, into <see cref="ranked"/>.</summary>
    void Gather(Vector2 screen)
    {
        ranked.Clear();
        foreach (var r in raycasters)
        {
            hitBuffer.Clear();
            try { r.Raycast(screen, hitBuffer); }
            catch (Exception exception) { Log.Exception(exception); continue; }
            foreach (var hit in hitBuffer)
                if (!hit.Entity.IsDestroyed) ranked.Add((hit, ranked.Count));
        }
    }

    /// <summary>Topmost first; equal ranks keep the order of the answers.</summary>
    static int Compare((PointerHit Hit, int Index) a, (PointerHit Hit, int Index) b)
    {
        int c = a.Hit.Rank.CompareTo(b.Hit.Rank);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    void RouteDown(Pointer p, Vector2 screen)
    {
        var e = p.Event = new PointerEvent { Finger = p.Id, Position = screen, PressPosition = screen };
        e.WorldPosition = e.PressWorldPosition = WorldPoint(screen);
        p.Position = screen;
        p.Pressed = eventsEnabled;
        p.Dragging = false;
        p.ReleaseTarget = p.TapTarget = p.Taker = null;
        if (!eventsEnabled) return;
        var hit = RaycastTop(screen);
        e.Hit = e.PressHit = hit;
        UpdateHover(p, hit?.Entity);
        var start = hit?.Entity;
        e.PressTarget = Nearest<IPressHandler>(start);
        p.ReleaseTarget = Nearest<IReleaseHandler>(start);
        p.TapTarget = Nearest<ITapHandler>(start);
        p.TapEligible = p.TapTarget != null;
        e.DragTarget = NearestDragTarget(start);
        p.Taker = e.PressTarget ?? p.ReleaseTarget ?? p.TapTarget ?? e.DragTarget;
        Deliver<IPressHandler>(e.PressTarget, h => h.OnPress(e));
    }

    /// <summary>The finger's event moves to the point.</summary>
    PointerEvent Follow(Pointer p, Vector2 screen)
    {
        var e = p.Event;
        e.Delta = screen - p.Position;
        p.Position = e.Position = screen;
        e.WorldPosition = WorldPoint(screen);
        return e;
    }

    void RouteMove(Pointer p, Vector2 screen)
    {
        var e = Follow(p, screen);
        if (!eventsEnabled) return;
        var hit = RaycastTop(screen);
        e.Hit = hit;
        UpdateHover(p, hit?.Entity);
        if (!p.Pressed) return;
        if (e.DragCancelled || e.DragTarget == null || e.DragTarget.IsDestroyed) return;
        if (!p.Dragging && Vector2.Distance(screen, e.PressPosition) >= DragThreshold)
        {
            p.Dragging = true;
            e.IsDragging = true;
            p.TapEligible = false;
            // A press taken over by the drag of another object (a button inside a scroll view) is let go now.
            if (p.ReleaseTarget != null && !ReferenceEquals(p.ReleaseTarget, e.DragTarget))
            {
                var released = p.ReleaseTarget;
                p.ReleaseTarget = null;
                Deliver<IReleaseHandler>(released, h => h.OnRelease(e));
            }
            Deliver<IDragStartHandler>(e.DragTarget, h => h.OnDragStart(e));
        }
        if (p.Dragging && !e.DragCancelled && e.DragTarget != null)
            Deliver<IDragMoveHandler>(e.DragTarget, h => h.OnDragMove(e));
    }

    void RouteUp(Pointer p, Vector2 screen)
    {
        var e = Follow(p, screen);
        if (eventsEnabled && p.Pressed)
        {
            var hit = RaycastTop(screen);
            e.Hit = hit;
            if (p.Dragging && !e.DragCancelled && e.DragTarget != null)
                Deliver<IDragEndHandler>(e.DragTarget, h => h.OnDragEnd(e));
            Deliver<IReleaseHandler>(p.ReleaseTarget, h => h.OnRelease(e));
            if (p.TapEligible && p.TapTarget != null && ReferenceEquals(Nearest<ITapHandler>(hit?.Entity), p.TapTarget))
                Deliver<ITapHandler>(p.TapTarget, h => h.OnTap(e));
        }
        EndTouch(p);
        // A finger that leaves the screen leaves what it was over; the mouse stays where it is.
        if (p.Id != 0) UpdateHover(p, null);
    }

    void EndTouch(Pointer p)
    {
        p.Pressed = p.Dragging = p.TapEligible = false;
        p.Event.IsDragging = false;
        p.ReleaseTarget = p.TapTarget = null;
    }

    void CancelAll()
    {
        foreach (var p in pointers.Values)
        {
            var e = p.Event;
            if (p.Pressed)
            {
                if (p.Dragging && !e.DragCancelled && e.DragTarget != null) Deliver<IDragEndHandler>(e.DragTarget, h => h.OnDragEnd(e));
                Deliver<IReleaseHandler>(p.ReleaseTarget, h => h.OnRelease(e));
            }
            EndTouch(p);
            UpdateHover(p, null);
        }
    }

    /// <summary>The finger is now over <paramref name="entity"/>: the objects it left (the old one and those
    /// above it that are not above the new one) hear of it, then those it entered.</summary>
    void UpdateHover(Pointer p, Entity? entity)
    {
        if (p.Hover is { IsDestroyed: true }) p.Hover = null;
        if (ReferenceEquals(p.Hover, entity)) return;
        var oldChain = Chain(p.Hover);
        var newChain = Chain(entity);
        p.Hover = entity;
        var e = p.Event;
        foreach (var left in oldChain)
            if (!newChain.Contains(left)) Deliver<IHoverExitHandler>(left, h => h.OnHoverExit(e));
        foreach (var entered in newChain)
            if (!oldChain.Contains(entered)) Deliver<IHoverEnterHandler>(entered, h => h.OnHoverEnter(e));
    }

    static List<Entity> Chain(Entity? start)
    {
        var list = new List<Entity>();
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            if (t.IsDestroyed) break;
            list.Add(t.Entity);
        }
        return list;
    }

    Vector3 WorldPoint(Vector2 screen)
    {
        var ray = Projection.ScreenRay(screen);
        return ray.IntersectPlaneZ(0, out var p) ? p : new Vector3(ray.Origin.X, ray.Origin.Y, 0);
    }

    /// <summary>The object itself or its nearest parent with an active, enabled behaviour that handles T.</summary>
    public static Entity? Nearest<T>(Entity? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            if (t.IsDestroyed) return null;
            foreach (var c in t.Entity.Components)
                if (c is T && c is Behaviour { IsActiveAndEnabled: true }) return t.Entity;
        }
        return null;
    }

    static Entity? NearestDragTarget(Entity? start)
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            if (t.IsDestroyed) return null;
            foreach (var c in t.Entity.Components)
                if (c is IDragStartHandler or IDragMoveHandler or IDragEndHandler && c is Behaviour { IsActiveAndEnabled: true }) return t.Entity;
        }
        return null;
    }

    /// <summary>True for a component that handles a press, a release, a tap or a drag.</summary>
    public static bool HandlesPress(Component c) =>
        c is IPressHandler or IReleaseHandler or ITapHandler or IDragStartHandler or IDragMoveHandler or IDragEndHandler;

    /// <summary>The object that a press on <paramref name="start"/> would reach: itself or its nearest parent
    /// with an active, enabled handler of a press, release, tap or drag.</summary>
    public static Entity? PressReceiver(Entity? start)
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            if (t.IsDestroyed) return null;
            foreach (var c in t.Entity.Components)
                if (HandlesPress(c) && c is Behaviour { IsActiveAndEnabled: true }) return t.Entity;
        }
        return null;
    }

    /// <summary>How many times a handler was called so far: while it stands still, nothing the routing
    /// reached could have changed the scene.</summary>
    public long HandlerCalls { get; private set; }

    void Deliver<T>(Entity? target, Action<T> call) where T : class
    {
        if (target == null || target.IsDestroyed) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || c is not Behaviour { IsActiveAndEnabled: true }) continue;
            HandlerCalls++;
            try { call(handler); }
            catch (Exception exception) { Log.Exception(exception); }
            if (target.IsDestroyed) return;
        }
    }
}
