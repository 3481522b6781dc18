/*
 * Feeds made-up pointer input to a headless host, one frame at a time, and checks what objects and
 * the static Touch state report. Square builds an object with a box collider and usually a
 * TouchLog; Press, MoveTo and Release queue input and run a step, in which the input module calls
 * the log's handlers. The tests then compare the log's list with the exact order of events
 * expected. Later tests skip the objects, feed fingers by id through host.Feed and read Touch
 * directly. The view is 100 pixels a unit, so the distances in the tests turn straight into
 * pixels.
 */
using System.Numerics;
using Trekka.Engine.Hosting;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;

namespace Trekka.Engine.Tests.Input;

/// <summary>Writes down every touch event its object receives, with the positions.</summary>
public sealed class TouchLog : Behaviour, IPressHandler, IReleaseHandler, ITapHandler, IHoverEnterHandler, IHoverExitHandler,
    IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    /// <summary>
    /// Shared by the logs of all objects, so it holds one order across them, with entries such as
    /// "Above.press". Being static it outlives a test, which is why the test constructor empties
    /// it.
    /// </summary>
    public static readonly List<string> All = new();
    public readonly List<string> Calls = new();
    public readonly List<(string What, Vector2 Screen, Vector3 World)> Positions = new();
    public bool CancelOnStart;

    /// <summary>
    /// Both positions are copied out during the call, so each entry keeps the values of its own
    /// event.
    /// </summary>
    void Add(string what, PointerEvent e)
    {
        Calls.Add(what);
        All.Add(Entity.Name + "." + what);
        Positions.Add((what, e.Position, e.WorldPosition));
    }

    public void OnPress(PointerEvent e) => Add("press", e);
    public void OnRelease(PointerEvent e) => Add("release", e);
    public void OnTap(PointerEvent e) => Add("tap", e);
    public void OnHoverEnter(PointerEvent e) => Add("enter", e);
    public void OnHoverExit(PointerEvent e) => Add("exit", e);
    /// <summary>
    /// The entry is written before the cancel, so a cancelled drag still shows its "drag-start".
    /// </summary>
    public void OnDragStart(PointerEvent e) { Add("drag-start", e); if (CancelOnStart) e.CancelDrag(); }
    public void OnDragMove(PointerEvent e) => Add("drag", e);
    public void OnDragEnd(PointerEvent e) => Add("drag-end", e);
}

/// <summary>Stands in for what draws an object, to set which of two overlapping objects is on top.</summary>
public sealed class DrawnAt : Component, IDrawOrder
{
    public int DrawLayer { get; set; }
    /// <summary>
    /// The only value the tests set; DrawLayer stays 0, so two objects compared here differ by this
    /// number alone.
    /// </summary>
    public int DrawOrder { get; set; }
}

public class WorldTouchTests : IDisposable
{
    readonly HeadlessHost host;

    public WorldTouchTests()
    {
        // xUnit makes a new instance of this class for each test, but the static list would carry
        // entries over from the last one.
        TouchLog.All.Clear();
        host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        // Each module is added only if the host did not bring one, so a lookup by type has a
        // single module to find.
        if (host.Runtime.Module<PhysicsWorld>() == null) host.Runtime.AddModule(new PhysicsWorld());
        if (host.Runtime.Module<InputModule>() == null) host.Runtime.AddModule(new InputModule(host.Runtime));
    }

    public void Dispose() => host.Dispose();

    // The fallback view: 100 pixels a unit, world (0, 0) at the centre of the 1280 x 720 screen.
    static Vector2 Screen(float x, float y) => new(640 + 100 * x, 360 - 100 * y);

    /// <summary>
    /// The box is 2 x 2 units around its centre: at (0, 0) it covers x and y from -1 to 1, or
    /// pixels 540 to 740 by 260 to 460. Without a log the result is null, so such a caller must not
    /// use it.
    /// </summary>
    static TouchLog Square(string name, Vector2 at, float z = 0, Transform? parent = null, bool withLog = true)
    {
        var e = new Entity(name);
        if (parent != null) e.Transform.SetParent(parent, false);
        e.Transform.Position = new Vector3(at, z);
        e.AddComponent<BoxCollider>().Size = new Vector2(2, 2);
        return withLog ? e.AddComponent<TouchLog>() : null!;
    }

    /// <summary>
    /// Each of these three helpers runs its own step, so a press, a move and a release always fall
    /// in separate frames. A test that needs several in one frame must use host.Feed and step once.
    /// </summary>
    void Press(Vector2 screen) { host.Down(screen.X, screen.Y); host.Step(); }
    void MoveTo(Vector2 screen) { host.Move(screen.X, screen.Y); host.Step(); }
    void Release() { host.Up(); host.Step(); }

    /// <summary>
    /// These names must match the cases of the switch below; a name it does not know runs the
    /// "drawn above" case.
    /// </summary>
    public static TheoryData<string> TopmostRules => new() { "made later", "nearer the camera", "drawn above" };

