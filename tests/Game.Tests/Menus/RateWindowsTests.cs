/*
 * Drives the rate gate, the two rating pop-ups and the rating dialog as a parent would. The
 * constructor brings a ParentsRun to the car list; each test then shows a window, taps entities by
 * their path, answers gates and steps the game so that openings and closings can finish. Outcomes
 * are read from the analytics events, the addresses in run.Opened, the pages that are active and
 * the values collected in paintSurface. Events and opened addresses add up over a whole test, so a
 * check on a second showing counts what the first one left. The helpers from OpenDialog down serve
 * the dialog tests in the second half.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.UI;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Menus;

/// <summary>The rate gate's report, the like-the-game and rate-the-game pop-ups and the game's own rating
/// dialog, in the stand-in car list.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class RateWindowsTests : IDisposable
{
    readonly ParentsRun run = new();
    /// <summary>
    /// Holds the values passed to UIController.togglePaintSurface in call order, so a test can
    /// check both what was sent and how many times.
    /// </summary>
    readonly List<bool> paintSurface = new();

    public RateWindowsTests()
    {
        run.ToMainMenu();
        run.ToCarList();
        // Hooked only after the car list is reached, so a toggle made on the way there is not
        // recorded.
        UIController.togglePaintSurface = paintSurface.Add;
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// These accessors look the object up at each use. A static field would keep the object of
    /// whichever test read it first, while xUnit builds a new instance, and with it a new run, for
    /// each test.
    /// </summary>
    static RateParentGate RateGate => UIController.instance!.parentGateRate!;
    static RatePopup Like => (RatePopup)GameRun.Named("Like the game").GetComponent<BasePopup>()!;
    static RateAppPopup RateApp => (RateAppPopup)GameRun.Named("Rate the game").GetComponent<BasePopup>()!;
    static NativeRateImitate Dialog => NativeRateImitate.instance!;

    [Fact]
    public void The_main_menu_and_the_car_list_build_their_pop_ups_without_a_fault() => Assert.Empty(run.Game.Errors);

    [Fact]
    public void The_rate_gate_reports_a_close_after_two_wrong_answers_as_close_with_three_tries()
    {
        RateGate.ShowRateParentGate(() => { }, TypeParentGate.WithStars, false);
        run.Answer(right: false);
        run.Answer(right: false);
        RateGate.HideParentGate();
        run.Step(30);
        var report = Assert.Single(run.Events("rate_popup_with_gate"));
        Assert.Equal("close", report.Parameters["variant"]);
        // The count is one more than the wrong answers: two wrong ones plus the attempt that was
        // closed make 3.
        Assert.Equal(3, report.Parameters["try"]);
        Assert.Equal("WithStars", report.Parameters["parengate_type"]);
        // The back key closes it without a report.
        RateGate.ShowRateParentGate(() => { }, TypeParentGate.ParentGateRate, false);
        run.Step(30);
        run.Host.Back();
        run.Step(30);
        // Still one event: the list covers both showings, so a report from the back key would make
        // it two.
        Assert.Single(run.Events("rate_popup_with_gate"));
    }

    [Fact]
    public void The_rate_app_pop_ups_yes_gives_the_rate_gate_its_own_rate_action_even_on_first_use()
    {
        RateApp.Show();
        run.Step(30);
        run.Tap("Rate the game/Panel/Yes");
        run.Answer(right: true); // the parental gate
        Assert.False(RateApp.IsOpen);
        // The last entry of popupsAtScene is the pop-up on top. The first right answer only closes
        // the question and brings up the rate gate; the address opens after the second one.
        Assert.Same(RateGate, UIController.instance!.popupsAtScene[^1]);
        Assert.Empty(run.Opened);
        run.Answer(right: true); // the rate gate
        Assert.Equal(new[] { run.Server.Url("/rate?lang=en") }, run.Opened);

        // A later showing does not reuse what an earlier showing of the rate gate left behind.
        int stale = 0;
        // Leaves a foreign action in the gate by hiding it unanswered. If the Yes button reused
        // that action, stale would become 1 and run.Opened would stay at one address instead of
        // reaching two.
        RateGate.ShowRateParentGate(() => stale++, TypeParentGate.ParentGateRate, false);
        RateGate.HideParentGate();
        run.Step(30);
        RateApp.Show();
        run.Step(30);
        run.Tap("Rate the game/Panel/Yes");
        run.Answer(right: true);
        run.Answer(right: true);
        Assert.Equal(0, stale);
        Assert.Equal(2, run.Opened.Count);
    }

    [Fact]
    public void The_rate_app_pop_up_shows_the_android_store_name_in_its_question()
    {
        RateApp.Show();
        run.Step(30);
        string text = ParentsRun.Find("Rate the game/Panel/Question").GetComponent<UiText>()!.Text;
        Assert.Contains("Google Play", text);
        Assert.DoesNotContain("AppStore", text);
    }

    [Fact]
    public void A_question_naming_the_store_twice_names_google_play_twice()
    {
        var holder = new Entity("Question");
        var text = holder.AddComponent<UiText>();
        var swap = holder.AddComponent<SwitchTextAppStore>();
        // Two occurrences tell a full replacement from a partial one: swapping just the first
        // would give "Google Play or AppStore".
        swap.term = "AppStore or AppStore";
        run.Step();
        Assert.Equal("Google Play or Google Play", text.Text);
    }

    [Fact]
    public void Like_the_game_no_turns_the_star_sad_and_its_answers_report_and_close()
    {
        Like.Show();
        run.Step(30);
        Assert.True(ParentsRun.Find("Like the game/Panel/Ask").ActiveSelf);
        run.Tap("Like the game/Panel/Ask/No");
        run.Step(10);
        var star = ParentsRun.Find("Like the game/Panel/Star");
        // The animator flag and the active Sad child are checked separately, because the flag
        // alone would not prove that the star's picture changed.
        Assert.True(star.GetComponent<StateAnimator>()!.GetBool("Sad"));
        Assert.True(star.Transform.Find("Sad")!.Entity.ActiveSelf);
        Assert.True(ParentsRun.Find("Like the game/Panel/Sorry").ActiveSelf);
        Assert.False(ParentsRun.Find("Like the game/Panel/Ask").ActiveSelf);
        run.Tap("Like the game/Panel/Sorry/No");
        run.Step(30);
        Assert.False(Like.IsOpen);
        // Single covers both taps on No: the first one turns the page without reporting, and the
        // second reports and closes.
        var answer = Assert.Single(run.Events("rate_popup_like_app"));
        Assert.Equal("no", answer.Parameters["answers"]);
        // Reopening starts on the first page again.
        Like.Show();
        run.Step(30);
        Assert.True(ParentsRun.Find("Like the game/Panel/Ask").ActiveSelf);
        Assert.False(ParentsRun.Find("Like the game/Panel/Sorry").ActiveSelf);
        run.Tap("Like the game/Panel/Close");
        // The earlier "no" is still in the list, so the close is read from the last event.
        Assert.Equal("close", run.Events("rate_popup_like_app").Last().Parameters["answers"]);
    }

    [Fact]
    public void Like_the_game_yes_rates_behind_the_gate_online_and_only_opens_the_connection_pop_up_offline()
    {
        Like.Show();
        run.Step(30);
        run.Tap("Like the game/Panel/Ask/Yes");
        // With the probe down, the tap on Rate must end at the connection pop-up, with no report
        // and no gate on top.
        run.ProbeUp = false;
        run.Tap("Like the game/Panel/Thanks/Rate");
        run.Step(30);
        Assert.Same(UIController.instance!.connectionPopup, UIController.instance.popupsAtScene[^1]);
        Assert.Empty(run.Events("rate_popup_like_app"));
        // Closes the connection pop-up so that the Thanks page underneath can be tapped again.
        UIController.HideActive();
        run.Step(30);

        run.ProbeUp = true;
        run.Tap("Like the game/Panel/Thanks/Rate");
        run.Step(20);
        // The "yes" is reported before the gate is answered, while the address waits for the right
        // answer.
        Assert.Equal("yes", Assert.Single(run.Events("rate_popup_like_app")).Parameters["answers"]);
        Assert.Empty(run.Opened);
        run.Answer(right: true);
        Assert.Equal(new[] { run.Server.Url("/rate?lang=en") }, run.Opened);
    }

    [Fact]
    public void Like_the_game_contact_waits_for_the_gate_and_a_wrong_answer_sends_no_mail()
    {
        Like.Show();
        run.Step(30);
        run.Tap("Like the game/Panel/Ask/No");
        run.Tap("Like the game/Panel/Sorry/Write");
        run.Answer(right: false);
        Assert.Empty(run.Opened);
        // The Sorry page is still open after the wrong answer, so the same button can be tried
        // again. The single opened address at the end therefore belongs to the second attempt.
        run.Tap("Like the game/Panel/Sorry/Write");
        run.Answer(right: true);
        Assert.StartsWith("mailto:", Assert.Single(run.Opened));
    }

    void OpenDialog()
    {
        Dialog.ShowPopup();
        // Twenty steps are not enough for the dialog to count as open, as the painting surface
        // test shows; forty are. A shorter wait could send taps to a dialog that is still opening.
        run.Step(40);
    }

    Entity Row => ParentsRun.Find("Rating dialog/Group/Panel/Main/Stars");

    /// <summary>
    /// The index starts at zero while the entities are numbered from one, so StarCentre(3) is "Star
    /// 4" and a tap there gives a count of 4.
    /// </summary>
    static Vector2 StarCentre(int index) => GameRun.CentreOf(ParentsRun.Find("Rating dialog/Group/Panel/Main/Stars/Star " + (index + 1)));

    /// <summary>
    /// Takes the row's path because the main, confirm and review pages each have their own five
    /// stars. It counts the lit ones without checking which they are.
    /// </summary>
    int Lit(string row) => Enumerable.Range(1, 5).Count(i => ParentsRun.Find(row + "/Star " + i + "/Lit").ActiveSelf);

    [Fact]
    public void The_dialog_hides_the_painting_surface_only_once_open_and_brings_it_back_once_closed()
    {
        Dialog.ShowPopup();
        run.Step(20);
        Assert.Empty(paintSurface);
        run.Step(20);
        Assert.Equal(new[] { false }, paintSurface);
        Dialog.HidePopup();
        run.Step(10);
        Assert.Equal(new[] { false, true }, paintSurface);
        Assert.False(Dialog.IsOpen);
    }

    [Fact]
    public void A_tap_between_two_stars_picks_the_first_and_the_first_pick_shows_submit_once()
    {
        OpenDialog();
        Assert.True(ParentsRun.Find("Rating dialog/Group/Panel/Main/Not now").ActiveSelf);
        // The midpoint of "Star 2" and "Star 3" is equally far from both, and the tie must go to
        // the lower one, giving 2.
        var between = (StarCentre(1) + StarCentre(2)) / 2;
        run.Tap(between);
        Assert.Equal(2, Dialog.countActiveStars);
        Assert.Equal(2, Lit("Rating dialog/Group/Panel/Main/Stars"));
        Assert.True(ParentsRun.Find("Rating dialog/Group/Panel/Main/Submit").ActiveSelf);
        Assert.False(ParentsRun.Find("Rating dialog/Group/Panel/Main/Not now").ActiveSelf);
        // Later taps change the choice, from 2 to 5 to 1, but the one report keeps the 2 stars of
        // the first pick.
        run.Tap(StarCentre(4));
        run.Tap(StarCentre(0));
        Assert.Equal(1, Dialog.countActiveStars);
        var liked = Assert.Single(run.Events("rate_im_like_app"));
        Assert.Equal(2, liked.Parameters["stars"]);
        Assert.Equal("tap_on_star", liked.Parameters["answer"]);
        // Each showing may report once.
        Dialog.HidePopup();
        run.Step(10);
        OpenDialog();
        Assert.Equal(0, Dialog.countActiveStars);
        Assert.Equal(0, Lit("Rating dialog/Group/Panel/Main/Stars"));
        run.Tap(StarCentre(3));
        Assert.Equal(2, run.Events("rate_im_like_app").Count());
    }

    [Fact]
    public void A_pointer_far_from_every_star_picks_the_first()
    {
        OpenDialog();
        // Calls the row directly with a position far outside it. The nearest star cannot be told
        // apart sensibly there, and the result must still be 1, not 0.
        Row.GetComponent<DragStarOnRate>()!.SetActiveStarsByPosition(-50000);
        Assert.Equal(1, Dialog.countActiveStars);
    }

    [Fact]
    public void Dragging_along_the_row_lights_the_stars_under_the_finger()
    {
        OpenDialog();
        var from = StarCentre(0);
        // The pointer stays down through the loop, with a step after each move so that the row
        // handles every position before its count is read.
        run.Host.Down(from.X, from.Y);
        run.Step();
        foreach (int i in new[] { 1, 2, 3 })
        {
            var to = StarCentre(i);
            run.Host.Move(to.X, to.Y);
            run.Step();
            Assert.Equal(i + 1, Dialog.countActiveStars);
        }
        run.Host.Up();
        run.Step();
        // One report for the whole drag, carrying the 4 stars reached at the end and not the 1
        // under the finger when it went down.
        Assert.Equal(4, Assert.Single(run.Events("rate_im_like_app")).Parameters["stars"]);
    }

    [Fact]
    public void Four_stars_light_four_on_the_confirm_and_review_pages_and_the_review_is_reported_with_its_text()
    {
        OpenDialog();
        run.Tap(StarCentre(3));
        // The path says Submit twice: first the group that appears with the first pick, then the
        // control inside it.
        run.Tap("Rating dialog/Group/Panel/Main/Submit/Submit");
        Assert.Equal("submit", run.Events("rate_im_tap_on_stars").Single().Parameters["tapon"]);
        Assert.Equal(4, run.Events("rate_im_tap_on_stars").Single().Parameters["rating"]);
        Assert.True(ParentsRun.Find("Rating dialog/Group/Panel/Confirm").ActiveSelf);
        Assert.Equal(4, Lit("Rating dialog/Group/Panel/Confirm/Stars"));

        run.Tap("Rating dialog/Group/Panel/Confirm/Write");
        Assert.Equal("write_review", run.Events("rate_im_ask_review").Single().Parameters["answer"]);
        run.Step(70);
        Assert.Equal(4, Lit("Rating dialog/Group/Review/Stars"));
        var title = ParentsRun.Find("Rating dialog/Group/Review/Title field").GetComponent<UiInputField>()!;
        var text = ParentsRun.Find("Rating dialog/Group/Review/Text field").GetComponent<UiInputField>()!;
        // The tap chooses which field receives the typing. Without the second tap below, the
        // review text would go to the title, which is why the title is checked after both were
        // typed.
        run.Tap(title.Entity);
        run.Host.Keyboard.Type("Lovely cars");
        run.Step();
        run.Tap(text.Entity);
        run.Host.Keyboard.Type("My son paints them every day");
        run.Step();
        Assert.Equal("Lovely cars", title.Text);
        run.Tap("Rating dialog/Group/Review/Send");
        var review = run.Events("rate_im_write_review").Single();
        Assert.Equal("send", review.Parameters["button"]);
        Assert.Equal(4, review.Parameters["stars"]);
        Assert.Equal("Lovely cars", review.Parameters["title"]);
        Assert.Equal("My son paints them every day", review.Parameters["text"]);
        // Sending the review turns this flag off, and the later ShowPopup must then leave the
        // dialog closed.
        Assert.False(run.User.canShowImitateRate);
        // The thank-you view comes, then the dialog closes by itself.
        run.Step(110);
        Assert.True(ParentsRun.Find("Rating dialog/Group/Done").ActiveSelf);
        run.Step(200);
        Assert.False(Dialog.IsOpen);
        Dialog.ShowPopup();
        Assert.False(Dialog.IsOpen);
        // The whole review route stays inside the game: it ends in analytics events and opens no
        // address.
        Assert.Empty(run.Opened);
    }
}
