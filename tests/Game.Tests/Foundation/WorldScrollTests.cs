using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;
using VantryCore.Scroll;
using VantryCore.Scroll.RoundScroll;
using VantryCore.Scroll.UI;

namespace Trekka.Game.Tests.Foundation;

/// <summary>The world-space scroll: layout round the current item, the ends, hiding, the nearest item, the coast,
/// the snap that follows its flag, resizing and the endless row; then the sample scene played by a finger.</summary>
public sealed class WorldScrollTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Scenes = new ContentSceneSource(ContentRoot.Locate()), Seed = 1 });

    public void Dispose()
    {
        RunObjects.DestroyAll();
        host.Dispose();
    }

    sealed record Rig(BaseScroll Scroll, BaseScrollConfiguration Config, Transform Root, Transform[] Items)
    {
        public BaseScrollBehaviour Behaviour => (BaseScrollBehaviour)Scroll.ScrollBehaviour!;
        public float X(int id) => Items[id].Position.X;
        public float Angle(int id) => ScrollDirection.ClampAngle(Items[id].EulerAngles.Z);
    }

    /// <summary>A row (or wheel) of <paramref name="count"/> items under a root; the host wakes once the
    /// settings are given, as a scene would build it.</summary>
    Rig Build(int count, bool round = false, Action<BaseScrollConfiguration>? set = null, int listed = 0)
    {
        var owner = new Entity(round ? "Wheel" : "Row");
        owner.SetActive(false);
        var config = owner.AddComponent<BaseScrollConfiguration>();
        config._clampDragValue = 1;
        config._distanceObjectsValue = round ? 30 : 5;
        config._hideObjectBorderPosition = round ? 180 : 100;
        set?.Invoke(config);
        var root = new Entity("Root");
        root.Transform.SetParent(owner.Transform);
        var items = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var item = new Entity("Item " + i);
            item.Transform.SetParent(root.Transform);
            item.AddComponent<ContentView>();
            items[i] = item.Transform;
        }
        if (listed > 0)
        {
            var holder = owner.AddComponent<ContentHolder>();
            holder._contents = items.Take(listed).ToArray<Transform?>();
        }
        BaseScroll scroll = round ? owner.AddComponent<RoundScroll>() : owner.AddComponent<VantryCore.Scroll.Scroll>();
        scroll._scrollConfiguration = config;
        scroll._rootTransform = root.Transform;
        owner.SetActive(true);
        host.Step();
        return new Rig(scroll, config, root.Transform, items);
    }

    /// <summary>A drag of the finger from x to x + dx, over a few frames, then the release.</summary>
    void Drag(Rig rig, float dx, int frames = 6, bool release = true)
    {
        rig.Behaviour.OnBeginScroll(Vector2.Zero);
        for (int f = 1; f <= frames; f++)
        {
            host.Step();
            rig.Behaviour.OnContinueScroll(new Vector2(dx * f / frames, 0));
        }
        if (release) rig.Behaviour.OnEndScroll(new Vector2(dx, 0));
    }

    [Fact]
    public void Items_lie_round_the_current_one_and_a_row_with_ends_stops_at_its_outer_items()
    {
        var rig = Build(5);
        // Five items 5 apart, three before the current one: items 2, 3, 4, 0, 1 from left to right.
        Assert.Equal(new[] { 0f, 5, -15, -10, -5 }, Enumerable.Range(0, 5).Select(rig.X));
        Drag(rig, 100, release: false);
        Assert.Equal(15, rig.Root.Position.X, 3);
        Drag(rig, -100, release: false);
        Assert.Equal(-5, rig.Root.Position.X, 3);
    }

    [Fact]
    public void A_wheel_turns_its_items_by_the_spacing_and_a_finger_moving_right_turns_it_backwards()
    {
        var rig = Build(7, round: true);
        // Seven items, three before: items 4, 5, 6, 0, 1, 2, 3 at −90 to 90 degrees.
        Assert.Equal(new[] { 0f, 30, 60, 90, -90, -60, -30 }, Enumerable.Range(0, 7).Select(id => MathF.Round(rig.Angle(id))));
        Drag(rig, 10, release: false);
        Assert.Equal(-10, ScrollDirection.ClampAngle(rig.Root.LocalEulerAngles.Z), 2);
    }

    [Theory]
    [InlineData(3, 3)] // the holder's own list wins over the root's five children
    [InlineData(0, 5)] // an empty holder takes the root's children
    public void The_items_come_from_the_holders_list_or_else_from_the_roots_children(int listed, int expected)
    {
        var rig = Build(5, set: c => c._countObjectsCreatedBeforeCurrent = 0, listed: listed);
        var views = rig.Scroll.ContentHolder!.GetContentViews();
        Assert.Equal(expected, views.Length);
        Assert.Same(rig.Items[0], views[0].GetTransform());
        Assert.Equal(0, rig.X(0)); // the first becomes item 0, at the centre
    }

    [Fact]
    public void The_spacing_ignores_values_that_are_not_above_zero()
    {
        var rig = Build(2);
        rig.Config.DistanceObjectsValue = 0;
        rig.Config.DistanceObjectsValue = -3;
        Assert.Equal(5, rig.Config.DistanceObjectsValue);
        rig.Config.DistanceObjectsValue = 2;
        Assert.Equal(2, rig.Config.DistanceObjectsValue);
    }

    [Fact]
    public void Items_at_the_hiding_border_are_off_and_those_inside_it_on()
    {
        var rig = Build(5, set: c => c._hideObjectBorderPosition = 10);
        Assert.False(rig.Items[3].Entity.ActiveSelf); // at −10
        Assert.True(rig.Items[4].Entity.ActiveSelf);  // at −5
        Drag(rig, 0.1f, release: false);
        Assert.True(rig.Items[3].Entity.ActiveSelf);  // at −9.9
    }

    [Theory]
    [InlineData(false, 0)] // the row keeps the first of two equally near items
    [InlineData(true, 1)]  // the wheel the last
    public void Of_two_items_equally_near_the_centre_the_row_takes_the_first_and_the_wheel_the_last(bool round, int expected)
    {
        var rig = Build(2, round, c => c._countObjectsCreatedBeforeCurrent = 0);
        Drag(rig, round ? 15 : -2.5f); // items at −2.5 and 2.5 (or −15° and 15°)
        host.Step(2);
        Assert.Equal(expected, rig.Behaviour.CurrentIdOfObject);
    }

    [Fact]
    public void A_fast_release_coasts_at_the_restricted_speed_for_its_time()
    {
        var rig = Build(5, set: c =>
        {
            c._clampSpeedValue = 1;
            c._inertiaRestriction = 0.5f;
            c._clampInertiaDelayValue = 3;
            c._animationCurveEase = Trekka.Engine.Tweens.Ease.Linear;
            c.isScrollInfinite = true; // no end to stop the coast
            c._countObjectsCreatedBeforeCurrent = 2;
        });
        Drag(rig, 3, frames: 2); // 3 units in 2 frames: 1.5 a frame, far above the restriction
        float x = rig.Root.Position.X;
        var moves = new List<float>();
        for (int f = 0; f < 120; f++)
        {
            host.Step();
            moves.Add(rig.Root.Position.X - x);
            x = rig.Root.Position.X;
        }
        Assert.InRange(moves[0], 0.48f, 0.5f);
        // 0.5 × 3 = 1.5 s of coasting, linear from 0.5 a frame down to nothing.
        int last = moves.FindLastIndex(m => MathF.Abs(m) > 1e-4f);
        Assert.InRange(last, 86, 90);
    }

    [Fact]
    public void A_snapping_row_brings_the_nearest_item_to_the_centre_until_its_flag_is_turned_off()
    {
        var rig = Build(5, set: c =>
        {
            c.isScrollSnapping = true;
            c._snapAnimationDurationClampValue = 0.1f;
        });
        Drag(rig, 1.5f);
        host.Step(30);
        Assert.Equal(0, rig.Root.Position.X, 3);
        rig.Config.isScrollSnapping = false; // seen at the next drag
        Drag(rig, 1.5f);
        host.Step(30);
        Assert.Equal(1.5f, rig.Root.Position.X, 3);
    }

    [Fact]
    public void A_resizing_row_scales_items_by_their_distance_from_the_centre()
    {
        var rig = Build(5, set: c =>
        {
            c.isScrollShouldResizing = true;
            c._objectMinSizeValue = 0.6f;
            c._objectMaxSizeValue = 1;
        });
        Assert.Equal(1, rig.Items[0].LocalScale.X, 3);
        Assert.Equal(0.6f, rig.Items[1].LocalScale.X, 3);
        Drag(rig, 2.5f, release: false); // item 0 at 2.5, item 4 at −2.5, the rest 5 and more away
        Assert.Equal(0.7f, rig.Items[0].LocalScale.X, 3);
        Assert.Equal(0.7f, rig.Items[4].LocalScale.X, 3);
        Assert.All(new[] { 1, 2, 3 }, id => Assert.Equal(0.6f, rig.Items[id].LocalScale.X, 3));
    }

    [Fact]
    public void An_endless_row_brings_the_items_that_leave_one_end_round_to_the_other()
    {
        var rig = Build(5, set: c =>
        {
            c.isScrollInfinite = true;
            c._countObjectsCreatedBeforeCurrent = 2; // items from −10 to 10: the borders stand at both ends
        });
        Drag(rig, 12, release: false); // past the ends a row with ends would stop at
        Assert.Equal(12, rig.Root.Position.X, 3);
        var xs = Enumerable.Range(0, 5).Select(rig.X).OrderBy(v => v).ToArray();
        // Still five items 5 apart, and the row stands round the centre again.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.Equal(5, p.Second - p.First, 3));
        Assert.InRange(xs[0], -15.01f, -4.99f); // a row with ends would have them all from 2 to 22 now
        Assert.InRange(xs[^1], 4.99f, 15.01f);
    }

    [Fact]
    public void In_the_sample_scene_a_finger_drags_the_row_it_snaps_a_sticker_to_the_middle_and_the_wheel_turns()
    {
        var faults = new List<LogEntry>();
        Action<LogEntry> listen = e => { if (e.Level != LogLevel.Info) lock (faults) faults.Add(e); };
        Log.AddListener(listen);
        try
        {
            var scene = host;
            scene.Runtime.Scenes.Load("WorldScrollSample");
            scene.Step(3);
            var row = Entity.Find("Row")!.Transform;
            var wheel = Entity.Find("Wheel")!.Transform;
            // The camera stands 1.2 below the row: 100 pixels a unit.
            Vector2 Screen(float x, float y) => new(640 + x * 100, 360 - (y + 1.2f) * 100);
            void Slide(Vector2 from, Vector2 to)
            {
                scene.Down(from.X, from.Y);
                scene.Step(2);
                for (int i = 1; i <= 20; i++)
                {
                    var p = Vector2.Lerp(from, to, i / 20f);
                    scene.Move(p.X, p.Y);
                    scene.Step();
                }
                scene.Step(10); // held still: no coast
                scene.Up();
                scene.Step(90);
            }
            Slide(Screen(1, 0), Screen(-2.3f, 0));
            float x = row.Position.X;
            Assert.True(x < -1, $"the row stands at {x}");
            var stickers = row.Children.Where(c => c.Entity.ActiveSelf).ToArray();
            Assert.Contains(stickers, s => MathF.Abs(s.Position.X) < 0.01f);
            Slide(Screen(2, -3.7f), Screen(0, -3.7f));
            Assert.NotEqual(0, ScrollDirection.ClampAngle(wheel.LocalEulerAngles.Z), 1);
            Assert.Empty(faults);
        }
        finally
        {
            Log.RemoveListener(listen);
        }
    }
}
