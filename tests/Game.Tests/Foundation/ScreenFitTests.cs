/*
 * Tests components that fit things to the screen: the safe area, the automatic scroll, the layout
 * snapshot, the camera zoom and the objects shown per platform. A test builds its component on a
 * bare headless host, steps a fixed number of frames and compares the numbers that come out. The
 * constructor supplies a root canvas, and Panel hangs rectangles under it for the tests that need
 * a layout.
 */
using System.Numerics;
using _Scripts._UI;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;
using VantryCore.Utils.RectSaver;

namespace Trekka.Game.Tests.Foundation;

public sealed class ScreenFitTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });
    readonly Transform canvas;

    public ScreenFitTests()
    {
        var root = new Entity("Canvas");
        root.AddComponent<UiRect>();
        root.AddComponent<Canvas>();
        canvas = root.Transform;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Without a parent the rectangle goes under the shared canvas. It is parented before its
    /// UiRect is added.
    /// </summary>
    UiRect Panel(string name, Transform? parent = null)
    {
        var entity = new Entity(name);
        entity.Transform.SetParent(parent ?? canvas, false);
        return entity.AddComponent<UiRect>();
    }

    [Fact]
    public void Panels_follow_the_safe_area_once_per_change()
    {
        host.Resize(2000, 1000);
        var ui = UiModule.Current!;
        // The anchors are shares of the screen: 100 / 2000 = 0.05 on the left and (100 + 1800) /
        // 2000 = 0.95 on the right, with the full height from 0 to 1.
        ui.SafeArea = new Rect(100, 0, 1800, 1000);
        var panel = Panel("Panel");
        var resizer = new Entity("Resizer").AddComponent<UISafeAreaResizer>();
        resizer.panels = new[] { panel };
        host.Step();
        Assert.Equal((new Vector2(0.05f, 0), new Vector2(0.95f, 1)), (panel.AnchorMin, panel.AnchorMax));

        // Moved by hand to see whether the resizer writes again. The safe area hasn't changed, so
        // the anchor must stay at zero after the step.
        panel.AnchorMin = Vector2.Zero;
        host.Step();
        Assert.Equal(Vector2.Zero, panel.AnchorMin);
        // The strip of 100 comes off the top, since anchors count upwards: the upper one becomes 1
        // - 100 / 1000 = 0.9 and the lower one stays at 0.
        ui.SafeArea = new Rect(0, 100, 2000, 900);
        host.Step();
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0.9f)), (panel.AnchorMin, panel.AnchorMax));
    }

    [Fact]
    public void The_auto_scroll_drifts_a_unit_a_frame_follows_the_last_swipe_and_holds_while_flung()
    {
        var view = Panel("View");
        view.SizeDelta = new Vector2(400, 200);
        var content = Panel("Content", view.Transform);
        content.SizeDelta = new Vector2(4000, 200);
        var scroll = view.Entity.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Viewport = view;
        // Free movement without inertia leaves the drift as the one thing that moves the content.
        scroll.Movement = ScrollMovement.Unrestricted;
        scroll.Inertia = false;
        var drift = view.Entity.AddComponent<UIAutoScroll>();
        drift.InitUiAutoScroll(scroll);
        host.Step();

        // The chain of rectangles is applied first, so that the position read is that of the
        // current layout.
        float X() { content.ApplyChain(); return content.Transform.Position.X; }
        float start = X();
        host.Step(3);
        Assert.Equal(start - 3, X(), 3);

        drift.ChangeScrollSpeed(isTablet: true);
        start = X();
        // On a tablet four frames cover the 3 units that took three frames before, which is 0.75 a
        // frame.
        host.Step(4);
        Assert.Equal(start - 3, X(), 3);

        // With this velocity set the content counts as flung, so the drift must add nothing in the
        // next frame.
        scroll.Velocity = new Vector2(150, 0);
        start = X();
        host.Step();
        Assert.Equal(start, X(), 3);
    }

    [Fact]
    public void A_layout_snapshot_puts_every_rectangle_back_with_z_zero()
    {
        var a = Panel("A");
        var b = Panel("B");
        a.AnchoredPosition = new Vector2(5, 6);
        b.SizeDelta = new Vector2(70, 80);
        b.Pivot = new Vector2(0, 1);
        var saver = new Entity("Saver").AddComponent<RectsPositionSaver>();
        saver.rectTransforms = new[] { a, b };
        saver.SaveProperties();

        // Depth 9 is set on purpose: the position saved was (5, 6), and going back must also put z
        // to 0.
        a.AnchoredPosition3D = new Vector3(100, 100, 9);
        b.SizeDelta = new Vector2(1, 1);
        b.Pivot = new Vector2(0.5f, 0.5f);
        // This anchor was never set before the snapshot, so it has to return to its default of
        // 0.5, 0.5.
        b.AnchorMax = new Vector2(0.3f, 0.3f);
        saver.RevertRects();
        Assert.Equal(new Vector3(5, 6, 0), a.AnchoredPosition3D);
        Assert.Equal((new Vector2(70, 80), new Vector2(0, 1), new Vector2(0.5f, 0.5f)), (b.SizeDelta, b.Pivot, b.AnchorMax));

        // With no list given, the saver finds the rectangles itself. The counts are compared with
        // each other and not with a number, so further rectangles in the scene do no harm.
        var all = new Entity("All").AddComponent<RectsPositionSaver>();
        all.SaveProperties();
        Assert.Equal(all.rectTransforms!.Length, all.canvasProperties.Count);
        Assert.Contains(a, all.rectTransforms);
    }

    [Fact]
    public void A_new_zoom_cuts_the_running_one_and_zooming_out_returns_the_field_of_view()
    {
        var camera = new Entity("Camera").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60;
        var sky = new Entity("Sky").Transform;
        var zoom = new Entity("Zoom").AddComponent<CameraScale>();
        zoom._camera = camera;
        zoom._skyTransform = sky;
        host.Step();

        zoom.ZoomIn();
        host.Step(60);
        float midway = camera.FieldOfView;
        // One second in, the zoom must have left 60 and still be on its way, or cutting it off
        // would prove nothing.
        Assert.InRange(midway, 61, 114);
        zoom.ZoomOut();
        host.Step(1);
        // If the first zoom were still running beside the new one, the angle could go on growing
        // in this frame.
        Assert.True(camera.FieldOfView <= midway);
        host.Step(125);
        Assert.Equal(60, camera.FieldOfView, 2);
        Assert.Equal(new Vector2(23000, 8000), new Vector2(sky.LocalScale.X, sky.LocalScale.Y));
    }

    [Fact]
    public void Platform_objects_show_only_the_first_android_entry()
    {
        var android = new Entity("Android");
        var again = new Entity("Android again");
        var ios = new Entity("Ios");
        var holder = new Entity("Switch");
        // Kept inactive until the list is filled in, so that the component wakes with its
        // platforms already set.
        holder.SetActive(false);
        var switcher = holder.AddComponent<PlatformDependentObjects>();
        switcher.targetPlatforms = new[]
        {
            new TargetPlatform { buildPlatform = BuildPlatform.Ios, dependentObjects = new[] { ios } },
            new TargetPlatform { buildPlatform = BuildPlatform.Android, dependentObjects = new[] { android } },
            new TargetPlatform { buildPlatform = BuildPlatform.Android, dependentObjects = new[] { again } },
        };
        holder.SetActive(true);
        // The run counts as Android. The iOS entry is hidden though it comes first in the list,
        // and the second Android entry stays hidden because the first one has been taken.
        Assert.Equal((true, false, false), (android.ActiveSelf, again.ActiveSelf, ios.ActiveSelf));
    }
}
