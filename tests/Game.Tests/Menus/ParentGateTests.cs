/*
 * Plays the sum question that guards the parents' pages with taps and frame steps, and checks the
 * gate's state, the stack of open pop-ups, the opened addresses and the reported events. The
 * constructor brings the run to the main menu first, then sets the web address, turns analytics on
 * and gives it an in-memory client. A test opens the gate by the gear or through ShowParentGate
 * with its own actions, steps 30 frames so that the slide ends and input is back, then taps a
 * button picked by AnswerButton.
 */
using System.Text.RegularExpressions;
using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Engine.UI;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Menus;

/// <summary>The parental gate of the main menu, answered through the engine's input at the buttons' places.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class ParentGateTests : IDisposable
{
    const string Web = "https://pages.trekka.test";
    readonly GameRun run = new();

    public ParentGateTests()
    {
        run.ToMainMenu();
        // Changes WebUrl alone and keeps the other settings; the privacy test builds its expected
        // address from the same constant.
        Settings.Use(Settings.Current with { WebUrl = Web });
        Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
        AnalyticsClients.Use(new AnalyticsMemoryClient());
    }

    public void Dispose() => run.Dispose();

    ParentGateNumbers Gate => UIController.instance!.parentGateNumber!;

    IReadOnlyList<string> Opened => run.Host.UrlOpener.Opened;

    /// <summary>
    /// Compares each label with the gate's current right answer and returns the first that fits, as
    /// the label's parent, which is the button to tap. With labels 13, 17, 21 and 17 right, true
    /// gives the second button and false the first. Call it anew for each question, since the
    /// labels change with it.
    /// </summary>
    Entity AnswerButton(bool right)
    {
        for (int i = 0; i < 3; i++)
        {
            var label = GameRun.Named("Answer " + (i + 1)).GetComponentInChildren<UiText>()!;
            if ((label.Text == Gate.RightAnswer.ToString()) == right) return label.Entity.Transform.Parent!.Entity;
        }
        // Reached when no label fits, so a gate without its answers fails here and not at a later
        // check.
        throw new InvalidOperationException("no such answer");
    }

    void OpenGateWithTheGear()
    {
        run.Tap(GameRun.Named("Parents"));
        run.Host.Step(30);
        Assert.True(Gate.IsOpen);
    }

    [Fact]
    public void The_gear_opens_the_gate_with_a_sum_and_three_different_answers_one_of_them_right()
    {
        run.Tap(GameRun.Named("Parents"));
        Assert.False(run.InputOn); // the gate slides in with input off
        run.Host.Step(30);
        Assert.True(run.InputOn);
        // The second number runs from 1 to 9, so the right sum lies between 11 and 19; the wrong
        // answers have the wider range of 10 to 40 checked below.
        var match = Regex.Match(Gate.Question, @"^10\+([1-9])=$");
        Assert.True(match.Success, Gate.Question);
        Assert.Equal(Gate.Question, GameRun.Named("Question").GetComponent<UiText>()!.Text);
        int sum = 10 + int.Parse(match.Groups[1].Value);
        var labels = Enumerable.Range(1, 3).Select(i => int.Parse(GameRun.Named("Answer " + i).GetComponentInChildren<UiText>()!.Text)).ToArray();
        Assert.Equal(3, labels.Distinct().Count());
        Assert.Single(labels, v => v == sum);
        Assert.All(labels, v => Assert.InRange(v, 10, 40));
        Assert.Equal(new BasePopup[] { Gate }, UIController.instance!.popupsAtScene);
        // The answer buttons are big enough for a parent's finger and stand apart.
        var xs = Enumerable.Range(1, 3).Select(i => GameRun.CentreOf(GameRun.Named("Answer " + i)).X).OrderBy(x => x).ToArray();
        // The centres are sorted by X first, so the buttons may stand in any order on the screen
        // and the gaps still come out positive.
        Assert.True(xs[1] - xs[0] >= 150 && xs[2] - xs[1] >= 150);
    }

    [Fact]
    public void A_right_answer_opens_the_parents_corner_and_only_then_a_page_can_be_opened()
    {
        OpenGateWithTheGear();
        run.Tap(AnswerButton(right: true));
        run.Host.Step(30);
        Assert.Equal("true", Gate.variant);
        Assert.False(Gate.IsOpen);
        var corner = GameRun.Named("Parents corner");
        Assert.True(corner.ActiveSelf);
        // The gate must have left the stack by now, with the corner as its one entry; the answer
        // by itself opens no address.
        Assert.Equal(new[] { corner.GetComponent<BasePopup>() }, UIController.instance!.popupsAtScene);
        Assert.Empty(Opened);
        run.Tap(corner.Transform.Find("Panel/Settings/Privacy")!.Entity);
        Assert.Equal(new[] { Web + "/privacy_android.html" }, Opened);
        var reported = Singleton<AnalyticsManager>.Instance.RecentEvents.Single(e => e.Name == "parent_gate_popup");
        // The event carries the answer as "True", while the gate's own variant is the lower-case
        // "true".
        Assert.Equal("True", reported.Parameters["answer"]);
        Assert.Equal("settings", reported.Parameters["scene"]);
    }

    [Fact]
    public void A_wrong_answer_closes_the_gate_and_opens_nothing()
    {
        OpenGateWithTheGear();
        run.Tap(AnswerButton(right: false));
        run.Host.Step(30);
        Assert.Equal("false", Gate.variant);
        Assert.False(Gate.IsOpen);
        Assert.False(GameRun.Named("Parents corner").ActiveSelf);
        // Both the gate and the corner are off the stack, so nothing is left to take the next back
        // key.
        Assert.Equal(0, UIController.PopupsAtScene);
        // Tapping where the pages' buttons would be reaches nothing that leaves the game.
        run.Tap(new System.Numerics.Vector2(520, 360));
        run.Tap(new System.Numerics.Vector2(760, 360));
        Assert.Empty(Opened);
        Assert.Equal("Start", run.Active);
    }

    [Fact]
    public void Closing_the_gate_with_its_button_or_the_back_key_runs_none_of_the_callers_actions()
    {
        // The three actions share one counter, so a call to any of them, at either closing, makes
        // the final check fail.
        int calls = 0;
        Gate.ShowParentGate(() => calls++, () => calls++, () => calls++, false);
        run.Host.Step(30);
        run.Tap(GameRun.Named("Parental gate").Transform.Find("Panel/Close")!.Entity);
        run.Host.Step(30);
        Gate.ShowParentGate(() => calls++, () => calls++, () => calls++, false);
        run.Host.Step(30);
        run.Host.Back();
        run.Host.Step(30);
        Assert.Equal(0, calls);
        Assert.Equal("close", Gate.variant);
        Assert.Empty(Opened);
    }

    [Fact]
    public void In_retry_mode_each_wrong_answer_asks_anew_and_the_fail_action_runs_once()
    {
        var log = new List<string>();
        // The last argument turns retry mode on; the log keeps the order in which the actions run.
        Gate.ShowParentGate(() => log.Add("success"), () => log.Add("fail"), () => log.Add("hide"), true);
        run.Host.Step(30);
        for (int i = 0; i < 3; i++)
        {
            // The button is looked up again on every pass because a wrong answer brings a new
            // question. No frames are stepped for a slide here, as the gate stays open.
            run.Tap(AnswerButton(right: false));
            Assert.True(Gate.IsOpen);
        }
        // The count is one ahead of the wrong answers: three of them leave it at 4. The fail
        // action ran at one of the three and was not repeated.
        Assert.Equal(4, Gate.tryCount);
        Assert.Equal(new[] { "fail" }, log);
        run.Tap(AnswerButton(right: true));
        Assert.Equal(new[] { "fail", "success" }, log); // success runs at once, before the gate is out
        run.Host.Step(30);
        Assert.Equal(new[] { "fail", "success", "hide" }, log);
        Assert.Equal("true", Gate.variant);
    }

    [Fact]
    public void A_pop_up_marked_for_the_gate_opens_only_behind_a_right_answer()
    {
        var corner = GameRun.Named("Parents corner").GetComponent<BasePopup>()!;
        // With this flag set, Show puts the gate on the stack first and the corner waits for the
        // answer.
        corner.canShowParentalGateBeforeShow = true;
        int closed = 0;
        corner.onClose = () => closed++;
        corner.Show(null);
        run.Host.Step(30);
        Assert.Equal(new BasePopup[] { Gate }, UIController.instance!.popupsAtScene);
        run.Tap(AnswerButton(right: false));
        run.Host.Step(30);
        // A refusal runs onClose once, although the corner itself was not opened.
        Assert.Equal(1, closed);
        Assert.False(corner.IsOpen);

        // The flag is still set, so the second Show asks the gate again, and this time the right
        // answer lets the corner through.
        corner.Show(null);
        run.Host.Step(30);
        run.Tap(AnswerButton(right: true));
        run.Host.Step(30);
        Assert.True(corner.IsOpen);
        Assert.Equal(new[] { corner }, UIController.instance.popupsAtScene);
    }

    [Fact]
    public void The_place_name_is_reported_with_the_answer_and_a_later_gate_without_one_reports_nothing()
    {
        OpenGateWithTheGear();
        run.Tap(AnswerButton(right: false));
        run.Host.Step(30);
        // Null actions are accepted, and no place name was given since the gear's gate, so
        // "settings" must not carry over from it.
        Gate.ShowParentGate(null, null, null, false);
        run.Host.Step(30);
        run.Tap(AnswerButton(right: false));
        var reported = Singleton<AnalyticsManager>.Instance.RecentEvents.Where(e => e.Name == "parent_gate_popup").ToList();
        // Two answers were given, yet one event stands: the one from the gear's gate.
        Assert.Single(reported);
        Assert.Equal("settings", reported[0].Parameters["scene"]);
        Assert.Equal("False", reported[0].Parameters["answer"]);
    }
}
