using System.Numerics;
using Trekka.Engine.Hosting;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;

namespace Trekka.Engine.Tests.Input;

/// <summary>UI elements and world objects on the one path: one raycast order, one capture, one target list.</summary>
public sealed class PointerPathTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });

    public PointerPathTests()
    {
        TouchLog.All.Clear();
        // A main camera that sees the world as the fallback view does: 100 pixels a unit, the origin at the centre.
        var eye = new Entity("Main Camera") { Tag = "MainCamera" };
        eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => host.Dispose();

    InputModule Input => host.Runtime.Service<InputModule>()!;

    static Vector2 Centre => new(640, 360);

    /// <summary>A 2 x 2 square at the world origin, drawn at <paramref name="order"/> on the default layer.</summary>
    static TouchLog WorldSquare(string name, int order = 0, Vector2 at = default)
    {
        var e = new Entity(name);
        e.Transform.Position = new Vector3(at, 0);
        e.AddComponent<BoxCollider>().Size = new Vector2(2, 2);
        e.AddComponent<DrawnAt>().DrawOrder = order;
        return e.AddComponent<TouchLog>();
    }

    static Canvas NewCanvas(CanvasMode mode, int sortOrder = 0)
    {
        var root = new Entity(mode + "Canvas");
        root.AddComponent<UiRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.Mode = mode;
        canvas.SortOrder = sortOrder;
        canvas.PlaneDistance = 10;
        return canvas;
    }

    /// <summary>A 100 x 100 pixel element at the screen's centre (plus <paramref name="offset"/>) logging its events.</summary>
    static TouchLog UiSquare(string name, Canvas canvas, Vector2 offset = default)
    {
        var e = new Entity(name);
        e.Transform.SetParent(canvas.Transform, false);
        var r = e.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(100, 100);
        r.AnchoredPosition = offset;
        e.AddComponent<UiImage>();
        return e.AddComponent<TouchLog>();
    }

    void Tap(Vector2 at)
    {
        host.Down(at.X, at.Y);
        host.Step();
        host.Up();
        host.Step();
    }

    public static TheoryData<string, CanvasMode, int, int, bool> Stackings => new()
    {
        // case, canvas, canvas order, world order, the UI on top
        { "an overlay above a world object drawn high", CanvasMode.ScreenOverlay, 0, 50, true },
        { "a camera canvas sorted above the world object", CanvasMode.ScreenCamera, 10, 0, true },
        { "a world object sorted above the camera canvas", CanvasMode.ScreenCamera, 0, 10, false },
    };

    [Theory]
    [MemberData(nameof(Stackings))]
    public void A_press_where_a_ui_element_and_a_world_object_overlap_reaches_only_the_one_drawn_on_top(
        string stacking, CanvasMode mode, int canvasOrder, int worldOrder, bool uiOnTop)
    {
        var world = WorldSquare("Crate", worldOrder);
        var ui = UiSquare("Button", NewCanvas(mode, canvasOrder));
        host.Step();

        Tap(Centre);
        var (top, under) = uiOnTop ? (ui, world) : (world, ui);
        Assert.True(top.Calls.SequenceEqual(new[] { "enter", "press", "release", "tap" }), stacking + ": " + string.Join(",", top.Calls));
        Assert.True(under.Calls.Count == 0, stacking + ": the one below heard " + string.Join(",", under.Calls));

        // Beside the UI element, on the world object only, the world object takes the press.
        TouchLog.All.Clear();
        Tap(Centre + new Vector2(80, 0));
        Assert.Contains("Crate.tap", TouchLog.All);
        Assert.DoesNotContain("Button.tap", TouchLog.All);
    }

    [Fact]
    public void The_object_that_took_the_press_keeps_the_drag_and_the_release_wherever_the_finger_goes()
    {
        var world = WorldSquare("Crate", at: new Vector2(3, 0));
        var handle = UiSquare("Handle", NewCanvas(CanvasMode.ScreenOverlay));
        host.Step();

        host.Down(Centre.X, Centre.Y);
        host.Step();
        host.Move(Centre.X + 300, Centre.Y);   // onto the world square, past the drag threshold
        host.Step();
        host.Up();
        host.Step();

        Assert.Equal(new[] { "enter", "press", "exit", "drag-start", "drag", "drag-end", "release" }, handle.Calls);
        // The square only hears the finger pass over it: no press, no release, no tap of a press it did not take.
        Assert.Equal(new[] { "enter" }, world.Calls);
    }

    [Fact]
    public void Two_fingers_each_keep_what_they_pressed()
    {
        var crate = WorldSquare("Crate", at: new Vector2(3, 0));
        var handle = UiSquare("Handle", NewCanvas(CanvasMode.ScreenOverlay));
        host.Step();

        host.Feed.Down(1, Centre);                          // on the handle
        host.Feed.Down(2, Centre + new Vector2(300, 0));    // on the crate
        host.Step();
        host.Feed.Move(1, Centre + new Vector2(0, 200));
        host.Feed.Move(2, Centre + new Vector2(300, 200));
        host.Step();
        host.Feed.Up(2, Centre + new Vector2(300, 200));
        host.Step();
        Assert.Equal(new[] { "enter", "press", "exit", "drag-start", "drag", "drag-end", "release" }, crate.Calls);
        // The handle's touch goes on after the other finger was lifted.
        Assert.Equal(new[] { "enter", "press", "exit", "drag-start", "drag" }, handle.Calls);
        host.Feed.Up(1, Centre + new Vector2(0, 200));
        host.Step();
        Assert.Equal(new[] { "drag-end", "release" }, handle.Calls.Skip(5));
    }

    [Fact]
    public void Switching_the_events_off_mid_drag_ends_the_drag_and_a_destroyed_taker_is_let_go_quietly()
    {
        var handle = UiSquare("Handle", NewCanvas(CanvasMode.ScreenOverlay));
        var crate = WorldSquare("Crate", at: new Vector2(3, 0));
        host.Step();

        host.Down(Centre.X, Centre.Y);
        host.Step();
        host.Move(Centre.X, Centre.Y + 100);
        host.Step();
        Input.EventsEnabled = false;
        Assert.Equal(new[] { "enter", "press", "exit", "drag-start", "drag", "drag-end", "release" }, handle.Calls);
        host.Move(Centre.X, Centre.Y + 150);
        host.Step();
        Input.EventsEnabled = true;
        host.Up();
        host.Step();
        Assert.Equal(7, handle.Calls.Count);

        // The crate is destroyed while it is dragged: the rest of the touch reaches nothing and fails nothing.
        var errors = new List<string>();
        void OnLog(LogEntry entry) { if (entry.Level >= LogLevel.Error) lock (errors) errors.Add(entry.Message); }
        Log.AddListener(OnLog);
        try
        {
            var at = Centre + new Vector2(300, 0);
            host.Down(at.X, at.Y);
            host.Step();
            host.Move(at.X, at.Y + 100);
            host.Step();
            EngineObject.Destroy(crate.Entity);
            host.Step();
            host.Move(at.X, at.Y + 200);
            host.Step();
            Assert.Null(Touch.Main!.Value.Taker);
            host.Up();
            host.Step();
        }
        finally { Log.RemoveListener(OnLog); }
        Assert.Empty(errors);
        Assert.Equal(new[] { "enter", "press", "drag-start", "drag" }, crate.Calls);
    }

    [Fact]
    public void A_finger_tells_which_object_took_its_press_and_what_lay_on_top()
    {
        WorldSquare("Crate", at: new Vector2(3, 0));
        var button = UiSquare("Button", NewCanvas(CanvasMode.ScreenOverlay));
        var backdrop = new Entity("Backdrop");
        backdrop.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        backdrop.Transform.Position = new Vector3(-3, 0, 0);
        host.Step();

        Finger PressAt(Vector2 at)
        {
            host.Down(at.X, at.Y);
            host.Step();
            var f = Touch.Main!.Value;
            host.Up();
            host.Step();
            return f;
        }

        var onButton = PressAt(Centre);
        Assert.Same(button.Entity, onButton.Taker);
        Assert.IsType<UiImage>(onButton.PressHit!.Value.Source);

        var onCrate = PressAt(Centre + new Vector2(300, 0));
        Assert.Equal("Crate", onCrate.Taker!.Name);
        Assert.IsType<BoxCollider>(onCrate.PressHit!.Value.Source);

        // Something that takes no press still lies on top; nothing took the finger.
        var onBackdrop = PressAt(Centre - new Vector2(300, 0));
        Assert.Null(onBackdrop.Taker);
        Assert.Equal("Backdrop", onBackdrop.PressHit!.Value.Entity.Name);
        Assert.Null(PressAt(new Vector2(40, 40)).PressHit);
    }

    [Fact]
    public void Press_targets_list_ui_and_world_alike_and_leave_out_what_is_covered_everywhere()
    {
        var covered = WorldSquare("Covered", at: new Vector2(0, 0));
        covered.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);   // 80 x 80 pixels, under the 100 x 100 button
        WorldSquare("Crate", at: new Vector2(4, 0));
        var canvas = NewCanvas(CanvasMode.ScreenOverlay);
        UiSquare("Button", canvas);
        UiSquare("Off", canvas, new Vector2(-400, 0)).Enabled = false;
        host.Step();

        var targets = Input.PressTargets();
        Assert.Equal(new[] { "Button", "Crate" }, targets.Select(t => t.Entity.Name));
        Assert.Equal(new[] { "TouchLog.OnTap" }, targets[1].BoundCalls);
        // Each listed point is where a press reaches the target: the same raycast that routes the fingers.
        foreach (var t in targets)
        {
            TouchLog.All.Clear();
            Tap(t.TapPoint);
            Assert.Contains(t.Entity.Name + ".tap", TouchLog.All);
        }

        Input.EventsEnabled = false;
        Assert.Empty(Input.PressTargets());
    }
}
