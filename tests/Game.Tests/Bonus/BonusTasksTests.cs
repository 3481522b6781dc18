/*
 * Checks how BonusCars decides whether the bonus garage is on, queues the cars of finished tasks
 * and reports to analytics, and when the gift button shows its icon. Each test builds a
 * BonusTasksRun, changes the user store or the tasks, and calls Start so that the decision is
 * made. It then steps frames and reads the flags, the queue carsShowActions, the task whose car is
 * showing and the recorded events. The store, the analytics and the UI controller are process-wide
 * singletons, so each test disposes its run before the next one builds its own.
 */
using Trekka.Engine;

namespace Trekka.Game.Tests.Bonus;

[Collection(DataFolderCollection.Name)]
public sealed class BonusTasksTests
{
    /// <summary>
    /// Joins the events in the order they were sent, as in "Pavo6:True,Trekka1:False", so a row
    /// pins both the order and the answers. No events give an empty string.
    /// </summary>
    static string Installed(IEnumerable<AnalyticsEvent> events) =>
        string.Join(",", events.Select(e => $"{e.Parameters["nameApp"]}:{e.Parameters["isInstalled"]}"));

    /// <summary>
    /// The offered count is the number of apps not installed plus one for the rating task, which
    /// sends no install event: none of four installed gives 5, one gives 4, all four give 1. The
    /// flag stored for Pavo7 is the one that makes Fennet report True. Session 4, a missing variant
    /// and the NoGarage variant end before any app is looked at, so they send nothing.
    /// </summary>
    [Theory]
    // session, variant, apps counting as installed, active, offered count, the install events, checked
    [InlineData(4, BonusTasksRun.Variant, "", false, 0, "", false)]
    [InlineData(5, null, "", false, 0, "", false)]
    [InlineData(5, "v240_bonusGarage_NoGarage_android", "", false, 0, "", false)]
    [InlineData(5, BonusTasksRun.Variant, "", true, 5, "Pavo6:False,Trekka1:False,Harbel:False,Fennet:False", true)]
    [InlineData(5, "v240_bonusGarage_ThereIsGarage_android", "Pavo7", true, 4, "Pavo6:False,Trekka1:False,Harbel:False,Fennet:True", true)]
    [InlineData(6, BonusTasksRun.Variant, "Pavo6,Trekka1,Harbel,Pavo7", false, 1, "Pavo6:True,Trekka1:True,Harbel:True,Fennet:True", true)]
    public void The_garage_is_decided_once_from_the_session_and_the_stored_variant(int session, string? variant, string installed,
        bool active, int offered, string events, bool checkedOnce)
    {
        using var run = new BonusTasksRun(session, variant, store: prefs =>
        {
            // The flags go into the store before Start, since the decision is taken there.
            // Dropping empty entries makes "" set no flag at all, where a plain split would store
            // one under the key "_installed".
            foreach (var name in installed.Split(',', StringSplitOptions.RemoveEmptyEntries)) prefs.Set(name + "_installed", true);
        });
        var bonus = run.Start();
        Assert.Equal(active, bonus.bonusGarageIsActive);
        Assert.Equal(offered, bonus.countOfHasNotAppsInFifthSession);
        Assert.Equal(checkedOnce, bonus.isCheckedAppsForBonusGarage);
        Assert.Equal(events, Installed(run.Events("isInstalled_App_beforegarageshow")));
        var shown = run.Events("show_bonus_garage").ToArray();
        Assert.Equal(checkedOnce ? 1 : 0, shown.Length);
        if (checkedOnce)
        {
            // The status is compared as text but the number of cars as an int, so the event must
            // carry those types.
            Assert.Equal(active ? "True" : "False", shown[0].Parameters["status"]);
            Assert.Equal(offered, shown[0].Parameters["number_of_cars"]);
            // The rating task needs no app, so its car can be had as soon as the check has run,
            // even in the row where the garage stays off.
            Assert.True(bonus.Task(CheckAppsName.ForRate).CanGetCar);
        }
        // The decision stands: a second check changes nothing and sends nothing.
        bonus.CheckBonusAbtest();
        Assert.Equal(checkedOnce ? 1 : 0, run.Events("show_bonus_garage").Count());
    }

