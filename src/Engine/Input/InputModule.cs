using System.Numerics;

namespace Trekka.Engine.Input;

/// <summary>
/// The input of one engine. At the start of every frame it takes what the host reported (fingers, the back
/// key, the screen), keeps the fingers of the frame for <see cref="Touch"/>, hands each finger event to the
/// UI first and routes the rest to world objects under the finger: press, release, tap, hover enter and
/// exit, drag start, move and end, to the behaviours of the topmost object hit (or of its nearest parent
/// that handles that event).
/// </summary>
public sealed class InputModule : IEngineModule
{
    readonly Runtime runtime;
    readonly List<Finger> frameFingers = new();
    readonly Dictionary<int, FingerRecord> records = new();
    readonly List<int> downOrder = new();
    readonly List<IPointerRaycaster> raycasters = new();
    readonly Dictionary<int, Track> tracks = new();
    readonly List<PointerHit> hitBuffer = new();
    readonly FallbackProjection fallback;
    bool eventsEnabled = true;
    float? dragThreshold;

    sealed class FingerRecord
    {
        public int Id;
        public Vector2 Position, Start, FrameStartPosition;
        public bool Down, WentDown, WentUp, Moved;
    }

    sealed class Track
    {
        public bool Pressed, UiTook, Dragging, TapEligible;
        public Vector2 Position;
        public Entity? Hover, ReleaseTarget, TapTarget;
        public TouchEvent Event = new();
    }

    public InputModule(Runtime runtime)
    {
        this.runtime = runtime;
        fallback = new FallbackProjection(() => ScreenSize);
        raycasters.Add(new ColliderRaycaster());
        runtime.SetService(this);
    }

    public static InputModule? Current => Runtime.Current?.Service<InputModule>();

    /// <summary>Input comes first in the frame.</summary>
    public int Order => -1000;

    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    public float Dpi { get; private set; } = 96;

    /// <summary>Off: only the first finger is reported; later fingers are ignored while it is down.</summary>
    public bool MultiTouch { get; set; } = true;

    /// <summary>Times the back key was pressed since the last frame.</summary>
    public int BackPresses { get; private set; }

    /// <summary>The fingers of this frame, in the order they went down (the first is the main pointer).</summary>
    public IReadOnlyList<Finger> Fingers => frameFingers;

    /// <summary>The last known position of the main pointer (the mouse stays where it was left).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The main camera's projection; the fallback view while no camera is there to project.</summary>
    public IScreenProjection Projection => Touch.ProjectionOf(runtime, fallback);

    /// <summary>The switch of the world's touch events: while off, no finger reaches any world object and a
    /// press in progress ends without a tap.</summary>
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

    /// <summary>Pixels a finger must move before a drag begins. Unless set, 10 pixels at 96 dpi, growing with
    /// the screen's dpi.</summary>
    public float DragThreshold
    {
        get => dragThreshold ?? 10f * Math.Max(1, Dpi) / 96f;
        set => dragThreshold = Math.Max(0, value);
    }

    public IReadOnlyList<IPointerRaycaster> Raycasters => raycasters;

    public void AddRaycaster(IPointerRaycaster raycaster) { if (!raycasters.Contains(raycaster)) raycasters.Add(raycaster); }
    public void RemoveRaycaster(IPointerRaycaster raycaster) => raycasters.Remove(raycaster);

    /// <summary>The topmost thing under a screen point, asking the raycasters in priority order.</summary>
    public PointerHit? RaycastTop(Vector2 screen)
    {
        foreach (var r in raycasters.OrderByDescending(r => r.Priority))
        {
            hitBuffer.Clear();
            try { r.Raycast(screen, hitBuffer); }
            catch (Exception exception) { Log.Exception(exception); continue; }
            foreach (var hit in hitBuffer) if (!hit.Entity.IsDestroyed) return hit;
        }
        return null;
    }

    public void FrameBegin()
    {
        foreach (var r in records.Values.Where(r => r.WentUp || !r.Down).ToList())
        {
            records.Remove(r.Id);
            downOrder.Remove(r.Id);
        }
        foreach (var r in records.Values)
        {
            r.WentDown = false;
            r.Moved = false;
            r.FrameStartPosition = r.Position;
        }
        BackPresses = 0;

        var feed = runtime.Service<InputFeed>();
        if (feed != null)
        {
            ScreenSize = feed.ScreenSize;
            Dpi = feed.Dpi;
            var (events, back) = feed.Drain();
            BackPresses = back;
            if (events.Length > 0) (runtime.Service<UI.UiModule>())?.UpdateLayout();
            foreach (var e in events) Handle(e);
        }

        frameFingers.Clear();
        foreach (var id in downOrder)
        {
            var r = records[id];
            var phase = r.WentUp ? FingerPhase.Ended : r.WentDown ? FingerPhase.Began : r.Moved ? FingerPhase.Moved : FingerPhase.Stationary;
            frameFingers.Add(new Finger(id, phase, r.Position, r.Position - r.FrameStartPosition, r.Start, r.WentDown, r.WentUp));
        }
        if (frameFingers.Count > 0) PointerPosition = frameFingers[0].Position;
    }

