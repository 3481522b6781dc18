/*
 * Checks how pop-ups open, close and stack by driving them frame by frame on a headless host.
 * xUnit makes a new instance for each test, so the host, canvas and controller are built afresh,
 * and Dispose clears the static UIController members before the host goes. A test builds closed
 * pop-ups, calls Show or Hide, steps the host, then compares the controller's stack, the panel's
 * position, the backdrop's alpha and the input switch. Sixty frames make one second, so the 0.3 s
 * slide takes 18 frames and the step counts are chosen to land within or after it.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.UI;

namespace Trekka.Game.Tests.Menus;

/// <summary>Pop-ups built in code over one canvas: the stack, the slide and fade, and input while they move.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class PopupStackTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 3 });
    readonly UIController controller;
    readonly List<bool> paintSurface = new();

    public PopupStackTests()
    {
        var canvas = new Entity("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        controller = new Entity("Pop-ups").AddComponent<UIController>();
        // Records each value the controller passes, so a test can check the number of calls as
        // well as their order.
        UIController.togglePaintSurface = paintSurface.Add;
    }

    public void Dispose()
    {
        // Statics outlive the test instance; left set, they would carry this test's callback and
        // controller past the life of its host.
        UIController.togglePaintSurface = null;
        UIController.instance = null;
        host.Dispose();
    }

    bool InputOn => host.Runtime.Service<Trekka.Engine.Input.InputModule>()!.EventsEnabled;

    /// <summary>
    /// Builds a closed pop-up: a stretched backdrop whose CanvasGroup carries the fade, and a 400
    /// by 300 panel that slides. The canvas is looked up by name, so the constructor must have run
    /// first.
    /// </summary>
    static BasePopup Popup(string name)
    {
        var root = new Entity(name);
        root.Transform.SetParent(Entity.Find("Canvas")!.Transform, false);
        root.AddComponent<UiRect>().Stretch();
        var backdrop = new Entity("Backdrop");
        backdrop.Transform.SetParent(root.Transform, false);
        backdrop.AddComponent<UiRect>().Stretch();
        backdrop.AddComponent<UiImage>();
        var panel = new Entity("Panel");
        panel.Transform.SetParent(root.Transform, false);
        var rect = panel.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(400, 300);
        var popup = root.AddComponent<BasePopup>();
        popup.fadeScreen = backdrop.AddComponent<CanvasGroup>();
        popup.content = rect;
        root.SetActive(false);
        return popup;
    }

    [Fact]
    public void Showing_slides_the_panel_up_and_fades_the_backdrop_in_with_input_off_for_three_tenths_of_a_second()
    {
        var popup = Popup("One");
        bool shown = false;
        popup.Show(() => shown = true);
        // Show sets the start values itself, before any frame: the panel 2048 units down, the
        // backdrop clear.
        Assert.Equal(-2048, popup.content!.AnchoredPosition.Y);
        Assert.Equal(0, popup.fadeScreen!.Alpha);
        Assert.False(InputOn);
        // Nine frames are 0.15 s, half the slide; the range leaves out both ends, so the panel
        // must be under way. Ten more make 19, one past the 18 needed.
        host.Step(9);
        Assert.InRange(popup.content.AnchoredPosition.Y, -2047, -1);
        Assert.False(shown);
        host.Step(10);
        Assert.True(shown);
        Assert.True(InputOn);
        Assert.Equal(0, popup.content.AnchoredPosition.Y, 3);
        Assert.Equal(1, popup.fadeScreen.Alpha, 3);
        Assert.Equal(new[] { popup }, controller.popupsAtScene);
    }

    [Fact]
    public void Hiding_pops_the_top_entry_at_once_fades_at_once_and_moves_the_panel_after_its_delay()
    {
        var popup = Popup("One");
        popup.Show(null);
        host.Step(20);
        var order = new List<string>();
        popup.onClose = () => order.Add("onClose");
        popup.Hide(() => order.Add("onComplete"), 0.5f);
        // The entry leaves the stack inside Hide, while IsOpen stays true until the panel has
        // gone, so the two differ during a close.
        Assert.Empty(controller.popupsAtScene);
        Assert.False(InputOn);
        // At 0.2 s the backdrop is more than half faded while the panel still rests: the 0.5 s
        // delay holds back only the panel.
        host.Step(12);
        Assert.True(popup.fadeScreen!.Alpha < 0.5f);
        Assert.Equal(0, popup.content!.AnchoredPosition.Y, 3);
        host.Step(30); // 0.7 s: the panel left at 0.5 s and is still on its way
        Assert.True(popup.IsOpen);
        Assert.InRange(popup.content.AnchoredPosition.Y, -2047, -1);
        Assert.False(InputOn);
        // Frame 52 is about 0.87 s, past the end of the close at 0.5 + 0.3 = 0.8 s.
        host.Step(10);
        Assert.False(popup.IsOpen);
        Assert.True(InputOn);
        // The callback given to Hide runs before onClose, which is then cleared and so serves one
        // close only.
        Assert.Equal(new[] { "onComplete", "onClose" }, order);
        Assert.Null(popup.onClose);
    }

    [Fact]
    public void A_hide_during_the_show_kills_the_show_whose_callback_never_runs()
    {
        var popup = Popup("One");
        bool shown = false;
        popup.Show(() => shown = true);
        host.Step(5);
        popup.Hide();
        host.Step(40);
        Assert.False(shown);
        Assert.False(popup.IsOpen);
        Assert.True(InputOn);
        int calls = 0;
        popup.Hide(() => calls++, 0);
        host.Step(30);
        Assert.Equal(0, calls); // a closed pop-up does not hide again
    }

    [Fact]
    public void The_stack_keeps_the_order_of_opening_and_the_painting_surface_hides_while_any_is_open()
    {
        var first = Popup("First");
        var second = Popup("Second");
        first.Show(null);
        host.Step(20);
        second.Show(null);
        host.Step(20);
        Assert.Equal(new[] { first, second }, controller.popupsAtScene);
        Assert.Equal(2, UIController.PopupsAtScene);
        // One false for two pop-ups: the callback fires when the stack stops being empty, not at
        // each show.
        Assert.Equal(new[] { false }, paintSurface);
        Assert.Equal(first.Transform.Parent!.Children.Count - 1, second.Transform.SiblingIndex);

        Assert.True(UIController.HideActive());
        Assert.Equal(new[] { first }, controller.popupsAtScene);
        Assert.True(UIController.HideActive());
        Assert.Empty(controller.popupsAtScene);
        Assert.Equal(new[] { false, true }, paintSurface);
        host.Step(30);
        Assert.False(UIController.HideActive());
        UIController.RemoveLastPopup(true); // nothing on an empty stack
        Assert.Equal(new[] { false, true }, paintSurface);
    }

    /// <summary>A second show of a pop-up that is already opening, open or closing (a double tap, two answers
    /// of one connection check) changes nothing: the stack holds what is on screen and the back key still
    /// closes it.</summary>
    [Theory]
    [InlineData("opening", 2, false)]
    [InlineData("open", 25, false)]
    [InlineData("closing", 25, true)]
    public void A_second_show_changes_nothing(string when, int framesBefore, bool hideFirst)
    {
        var popup = Popup("One");
        int completed = 0;
        popup.Show(() => completed++);
        host.Step(framesBefore);
        if (hideFirst)
        {
            popup.Hide();
            host.Step(2);
        }
        // This is 1 while opening or open, but 0 while closing, because Hide has already removed
        // the entry.
        int before = controller.popupsAtScene.Count;
        popup.Show(() => completed++);
        Assert.True(controller.popupsAtScene.Count == before, $"{when}: the stack grew to {controller.popupsAtScene.Count}");
        host.Step(40);
        Assert.Equal(hideFirst ? 0 : 1, controller.popupsAtScene.Count);
        Assert.Equal(hideFirst ? 0 : 1, popup.IsOpen ? 1 : 0);
        // Only the first show's callback counts; in the closing case it ran before the hide, and
        // the ignored second show drops its own.
        Assert.Equal(1, completed);
        if (!hideFirst)
        {
            Assert.True(UIController.HideActive());
            host.Step(40);
        }
        Assert.False(popup.IsOpen);
        Assert.Empty(controller.popupsAtScene);
        Assert.False(UIController.HideActive());
    }

    [Fact]
    public void A_pop_up_that_hides_takes_its_own_entry_off_the_stack_not_the_one_above_it()
    {
        var first = Popup("First");
        var second = Popup("Second");
        first.Show(null);
        host.Step(20);
        second.Show(null);
        host.Step(20);
        // Hides the lower pop-up while the other is on top; taking off the last entry instead
        // would leave HideActive with the wrong one.
        first.Hide();
        Assert.Equal(new[] { second }, controller.popupsAtScene);
        host.Step(40);
        Assert.True(second.IsOpen);
        Assert.True(UIController.HideActive());
        host.Step(40);
        Assert.False(second.IsOpen);
        Assert.Empty(controller.popupsAtScene);
    }

    [Fact]
    public void The_touch_lock_turns_all_input_off_and_on()
    {
        LockTouches.Lock();
        Assert.False(InputOn);
        LockTouches.Unlock();
        Assert.True(InputOn);
        // This static is not covered by Dispose, so the test clears it itself.
        LockTouches.eventSystem = null;
    }
}