    [Fact]
    public void Finished_tasks_show_one_pop_up_each_in_turn_and_only_the_thanks_button_counts_the_car()
    {
        using var run = new BonusTasksRun();
        var bonus = run.Start();
        bonus.Task(CheckAppsName.Pavo6).AppIsWasBeenInstalled = true;
        bonus.Task(CheckAppsName.Harbel).AppIsWasBeenInstalled = true;

        // Four calls leave three entries, because a task that is already waiting is not queued a
        // second time. The rating task gets in without an installed flag.
        bonus.CanOpenBonusCar(CheckAppsName.Pavo6);
        bonus.CanOpenBonusCar(CheckAppsName.Harbel);
        bonus.CanOpenBonusCar(CheckAppsName.ForRate);
        bonus.CanOpenBonusCar(CheckAppsName.ForRate);
        Assert.Equal(3, bonus.carsShowActions.Count);
        // Half a second is 30 frames, which gives the queue time to open its next pop-up.
        run.Seconds(0.5f);
        Assert.Equal(CheckAppsName.Pavo6, run.Showing);

        // The back key closes the first: the next one opens, the car is not counted.
        Assert.True(UIController.HideActive());
        run.Seconds(0.5f);
        Assert.False(bonus.Task(CheckAppsName.Pavo6).IsShowedPopupComplete);
        Assert.Equal(CheckAppsName.Harbel, run.Showing);

        run.Popup.OnThanksPress();
        run.Seconds(0.5f);
        Assert.True(bonus.Task(CheckAppsName.Harbel).IsShowedPopupComplete);
        // Harbel alone is reported: closing Pavo6 with the back key sent no completion.
        Assert.Equal(new object?[] { "Harbel" }, run.Events("task_completed").Select(e => e.Parameters["nameApp"]).ToArray());
        Assert.Equal(CheckAppsName.ForRate, run.Showing);
        Assert.Single(run.Events("tapon_closedgift_car"));

        run.Popup.OnThanksPress();
        run.Seconds(0.5f);
        Assert.Null(run.Showing);
        Assert.Empty(bonus.carsShowActions);
        Assert.True(bonus.Task(CheckAppsName.ForRate).IsShowedPopupComplete);
        // Three pop-ups have opened by now but two events are expected, so this event does not
        // come once per opening.
        Assert.Equal(2, run.Events("task_completed_popup_show").Count());

        // The task closed by the back key is offered again and counts once its thanks button is pressed.
        bonus.CanOpenBonusCar(CheckAppsName.Pavo6);
        run.Seconds(0.5f);
        Assert.Equal(CheckAppsName.Pavo6, run.Showing);
        run.Popup.OnThanksPress();
        run.Seconds(0.5f);
        Assert.True(bonus.Task(CheckAppsName.Pavo6).IsShowedPopupComplete);
        // A received car is never offered again.
        bonus.CanOpenBonusCar(CheckAppsName.Pavo6);
        bonus.CanOpenBonusCar(CheckAppsName.ForRate);
        Assert.Empty(bonus.carsShowActions);
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("City_Xmas")]
    public void No_car_is_offered_at_the_start_screen_or_on_a_track(string scene)
    {
        // Pavo6 is marked installed and the rating task needs no app, so both would be queued in
        // the default scene. The scene name is what keeps the queue empty.
        using var run = new BonusTasksRun(scene: scene);
        var bonus = run.Start();
        bonus.Task(CheckAppsName.Pavo6).AppIsWasBeenInstalled = true;
        bonus.CanOpenBonusCar(CheckAppsName.Pavo6);
        bonus.CanOpenBonusCar(CheckAppsName.ForRate);
        Assert.Empty(bonus.carsShowActions);
    }