    [Theory]
    [MemberData(nameof(TopmostRules))]
    public void A_press_over_two_overlapping_objects_reaches_only_the_topmost(string rule)
    {
        TouchLog below, above;
        switch (rule)
        {
            case "made later":
                below = Square("Below", new Vector2(0, 0));
                above = Square("Above", new Vector2(0.5f, 0));
                break;
            case "nearer the camera":
                // The upper object is made first here, so the "made later" rule would pick the
                // wrong one. Only its z of -1 against 0 can bring it to the top.
                above = Square("Above", new Vector2(0.5f, 0), z: -1);
                below = Square("Below", new Vector2(0, 0), z: 0);
                break;
            default:
                // Made first again and at the same z, so only the draw order, 5 against 2,
                // decides.
                above = Square("Above", new Vector2(0.5f, 0));
                below = Square("Below", new Vector2(0, 0));
                above.Entity.AddComponent<DrawnAt>().DrawOrder = 5;
                below.Entity.AddComponent<DrawnAt>().DrawOrder = 2;
                break;
        }
        host.Step();
        // "Below" covers x from -1 to 1 and "Above" from -0.5 to 1.5, so x = 0.2 lies in both.
        Press(Screen(0.2f, 0.2f));
        Release();
        // The mouse stays over the object after the release, so it does not leave it.
        Assert.Equal(new[] { "enter", "press", "release", "tap" }, above.Calls);
        Assert.Empty(below.Calls);

        // Where only the lower one lies, it gets the press.
        Press(Screen(-0.8f, 0));
        // x = -0.8 is left of the upper square's edge at -0.5. The test ends with the button down,
        // hence no release or tap.
        Assert.Equal(new[] { "enter", "press" }, below.Calls);
    }

    [Fact]
    public void A_drag_delivers_start_moves_and_end_with_screen_and_world_positions()
    {
        var log = Square("Sticker", new Vector2(0, 0));
        host.Step();
        Press(Screen(0, 0));
        MoveTo(Screen(0.02f, 0));   // 2 pixels: under the threshold, no drag yet
        Assert.DoesNotContain("drag-start", log.Calls);
        // 100 pixels from the press, so the drag starts, and its first move comes in the same
        // frame. The point lies on the square's edge, which still counts as over it.
        MoveTo(Screen(1, 0));
        MoveTo(Screen(3, 1));
        Release();

        // The finger leaves the square on its last move (hover is told before the drag).
        Assert.Equal(new[] { "enter", "press", "drag-start", "drag", "exit", "drag", "drag-end", "release" }, log.Calls);
        var start = log.Positions.First(p => p.What == "drag-start");
        // The start is reported where the finger was when the drag began, not where it was
        // pressed.
        Assert.Equal(Screen(1, 0), start.Screen);
        var moves = log.Positions.Where(p => p.What == "drag").ToList();
        Assert.Equal(new Vector3(1, 0, 0), moves[0].World);
        Assert.Equal(new Vector3(3, 1, 0), moves[1].World);
        var end = log.Positions.First(p => p.What == "drag-end");
        // The release brings no new position, so the end repeats the last move: (3, 1) is pixel
        // (940, 260).
        Assert.Equal(Screen(3, 1), end.Screen);
        Assert.Equal(new Vector3(3, 1, 0), end.World);
        Assert.DoesNotContain("tap", log.Calls);
    }