    void Handle(FingerEvent e)
    {
        switch (e.Kind)
        {
            case FingerEventKind.Down:
            {
                if (records.TryGetValue(e.Finger, out var existing) && existing.Down && !existing.WentUp)
                {
                    Move(e.Finger, e.ScreenPosition);
                    return;
                }
                if (!MultiTouch && records.Values.Any(r => r.Down && !r.WentUp)) return;
                var r = new FingerRecord { Id = e.Finger, Position = e.ScreenPosition, Start = e.ScreenPosition, FrameStartPosition = e.ScreenPosition, Down = true, WentDown = true };
                records[e.Finger] = r;
                downOrder.Remove(e.Finger);
                downOrder.Add(e.Finger);
                if (e.Finger == 0 || downOrder.Count == 1) PointerPosition = e.ScreenPosition;
                RouteDown(e.Finger, e.ScreenPosition);
                break;
            }
            case FingerEventKind.Move:
                Move(e.Finger, e.ScreenPosition);
                break;
            case FingerEventKind.Up:
            {
                if (!records.TryGetValue(e.Finger, out var r) || !r.Down || r.WentUp) return;
                r.Moved |= r.Position != e.ScreenPosition;
                r.Position = e.ScreenPosition;
                r.WentUp = true;
                RouteUp(e.Finger, e.ScreenPosition);
                break;
            }
        }
    }

    void Move(int finger, Vector2 position)
    {
        if (records.TryGetValue(finger, out var r) && r.Down && !r.WentUp)
        {
            r.Moved |= r.Position != position;
            r.Position = position;
            RouteMove(finger, position);
        }
        else if (finger == 0)
        {
            // The mouse moving with no button held: it hovers.
            PointerPosition = position;
            RouteMove(finger, position);
        }
    }

    // Routing to the UI and to world objects.

    Track TrackOf(int finger)
    {
        if (!tracks.TryGetValue(finger, out var t)) tracks[finger] = t = new Track();
        return t;
    }

    void RouteDown(int finger, Vector2 screen)
    {
        var t = TrackOf(finger);
        bool uiTook = false;
        var ui = runtime.Service<UI.UiModule>();
        if (ui != null)
        {
            try { uiTook = ui.PointerDown(finger, screen); }
            catch (Exception exception) { Log.Exception(exception); }
        }
        var e = t.Event = new TouchEvent { Finger = finger, Position = screen, PressPosition = screen };
        e.WorldPosition = e.PressWorldPosition = WorldPoint(screen);
        t.Position = screen;
        t.Pressed = true;
        t.UiTook = uiTook;
        t.Dragging = false;
        if (uiTook || !eventsEnabled)
        {
            if (uiTook) UpdateHover(t, null);
            return;
        }
        var hit = RaycastTop(screen);
        e.Hit = hit;
        UpdateHover(t, hit?.Entity);
        var start = hit?.Entity;
        e.PressTarget = Nearest<IPressHandler>(start);
        t.ReleaseTarget = Nearest<IReleaseHandler>(start);
        t.TapTarget = Nearest<ITapHandler>(start);
        t.TapEligible = t.TapTarget != null;
        e.DragTarget = NearestDragTarget(start);
        Deliver<IPressHandler>(e.PressTarget, h => h.OnPress(e));
    }

    /// <summary>A finger moved or lifted: the UI hears of it first (a fault there is logged and the world still
    /// hears), then the finger's track and event move to the point.</summary>
    Track Follow(int finger, Vector2 screen, bool lifted)
    {
        var ui = runtime.Service<UI.UiModule>();
        if (ui != null)
        {
            try { if (lifted) ui.PointerUp(finger, screen); else ui.PointerMove(finger, screen); }
            catch (Exception exception) { Log.Exception(exception); }
        }
        var t = TrackOf(finger);
        var e = t.Event;
        e.Delta = screen - t.Position;
        t.Position = e.Position = screen;
        e.WorldPosition = WorldPoint(screen);
        return t;
    }

