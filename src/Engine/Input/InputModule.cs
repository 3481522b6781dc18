using System.Numerics;

namespace Trekka.Engine.Input;

/// <summary>
/// The input of one engine and its one event system. At the start of every frame it takes what the host
/// reported (fingers, the back key, the screen), keeps each finger in one table (read by <see cref="Touch"/>
/// and by the routing), and routes every finger event to what is drawn on top under the finger, as the
/// registered raycasters answer it (the UI's canvases, the world's colliders): press, release, tap, hover
/// enter and exit, drag start, move and end, to the behaviours of the topmost object hit or of its nearest
/// parent that handles that event. The object that took a press keeps the finger: its drag and its release
/// go to it wherever the finger goes.
/// </summary>
public sealed partial class InputModule : IEngineModule
{
    readonly Runtime runtime;
    readonly List<Finger> frameFingers = new();
    readonly Dictionary<int, Pointer> pointers = new();
    // The fingers of a step through the table (kept, so a frame of a held finger allocates nothing).
    readonly List<Pointer> scratchPointers = new();
    readonly FallbackProjection fallback;
    long downSequence;
    float? dragThreshold;

    /// <summary>One finger: where it is in this frame and what its touch reaches. Lifted fingers leave the
    /// table at the start of the next frame; the mouse stays, since it still hovers.</summary>
    sealed class Pointer
    {
        public int Id;
        public long DownSequence;
        public Vector2 Position, Start, FrameStartPosition;
        public bool Down, WentDown, WentUp, Moved;

        public bool Pressed, Dragging, TapEligible;
        public Entity? Hover, ReleaseTarget, TapTarget, Taker;
        public PointerEvent Event = new();
    }

    public InputModule(Runtime runtime)
    {
        this.runtime = runtime;
        fallback = new FallbackProjection(() => ScreenSize);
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

    /// <summary>Pixels a finger must move before a drag begins. Unless set, 10 pixels at 96 dpi, growing with
    /// the screen's dpi.</summary>
    public float DragThreshold
    {
        get => dragThreshold ?? 10f * Math.Max(1, Dpi) / 96f;
        set => dragThreshold = Math.Max(0, value);
    }

    public void FrameBegin()
    {
        scratchPointers.Clear();
        foreach (var p in pointers.Values)
            if (p.WentUp || !p.Down) scratchPointers.Add(p);
        foreach (var p in scratchPointers)
        {
            if (p.Id == 0) { p.Down = p.WentUp = p.WentDown = p.Moved = false; continue; }
            pointers.Remove(p.Id);
        }
        foreach (var p in pointers.Values)
        {
            p.WentDown = false;
            p.Moved = false;
            p.FrameStartPosition = p.Position;
        }
        BackPresses = 0;

        var feed = runtime.Service<InputFeed>();
        if (feed != null)
        {
            ScreenSize = feed.ScreenSize;
            Dpi = feed.Dpi;
            var (events, back) = feed.Drain();
            BackPresses = back;
            if (events.Length > 0) PrepareRaycasters();
            foreach (var e in events) Handle(e);
        }

        frameFingers.Clear();
        scratchPointers.Clear();
        foreach (var p in pointers.Values)
            if (p.Down || p.WentUp) scratchPointers.Add(p);
        scratchPointers.Sort(static (a, b) => a.DownSequence.CompareTo(b.DownSequence));
        foreach (var p in scratchPointers)
        {
            var phase = p.WentUp ? FingerPhase.Ended : p.WentDown ? FingerPhase.Began : p.Moved ? FingerPhase.Moved : FingerPhase.Stationary;
            frameFingers.Add(new Finger(p.Id, phase, p.Position, p.Position - p.FrameStartPosition, p.Start, p.WentDown, p.WentUp)
            {
                PressHit = p.Event.PressHit,
                Taker = p.Taker is { IsDestroyed: false } taker ? taker : null,
            });
        }
        if (frameFingers.Count > 0) PointerPosition = frameFingers[0].Position;
    }

    bool IsTouching(Pointer p) => p.Down && !p.WentUp;

    void Handle(FingerEvent e)
    {
        pointers.TryGetValue(e.Finger, out var p);
        switch (e.Kind)
        {
            case FingerEventKind.Down:
            {
                if (p != null && IsTouching(p))
                {
                    Move(p, e.ScreenPosition);
                    return;
                }
                if (!MultiTouch && pointers.Values.Any(IsTouching)) return;
                if (p == null || p.WentUp) pointers[e.Finger] = p = new Pointer { Id = e.Finger, Hover = p?.Hover };
                p.DownSequence = ++downSequence;
                p.Position = p.Start = p.FrameStartPosition = e.ScreenPosition;
                p.Down = p.WentDown = true;
                if (e.Finger == 0 || !pointers.Values.Any(o => o != p && IsTouching(o))) PointerPosition = e.ScreenPosition;
                RouteDown(p, e.ScreenPosition);
                break;
            }
            case FingerEventKind.Move:
                if (p != null && IsTouching(p)) Move(p, e.ScreenPosition);
                else if (e.Finger == 0)
                {
                    // The mouse moving with no button held: it hovers.
                    if (p == null || p.WentUp) pointers[0] = p = new Pointer { Id = 0, Hover = p?.Hover };
                    PointerPosition = e.ScreenPosition;
                    RouteMove(p, e.ScreenPosition);
                }
                break;
            case FingerEventKind.Up:
                if (p == null || !IsTouching(p)) return;
                p.Moved |= p.Position != e.ScreenPosition;
                p.WentUp = true;
                RouteUp(p, e.ScreenPosition);
                break;
        }
    }

    void Move(Pointer p, Vector2 position)
    {
        p.Moved |= p.Position != position;
        RouteMove(p, position);
    }

    public void SceneUnloaded(Scene scene)
    {
        foreach (var p in pointers.Values)
        {
            if (p.Hover is { IsDestroyed: true }) p.Hover = null;
            if (p.ReleaseTarget is { IsDestroyed: true }) p.ReleaseTarget = null;
            if (p.TapTarget is { IsDestroyed: true }) p.TapTarget = null;
            if (p.Taker is { IsDestroyed: true }) p.Taker = null;
        }
    }
}