    [Fact]
    public void A_cancelled_drag_gets_no_further_moves_and_no_end()
    {
        var log = Square("Wheel", new Vector2(0, 0));
        log.CancelOnStart = true;
        host.Step();
        Press(Screen(0, 0));
        MoveTo(Screen(1, 0));
        MoveTo(Screen(2, 0));
        Release();
        // The cancel also drops the "drag" that would come in the same frame as the start. Hover
        // and release do not depend on the drag: x = 2 is outside the square, so "exit" still
        // comes.
        Assert.Equal(new[] { "enter", "press", "drag-start", "exit", "release" }, log.Calls);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_that_handles_them()
    {
        var parent = new Entity("Car");
        var carLog = parent.AddComponent<TouchLog>();
        // Only the child has a collider and only the parent has handlers, so the events must be
        // found on one and delivered to the other.
        Square("Body", new Vector2(0, 0), parent: parent.Transform, withLog: false);
        host.Step();
        // A touch finger (not the mouse): it leaves what it was over when lifted.
        host.Feed.Down(2, Screen(0, 0));
        host.Step();
        host.Feed.Up(2, Screen(0, 0));
        host.Step();
        Assert.Equal(new[] { "enter", "press", "release", "tap", "exit" }, carLog.Calls);
    }

    [Fact]
    public void A_finger_sliding_onto_an_object_enters_it_and_releasing_elsewhere_gives_no_tap()
    {
        var a = Square("A", new Vector2(-3, 0));
        var b = Square("B", new Vector2(3, 0));
        host.Step();
        Press(Screen(-3, 0));
        MoveTo(Screen(3, 0));
        Release();
        // The object that took the press keeps the drag and the release, though the finger is now
        // over the other one. The jump takes one frame, and its "exit" comes before "drag-start".
        Assert.Equal(new[] { "enter", "press", "exit", "drag-start", "drag", "drag-end", "release" }, a.Calls);
        Assert.Equal(new[] { "enter" }, b.Calls);
    }

    [Fact]
    public void With_the_events_switched_off_no_object_hears_of_the_finger()
    {
        var log = Square("A", new Vector2(0, 0));
        host.Step();
        host.Runtime.Module<InputModule>()!.EventsEnabled = false;
        Press(Screen(0, 0));
        Release();
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void Fingers_have_phases_positions_and_a_count_and_the_mouse_is_the_main_pointer()
    {
        host.Feed.Down(0, new Vector2(100, 100));
        host.Step();
        Assert.Equal(1, Touch.Count);
        Assert.True(Touch.WentDown && Touch.IsHeld);
        Assert.Equal(FingerPhase.Began, Touch.Main!.Value.Phase);

        host.Feed.Down(3, new Vector2(500, 300));
        // Both changes fall in one frame: finger 0 moves by 110 - 100 = 10 pixels while finger 3
        // lands.
        host.Feed.Move(0, new Vector2(110, 100));
        host.Step();
        Assert.Equal(2, Touch.Count);
        Assert.Equal(FingerPhase.Moved, Touch.Fingers[0].Phase);
        Assert.Equal(new Vector2(10, 0), Touch.Fingers[0].Delta);
        Assert.Equal(FingerPhase.Began, Touch.Fingers[1].Phase);
        // Finger 3 has just landed, yet this is false: the flag follows the main pointer, not
        // every finger.
        Assert.False(Touch.WentDown);

        host.Feed.Up(0, new Vector2(110, 100));
        host.Step();
        Assert.True(Touch.WentUp);
        Assert.Equal(1, Touch.Count);
        // The lifted finger is no longer counted but stays in the list for this frame, so finger 3
        // is still at index 1.
        Assert.Equal(FingerPhase.Stationary, Touch.Fingers[1].Phase);

        // One more frame drops the lifted finger, and the remaining one becomes the main pointer.
        host.Step();
        Assert.Equal(3, Touch.Main!.Value.Id);
        Assert.Equal(new Vector2(500, 300), Touch.Position);
    }

    [Fact]
    public void A_tap_within_one_frame_is_seen_as_down_and_up_and_the_back_key_for_one_frame()
    {
        host.Feed.Down(0, new Vector2(10, 10));
        host.Feed.Up(0, new Vector2(10, 10));
        host.Back();
        // Down, up and back are all queued before this single step, so none may hide another.
        host.Step();
        Assert.True(Touch.WentDown);
        Assert.True(Touch.WentUp);
        Assert.Equal(0, Touch.Count);
        Assert.True(Touch.BackPressed);
        host.Step();
        Assert.False(Touch.BackPressed);
        Assert.Empty(Touch.Fingers);
    }

    [Fact]
    public void With_multi_touch_off_a_second_finger_is_ignored()
    {
        Touch.MultiTouch = false;
        host.Feed.Down(0, new Vector2(10, 10));
        host.Feed.Down(1, new Vector2(20, 20));
        host.Step();
        Assert.Equal(1, Touch.Count);
    }

    [Fact]
    public void The_fallback_view_maps_the_screen_centre_to_the_origin_and_back()
    {
        host.Step();
        Assert.Equal(new Vector3(0, 0, 0), Touch.WorldPointOnGround(new Vector2(640, 360)));
        // 840 = 640 + 100 * 2 and 260 = 360 - 100 * 1; screen y grows downwards, world y upwards.
        Assert.Equal(new Vector3(2, 1, 0), Touch.WorldPointOnGround(new Vector2(840, 260)));
        var back = Touch.WorldToScreen(new Vector3(2, 1, 0));
        Assert.Equal(new Vector2(840, 260), new Vector2(back.X, back.Y));
    }

    [Fact]
    public void The_drag_threshold_grows_with_the_screen_dpi_and_can_be_set()
    {
        host.Feed.Dpi = 192;
        host.Step();
        var input = host.Runtime.Module<InputModule>()!;
        Assert.Equal(20f, input.DragThreshold);
        input.DragThreshold = 50;
        var log = Square("A", new Vector2(0, 0));
        // The threshold set by hand must survive this step, though the dpi still stands at 192.
        host.Step();
        Press(Screen(0, 0));
        MoveTo(Screen(0.4f, 0));
        Assert.DoesNotContain("drag-start", log.Calls);
        // 60 pixels from the press but only 20 from the last move, so passing 50 shows that the
        // distance is measured from the press.
        MoveTo(Screen(0.6f, 0));
        Assert.Contains("drag-start", log.Calls);
    }
}