    void RouteMove(int finger, Vector2 screen)
    {
        var t = Follow(finger, screen, lifted: false);
        var e = t.Event;
        if (!eventsEnabled || t.UiTook) return;
        var hit = RaycastTop(screen);
        e.Hit = hit;
        UpdateHover(t, hit?.Entity);
        if (!t.Pressed) return;
        if (e.DragCancelled || e.DragTarget == null || e.DragTarget.IsDestroyed) return;
        if (!t.Dragging && Vector2.Distance(screen, e.PressPosition) >= DragThreshold)
        {
            t.Dragging = true;
            e.IsDragging = true;
            t.TapEligible = false;
            Deliver<IDragStartHandler>(e.DragTarget, h => h.OnDragStart(e));
        }
        if (t.Dragging && !e.DragCancelled && e.DragTarget != null)
            Deliver<IDragMoveHandler>(e.DragTarget, h => h.OnDragMove(e));
    }

    void RouteUp(int finger, Vector2 screen)
    {
        var t = Follow(finger, screen, lifted: true);
        var e = t.Event;
        if (eventsEnabled && !t.UiTook && t.Pressed)
        {
            var hit = RaycastTop(screen);
            e.Hit = hit;
            if (t.Dragging && !e.DragCancelled && e.DragTarget != null)
                Deliver<IDragEndHandler>(e.DragTarget, h => h.OnDragEnd(e));
            Deliver<IReleaseHandler>(t.ReleaseTarget, h => h.OnRelease(e));
            if (t.TapEligible && t.TapTarget != null && ReferenceEquals(Nearest<ITapHandler>(hit?.Entity), t.TapTarget))
                Deliver<ITapHandler>(t.TapTarget, h => h.OnTap(e));
        }
        t.Pressed = false;
        t.UiTook = false;
        t.Dragging = false;
        e.IsDragging = false;
        t.ReleaseTarget = t.TapTarget = null;
        // A finger that leaves the screen leaves what it was over; the mouse stays where it is.
        if (finger != 0) UpdateHover(t, null);
    }

    void CancelAll()
    {
        foreach (var t in tracks.Values)
        {
            var e = t.Event;
            if (t.Pressed && !t.UiTook)
            {
                if (t.Dragging && !e.DragCancelled && e.DragTarget != null) Deliver<IDragEndHandler>(e.DragTarget, h => h.OnDragEnd(e));
                Deliver<IReleaseHandler>(t.ReleaseTarget, h => h.OnRelease(e));
            }
            t.Pressed = t.Dragging = t.TapEligible = false;
            t.UiTook = false;
            t.ReleaseTarget = t.TapTarget = null;
            UpdateHover(t, null);
        }
    }

    void UpdateHover(Track t, Entity? entity)
    {
        if (t.Hover is { IsDestroyed: true }) t.Hover = null;
        if (ReferenceEquals(t.Hover, entity)) return;
        var old = t.Hover;
        t.Hover = entity;
        var oldTarget = Nearest<IHoverExitHandler>(old);
        var newTarget = Nearest<IHoverEnterHandler>(entity);
        if (oldTarget != null && !ReferenceEquals(oldTarget, Nearest<IHoverExitHandler>(entity)))
            Deliver<IHoverExitHandler>(oldTarget, h => h.OnHoverExit(t.Event));
        if (newTarget != null && !ReferenceEquals(newTarget, Nearest<IHoverEnterHandler>(old)))
            Deliver<IHoverEnterHandler>(newTarget, h => h.OnHoverEnter(t.Event));
    }

    Vector3 WorldPoint(Vector2 screen)
    {
        var ray = Projection.ScreenRay(screen);
        return ray.IntersectPlaneZ(0, out var p) ? p : new Vector3(ray.Origin.X, ray.Origin.Y, 0);
    }

    /// <summary>The object itself or its nearest parent with an active, enabled behaviour that handles T.</summary>
    internal static Entity? Nearest<T>(Entity? start) where T : class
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

    static void Deliver<T>(Entity? target, Action<T> call) where T : class
    {
        if (target == null || target.IsDestroyed) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || c is not Behaviour { IsActiveAndEnabled: true }) continue;
            try { call(handler); }
            catch (Exception exception) { Log.Exception(exception); }
            if (target.IsDestroyed) return;
        }
    }

    public void SceneUnloaded(Scene scene)
    {
        foreach (var t in tracks.Values)
        {
            if (t.Hover is { IsDestroyed: true }) t.Hover = null;
            if (t.ReleaseTarget is { IsDestroyed: true }) t.ReleaseTarget = null;
            if (t.TapTarget is { IsDestroyed: true }) t.TapTarget = null;
        }
    }
}