    [Fact]
    public void The_poll_finds_a_started_task_s_app_on_the_desktop_and_offers_its_car()
    {
        using var run = new BonusTasksRun();
        var bonus = run.Start();
        // The poll looks at tasks that were started, so the task is made active first. Six seconds
        // without the app must leave it active and the queue empty.
        bonus.Task(CheckAppsName.Trekka1).TaskIsActive = true;
        bonus.StartCheckTasks();
        run.Seconds(6);
        Assert.Empty(bonus.carsShowActions);
        Assert.True(bonus.Task(CheckAppsName.Trekka1).TaskIsActive);

        // The package id is the one SiblingApps maps to Trekka1. The next look and the opening of
        // the pop-up both have to fit into the 330 frames that follow.
        run.Install("org.maker.trekka");
        run.Seconds(5.5f);
        Assert.True(bonus.Task(CheckAppsName.Trekka1).AppIsWasBeenInstalled);
        Assert.False(bonus.Task(CheckAppsName.Trekka1).TaskIsActive);
        // The flag is raised when the poll finds the app and is down again after the thanks
        // button.
        Assert.True(bonus.canScrollAfterCheck);
        Assert.Equal(CheckAppsName.Trekka1, run.Showing);
        run.Popup.OnThanksPress();
        run.Seconds(0.5f);
        Assert.False(bonus.canScrollAfterCheck);
    }

    [Fact]
    public void The_garage_is_complete_once_every_offered_car_is_received_and_the_next_start_shows_no_gift_icon()
    {
        // Three of the four apps are installed, which leaves Fennet and the rating task: two cars
        // on offer.
        using var run = new BonusTasksRun(store: prefs =>
        {
            foreach (var name in new[] { "Pavo6", "Trekka1", "Harbel" }) prefs.Set(name + "_installed", true);
        });
        var bonus = run.Start();
        Assert.Equal(2, bonus.countOfHasNotAppsInFifthSession);
        Assert.True(bonus.bonusGarageIsActive);
        var received = new List<CheckAppsName>();
        // OnOpenCar is static and outlives the run, so the handler is removed in the finally
        // block. The second received.Add makes a new delegate, but it equals the first by target
        // and method, so the removal finds it.
        BonusCars.OnOpenCar += received.Add;
        try
        {
            // One of the two cars is marked as received directly, which must not complete the
            // garage while Fennet is open.
            bonus.Task(CheckAppsName.ForRate).IsShowedPopupComplete = true;
            Assert.False(bonus.isAllAppInstallTasksComplete);
            bonus.Task(CheckAppsName.Fennet).AppIsWasBeenInstalled = true;
            bonus.CanOpenBonusCar(CheckAppsName.Fennet);
            run.Seconds(0.5f);
            run.Popup.OnThanksPress();
            // No frame is stepped after the press, so the button itself has to update the flag and
            // raise OnOpenCar.
            Assert.True(bonus.isAllAppInstallTasksComplete);
            Assert.Equal(new[] { CheckAppsName.Fennet }, received);
        }
        finally { BonusCars.OnOpenCar -= received.Add; }

        // The button is created only after the garage is complete, so its first frame already sees
        // that state.
        var button = GiftButton();
        run.Host.Step();
        Assert.Null(button.Icon);
    }

    /// <summary>
    /// Builds the button without stepping a frame, so callers must step the host once before they
    /// read Icon.
    /// </summary>
    internal static PresentButton GiftButton()
    {
        var icon = new Entity("Gift");
        icon.SetActive(false);
        var holder = new Entity("Gift button");
        var button = holder.AddComponent<PresentButton>();
        button._loadPrefab = icon;
        return button;
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, false, true)]
    public void The_gift_icon_shows_from_the_second_session_or_once_a_bonus_car_was_seen(int session, bool seen, bool shows)
    {
        // The run starts in session 5 to get an active garage, and only then is the stored session
        // overwritten. Starting in session 1 would leave the garage off and the icon rule
        // untested.
        using var run = new BonusTasksRun(session: 5);
        var bonus = run.Start();
        Assert.True(bonus.bonusGarageIsActive);
        run.Store.Set("app-session", session);
        bonus.isSeeBonusGarage = seen;
        var button = GiftButton();
        run.Host.Step();
        Assert.Equal(shows, button.Icon != null);
        // The click is made even when there is no icon, and must then send no event.
        button.OnClick();
        Assert.Equal(shows ? 1 : 0, run.Events("tapon_present_icon").Count());
    }
}
