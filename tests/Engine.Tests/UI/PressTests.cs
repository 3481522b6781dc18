/*
 * Checks how a tap or a held finger on the screen turns into button clicks, and which element gets
 * it when several lie under the finger. The tests build buttons on the fixture's canvas, step a
 * frame, then send input with Tap or with Host.Down, Move and Up, and compare counters or call
 * lists. The numbers fit a 1280x720 screen whose centre is (640, 360). Positions given to elements
 * are offsets from the centre with y up, while taps use screen pixels with y down.
 */
using System.Numerics;
using Trekka.Engine.UI;

namespace Trekka.Engine.Tests.UI;

/// <summary>
/// Logs what was called on it, in order, so a test can tell both that a bound method ran and which
/// argument it got.
/// </summary>
public sealed class Target : Behaviour
{
    public readonly List<string> Calls = new();
    public void Go() => Calls.Add("go");
    public void Say(string word) => Calls.Add(word);
}

/// <summary>Answers to the names of a button's own dispatchers.</summary>
public sealed class PressNamesake : Behaviour
{
    /// <summary>
    /// Counted apart, so that a call by one name that lands on the other method shows up.
    /// </summary>
    public int Presses, Taps;
    public void Press() => Presses++;
    public void OnTap() => Taps++;
}

public class PressTests : UiFixture
{
    /// <summary>
    /// The button is bound to its own object by a name that the button itself also answers to.
    /// Resolving that name to the button would make a click press itself, so the count must stay at
    /// one, with or without another component that has a method of the same name.
    /// </summary>
    [Theory]
    [InlineData("OnTap", false)]
    [InlineData("Press", false)]
    [InlineData("OnTap", true)]
    [InlineData("Press", true)]
    public void A_call_bound_on_the_buttons_own_object_by_the_name_of_its_dispatcher_never_clicks_it_again(string method, bool namesake)
    {
        var button = Button("Pot", Canvas.Transform, new(120, 120), Vector2.Zero);
        var other = namesake ? button.Entity.AddComponent<PressNamesake>() : null;
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        // The target is the object and not a component, so the method has to be looked up by name
        // among the components on it.
        button.Bind(button.Entity, method);
        Host.Step();
        Tap(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        if (other != null)
        {
            // The name reaches the other component on the object, as content means it to.
            Assert.Equal(method == "Press" ? 1 : 0, other.Presses);
            Assert.Equal(method == "OnTap" ? 1 : 0, other.Taps);
            // The lambda was added to Clicked before Bind ran, yet the bound call is expected at
            // index 0. It is written with the type of the component that the name resolved to.
            Assert.Equal($"PressNamesake.{method}", button.BoundCalls()[0]);
        }
    }

    [Fact]
    public void A_click_whose_call_presses_the_same_button_runs_once()
    {
        var button = Button("Loop", Canvas.Transform, new(120, 120), Vector2.Zero);
        // Spans x 910 to 970, well away from the tap at 640, so echoes can only rise through the
        // bound call.
        var echo = Button("Echo", Canvas.Transform, new(60, 60), new(300, 0));
        int clicks = 0, echoes = 0;
        button.Clicked.AddListener(() => clicks++);
        echo.Clicked.AddListener(() => echoes++);
        // Press is called here while the button's own click is still running and must do nothing
        // then. Otherwise this binding would recurse without end, as would the pair below.
        button.Bind(button, nameof(UiButton.Press));   // the button itself as the target
        button.Bind(echo, nameof(UiButton.Press));     // and another button, which presses it back
        echo.Bind(button, nameof(UiButton.Press));
        Host.Step();
        Tap(new Vector2(640, 360));
        Assert.Equal((1, 1), (clicks, echoes));
    }

    [Fact]
    public void A_press_over_two_overlapping_buttons_reaches_only_the_topmost()
    {
        var calls = new List<string>();
        var below = Button("Below", Canvas.Transform, new(200, 200), Vector2.Zero);
        // Above spans x 590 to 790 and Below 540 to 740. So 640 lies in both, and 560 only in
        // Below.
        var above = Button("Above", Canvas.Transform, new(200, 200), new(50, 0));
        below.Clicked.AddListener(() => calls.Add("below"));
        above.Clicked.AddListener(() => calls.Add("above"));
        Host.Step();

        Tap(new Vector2(640, 360));          // inside both: the later sibling is on top
        Tap(new Vector2(560, 360));          // only inside the lower one
        Assert.Equal(new[] { "above", "below" }, calls);

        // Moving the lower one last in sibling order puts it on top.
        below.Transform.SetAsLastSibling();
        // The new sibling order has to count for this tap, though the test steps no frame of its
        // own after the change.
        Tap(new Vector2(640, 360));
        Assert.Equal("below", calls[^1]);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top_whatever_the_creation_order()
    {
        var calls = new List<string>();
        var top = new Entity("Top");
        top.AddComponent<UiRect>();
        var topCanvas = top.AddComponent<Canvas>();
        topCanvas.SortOrder = 5;
        Button("OnTop", top.Transform, new(300, 300), Vector2.Zero).Clicked.AddListener(() => calls.Add("top"));
        // Made after OnTop and covering the same area, so if the later button simply won, this one
        // would get the tap.
        Button("Under", Canvas.Transform, new(300, 300), Vector2.Zero).Clicked.AddListener(() => calls.Add("under"));
        Host.Step();
        Tap(new Vector2(640, 360));
        Assert.Equal(new[] { "top" }, calls);
    }

    [Fact]
    public void A_canvas_group_blocks_or_lets_presses_through_and_switches_interaction_off()
    {
        var calls = new List<string>();
        Button("Back", Canvas.Transform, new(400, 400), Vector2.Zero).Clicked.AddListener(() => calls.Add("back"));
        var panel = Centered("Panel", Canvas.Transform, new(400, 400), Vector2.Zero);
        // The group governs Front, which is a child of the panel. Back is the panel's sibling and
        // stays outside the group, so its own clicks are not switched off.
        var group = panel.Entity.AddComponent<CanvasGroup>();
        Button("Front", panel.Transform, new(100, 100), Vector2.Zero).Clicked.AddListener(() => calls.Add("front"));
        Host.Step();

        Tap(new Vector2(640, 360));
        Assert.Equal(new[] { "front" }, calls);

        // Not interactable: the front button takes the press and does nothing; the back one is still covered.
        group.Interactable = false;
        Tap(new Vector2(640, 360));
        Assert.Equal(new[] { "front" }, calls);

        // Not blocking: presses fall through to the button behind.
        group.BlocksPresses = false;
        // Interactable is still false from the step before, so Front cannot click, and only
        // BlocksPresses decides whether the press goes on to Back.
        Tap(new Vector2(640, 360));
        Assert.Equal(new[] { "front", "back" }, calls);

        // A group that ignores its parents is not blocked by them.
        var inner = Centered("Inner", panel.Transform, new(50, 50), new(150, 150));
        var own = inner.Entity.AddComponent<CanvasGroup>();
        // The panel's group still has both flags off. Without this setting the inner button would
        // inherit them and the press would pass it by.
        own.IgnoreParentGroups = true;
        var innerButton = inner.Entity.AddComponent<UiImage>();
        var b = inner.Entity.AddComponent<UiButton>();
        b.Clicked.AddListener(() => calls.Add("inner"));
        Host.Step();
        // The offset (150, 150) points up, so it is subtracted from the screen's y: the tap lands
        // at (790, 210). Back reaches that far too, from 440 to 840 across and 160 to 560 down, so
        // a missed inner button would log "back".
        Tap(new Vector2(640 + 150, 360 - 150));
        Assert.Equal("inner", calls[^1]);
        Assert.NotNull(innerButton);
    }

    [Fact]
    public void The_click_list_changes_while_the_game_runs_and_a_failing_listener_does_not_stop_the_others()
    {
        var calls = new List<string>();
        var button = Button("Play", Canvas.Transform, new(120, 120), Vector2.Zero);
        // A named function, because RemoveListener needs a delegate equal to the one added, and a
        // second lambda with the same body would not be equal.
        void First() => calls.Add("first");
        button.Clicked.AddListener(First);
        button.Clicked.AddListener(() =>
        {
            calls.Add("second");
            // Removing during the click takes effect from the next click.
            button.Clicked.RemoveListener(First);
        });
        Host.Step();
        Tap(new Vector2(640, 360));
        Assert.Equal(new[] { "first", "second" }, calls);
        // The second listener runs again and removes First once more, so removing a listener that
        // is no longer there must do no harm.
        Tap(new Vector2(640, 360));
        Assert.Equal(new[] { "first", "second", "second" }, calls);

        button.Clicked.RemoveAllListeners();
        // The throwing listener is added ahead of the one that logs. The exception must neither
        // end the round of calls nor escape from Tap, which would fail the test.
        button.Clicked.AddListener(() => throw new InvalidOperationException("boom"));
        button.Clicked.AddListener(() => calls.Add("after"));
        Tap(new Vector2(640, 360));
        Assert.Equal("after", calls[^1]);

        // Not interactable: no click at all.
        button.Interactable = false;
        int count = calls.Count;
        Tap(new Vector2(640, 360));
        Assert.Equal(count, calls.Count);
    }

    [Fact]
    public void Bound_calls_run_by_name_and_read_as_type_and_method()
    {
        var button = Button("Race", Canvas.Transform, new(120, 120), Vector2.Zero);
        var target = new Entity("Garage").AddComponent<Target>();
        button.Bind(target, nameof(Target.Go));
        // Bound through the object with an argument: Say is found on its Target component and
        // receives "vroom" as its word.
        button.Bind(target.Entity, nameof(Target.Say), "vroom");
        // A named method and not a lambda, since BoundCalls reports the method's name and a lambda
        // has no readable one.
        button.Clicked.AddListener(OnRace);
        Assert.Equal(new[] { "Target.Go", "Target.Say", "PressTests.OnRace" }, button.BoundCalls());
        Host.Step();
        Tap(new Vector2(640, 360));
        Assert.Equal(new[] { "go", "vroom" }, target.Calls);
    }

    /// <summary>
    /// Needed only for its name, which two tests expect as "PressTests.OnRace"; renaming it means
    /// changing both.
    /// </summary>
    void OnRace() { }

    [Fact]
    public void A_press_that_leaves_the_button_or_is_released_elsewhere_is_not_a_click()
    {
        int clicks = 0;
        var button = Button("B", Canvas.Transform, new(100, 100), Vector2.Zero);
        button.Clicked.AddListener(() => clicks++);
        Host.Step();
        Host.Down(640, 360);
        Host.Step();
        Assert.True(button.IsPressed);
        // While held, the button shrinks to 0.92 of its size. The release must bring it back to 1,
        // even when the finger is lifted elsewhere.
        Assert.Equal(0.92f, button.Transform.LocalScale.X, 3);
        // The button covers 590 to 690 across and 310 to 410 down, so this point is outside it.
        // The step that follows lets the button see the finger leave before it is lifted.
        Host.Move(900, 100);
        Host.Step();
        Host.Up();
        Host.Step();
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(1, button.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void With_the_event_system_off_no_press_reaches_the_ui()
    {
        int clicks = 0;
        Button("B", Canvas.Transform, new(100, 100), Vector2.Zero).Clicked.AddListener(() => clicks++);
        Host.Step();
        Input.EventsEnabled = false;
        Tap(new Vector2(640, 360));
        Assert.Equal(0, clicks);
        Input.EventsEnabled = true;
        // The total is 1 and not 2 after this tap, so the press made while events were off was
        // dropped and not kept for later.
        Tap(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_drag_threshold_grows_with_the_screen_dpi()
    {
        Host.Feed.Dpi = 96;
        Host.Step();
        Assert.Equal(10, Input.DragThreshold, 3);
        Host.Feed.Dpi = 480;
        Host.Step();
        // The threshold is in proportion to the dpi: 10 pixels at 96 gives 10 * 480 / 96 = 50 at
        // 480.
        Assert.Equal(50, Input.DragThreshold, 3);
    }

    [Fact]
    public void Press_targets_list_what_a_tap_would_reach_now_with_rect_calls_and_label()
    {
        var play = Button("Play", Canvas.Transform, new(120, 120), new(-300, 0));
        play.Clicked.AddListener(OnRace);
        var label = Centered("Label", play.Transform, new(120, 40), Vector2.Zero).Entity.AddComponent<UiText>();
        label.Text = "Go";
        var hidden = Button("Hidden", Canvas.Transform, new(100, 100), Vector2.Zero);
        // Cover spans 540 to 740 and hides the whole of Hidden, 590 to 690. Being not
        // interactable, it is no target itself but still keeps the tap from Hidden, so neither is
        // listed.
        Button("Cover", Canvas.Transform, new(200, 200), Vector2.Zero).Entity.GetComponent<UiButton>()!.Interactable = false;
        var off = Button("Off", Canvas.Transform, new(100, 100), new(300, 0));
        off.Interactable = false;
        Host.Step();

        var targets = Input.PressTargets();
        Assert.Equal(new[] { "Canvas/Play" }, targets.Select(t => t.Path));
        var t = targets[0];
        Assert.Equal(new[] { "PressTests.OnRace" }, t.BoundCalls);
        Assert.Equal("Go", t.Label);
        // The rectangle is in screen pixels from the top left: the centre is at 640 - 300 = 340,
        // and half the width of 120 is taken off for the left edge, 280.
        Assert.Equal(new Rect(640 - 300 - 60, 300, 120, 120), t.ScreenRect);
        Assert.Contains("UiButton", t.Components);
        Assert.True(t.ScreenRect.Contains(t.TapPoint));
        Assert.NotNull(hidden);
    }

    [Fact]
    public void A_rect_mask_keeps_presses_outside_it_from_its_children()
    {
        int clicks = 0;
        var window = Centered("Window", Canvas.Transform, new(100, 100), Vector2.Zero);
        window.Entity.AddComponent<RectMask>();
        // Big reaches from 440 to 840, but the window shows only 590 to 690. The tap at 790 hits
        // the button's rectangle outside the window, and the one at 660 is inside both.
        Button("Big", window.Transform, new(400, 400), Vector2.Zero).Clicked.AddListener(() => clicks++);
        Host.Step();
        Tap(new Vector2(640 + 150, 360));
        Assert.Equal(0, clicks);
        Tap(new Vector2(640 + 20, 360));
        Assert.Equal(1, clicks);
    }
}
