/*
 * Checks dragging, flinging, edge behaviour and taps in a horizontal scroll view. The constructor
 * builds the same list for each test and steps one frame; Drag then moves a finger frame by frame,
 * and the tests read the content's position, the velocity and the normalised position. Content
 * moves to negative x as the list scrolls on, from 0 at the start to -1600 at the end.
 */
using System.Numerics;
using Trekka.Engine.UI;

namespace Trekka.Engine.Tests.UI;

public class ScrollViewTests : UiFixture
{
    readonly ScrollView scroll;
    readonly UiRect content;
    readonly List<Vector2> changes = new();

    public ScrollViewTests()
    {
        // A 400x200 window in the middle of the screen onto a 2000x200 strip, left edges together.
        var view = Centered("List", Canvas.Transform, new(400, 200), Vector2.Zero);
        view.Entity.AddComponent<UiImage>();
        view.Entity.AddComponent<RectMask>();
        // Anchored to the window's left edge and stretched over its height, so a height of 0 here
        // means the window's 200. With the pivot on the left, an x of 0 lines up both left edges.
        content = Element("Content", view.Transform, new(0, 0), new(0, 1), new(0, 0.5f), new(2000, 0), Vector2.Zero);
        scroll = view.Entity.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Vertical = false;
        scroll.ValueChanged.AddListener(v => changes.Add(v));
        Host.Step();
    }

    /// <summary>
    /// Leaves the finger down at toX, so the caller must call Host.Up and step to end the drag. One
    /// move per frame gives the view a steady speed to measure.
    /// </summary>
    void Drag(float fromX, float toX, int steps)
    {
        Host.Down(fromX, 360);
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            Host.Move(fromX + (toX - fromX) * i / steps, 360);
            Host.Step();
        }
    }

    [Fact]
    public void A_fling_keeps_moving_after_release_slows_down_and_stops()
    {
        Assert.Equal(0, scroll.HorizontalNormalizedPosition, 3);
        Drag(700, 500, 10);                       // 200 units left in 10 frames
        Assert.True(scroll.IsDragging);
        // Ten moves of 20 make 200, but the content follows only nine of them, 9 * 20 = 180, as
        // the first one goes into passing the threshold.
        Assert.Equal(-180, content.AnchoredPosition.X, 0);   // the threshold's 10 px... plus the first frame's move
        Host.Up();
        Host.Step();
        Assert.False(scroll.IsDragging);
        float released = content.AnchoredPosition.X;
        float speed = MathF.Abs(scroll.Velocity.X);
        Assert.True(speed > 300, $"velocity after release {speed}");

        Host.Step(30);
        float later = content.AnchoredPosition.X;
        Assert.True(later < released - 50, $"kept moving: {released} -> {later}");
        Assert.True(MathF.Abs(scroll.Velocity.X) < speed, "slowed down");

        Host.Step(600);
        // Compared without tolerance: the speed must end at exactly zero and not just fade, or the
        // content would creep on.
        Assert.Equal(0, scroll.Velocity.X);
        float stopped = content.AnchoredPosition.X;
        Host.Step(10);
        Assert.Equal(stopped, content.AnchoredPosition.X);
        Assert.InRange(scroll.HorizontalNormalizedPosition, 0.01f, 1f);
        Assert.NotEmpty(changes);
        Assert.Equal(scroll.HorizontalNormalizedPosition, changes[^1].X, 3);
    }

    [Fact]
    public void Pulled_past_the_start_an_elastic_view_gives_less_than_the_finger_and_springs_back()
    {
        Drag(500, 700, 10);                       // pulls the content to the right, past its left edge
        float pulled = content.AnchoredPosition.X;
        // The finger went 200 to the right. Less than 150 shows the resistance past the edge, and
        // at least 1 shows that the content did give way.
        Assert.InRange(pulled, 1, 150);
        Host.Up();
        Host.Step(120);
        Assert.Equal(0, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_clamped_view_stops_at_the_edge_and_the_normalised_position_moves_the_content()
    {
        scroll.Movement = ScrollMovement.Clamped;
        Drag(500, 700, 10);
        Assert.Equal(0, content.AnchoredPosition.X, 2);
        Host.Up();
        Host.Step();

        scroll.HorizontalNormalizedPosition = 1;
        // The content can travel 2000 - 400 = 1600 units, so 1 stands for -1600 and 0.5 for -800.
        Assert.Equal(-1600, content.AnchoredPosition.X, 1);
        scroll.HorizontalNormalizedPosition = 0.5f;
        Assert.Equal(-800, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_button_in_the_list_clicks_on_a_tap_but_not_when_the_finger_drags_the_list()
    {
        int clicks = 0;
        var b = Button("Car", content.Transform, new(100, 100), Vector2.Zero);
        var r = b.Entity.GetComponent<UiRect>()!;
        // Anchors the button to the content's left edge, which is at 640 - 200 = 440 on the
        // screen. Its centre is then at 540, where both the tap and the drag begin.
        r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
        r.AnchoredPosition = new Vector2(100, 0);
        b.Clicked.AddListener(() => clicks++);
        Host.Step();
        Tap(new Vector2(640 - 200 + 100, 360));
        Assert.Equal(1, clicks);
        Drag(540, 400, 10);
        Host.Up();
        Host.Step();
        Assert.Equal(1, clicks);
        Assert.True(content.AnchoredPosition.X < -50);
    }
}
