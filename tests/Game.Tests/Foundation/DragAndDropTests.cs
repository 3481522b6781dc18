/*
 * Checks the drag component in a headless host, with a box at (1, 1, 5) and a camera at z -10.
 * Pointer events go straight to the component, and host.Step plays the frames in which its moves
 * run. The constructor builds the scene and steps once before a test body starts. xUnit creates a
 * new instance for each test, so no host or box is shared between them.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Rendering;
using VantryCore.DragAndDrop;

namespace Trekka.Game.Tests.Foundation;

public sealed class DragAndDropTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });
    readonly Camera camera;
    readonly DragAndDrop drag;

    public DragAndDropTests()
    {
        var eye = new Entity("Main Camera") { Tag = "MainCamera" };
        camera = eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 0, -10);
        var box = new Entity("Box");
        box.Transform.Position = new Vector3(1, 1, 5);
        drag = box.AddComponent<DragAndDrop>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    static DragPointerData At(float x, float y) => new(0, new Vector2(x, y), () => { });

    Vector2 World(Vector2 screen)
    {
        var p = camera.ScreenToPlaneZ0(screen, out var hit) ? hit : camera.ScreenToWorld(screen, 0);
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [InlineData(DragType.HorizontalDrag, 4, 1)]
    [InlineData(DragType.VerticalDrag, 1, 3)]
    [InlineData(DragType.ComprehensiveDrag, 4, 3)]
    public void A_drag_moves_the_object_by_the_allowed_part_of_the_motion_to_z_zero(DragType type, float x, float y)
    {
        // The box starts at (1, 1, 5), so a move of (3, 2) gives x 1 + 3 = 4 when horizontal, y 1
        // + 2 = 3 when vertical. The blocked axis stays at 1, and z ends at 0 in each case.
        drag._typeOfDrag = type;
        drag.OnPointerDown(At(640, 360));
        drag.Move(new Vector2(3, 2));
        host.Step(31);
        Assert.Equal(new Vector3(x, y, 0), drag.Transform.Position);
    }

    [Fact]
    public void The_finger_motion_is_read_through_the_main_camera_and_only_the_last_move_runs()
    {
        var events = new List<string>();
        drag.OnPointerDownHandle += () => events.Add("down");
        drag.OnBeginDragHandle += () => events.Add("begin");
        drag.OnDraggingHandle += () => events.Add("drag");
        drag.OnEndDragHandle += () => events.Add("end");
        drag.OnPointerUpHandle += () => events.Add("up");

        drag.OnPointerDown(At(640, 360));
        drag.OnBeginDrag(At(650, 360));
        Assert.True(drag.IsDrag);
        for (int i = 1; i <= 10; i++)
        {
            // The positions run from 670 to 940, so the travel is 300 pixels from the press at
            // 640, not 290 from the begin event at 650.
            drag.OnDrag(At(640 + 30 * i, 360));
            host.Step();
        }
        var moved = World(new Vector2(940, 360)) - World(new Vector2(640, 360));
        Assert.Equal(3, moved.X, 3);
        // The last move began a frame ago and takes half a second.
        host.Step(26);
        Assert.True(drag.Transform.Position.X < 1 + moved.X - 0.001f);
        host.Step(4);
        Assert.Equal(1 + moved.X, drag.Transform.Position.X, 3);
        drag.OnEndDrag(At(940, 360));
        drag.OnPointerUp(At(940, 360));
        Assert.False(drag.IsDrag);
        Assert.Equal(new[] { "down", "begin" }.Concat(Enumerable.Repeat("drag", 10)).Concat(new[] { "end", "up" }), events);
    }

    [Fact]
    public void Cancelling_asks_the_input_system_to_drop_the_finger()
    {
        int cancelled = 0;
        // Neither this cancel, before a press, nor the one after the release may reach the
        // callback; only the one in between counts.
        drag.CancelDrag();
        drag.OnPointerDown(new DragPointerData(0, new Vector2(640, 360), () => cancelled++));
        drag.CancelDrag();
        drag.OnPointerUp(At(640, 360));
        drag.CancelDrag();
        Assert.Equal(1, cancelled);
    }
}
