/*
 * Plays the bonus garage through the shipped menus, from a device's stored preferences to the car
 * list, the gift icon, the bonus tab and the store page. FifthSession writes the user store before
 * a run reads it, and ToOutdoor taps through to the car list, where the carousel and, with the
 * variant, the bonus tab can be reached. From there a test acts by taps or by setting task flags,
 * steps the host and reads the interface state or the recorded analytics. Waits are counted in
 * steps, 60 to the second, and several checks hang on them.
 */
using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Game.Tests.Foundation;
using Trekka.Game.Tests.Menus;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Bonus;

/// <summary>The built-in bonus garage in the shipped outdoor menu, on a device in its fifth session whose
/// stored variant names the garage.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class BonusGarageOutdoorTests
{
    /// <summary>The user store of a device that has played four sessions of this version.</summary>
    static DataFolderScope FifthSession(string? variant = BonusCars.OldAbTestVariant)
    {
        var device = new DataFolderScope();
        // Four is stored because the start of the run counts the session up to five.
        var table = new Dictionary<string, object?>
        {
            ["app-session"] = 4, ["last_version"] = Device.AppVersion, ["isOnVersionUpdated"] = true,
            ["appAllVersions"] = new[] { Device.AppVersion }, ["can_Check_For_Old_User_WithOut_Entry"] = false,
            ["scrolled_To_Standart1"] = true, ["privacy_Policy_Accepted"] = true,
        };
        // Without a variant the key is left out, so the start finds no stored choice.
        if (variant != null) table[ConstantsTrekka.GetABTestName(ConstantsTrekka.v240_bonusGarage)] = variant;
        File.WriteAllBytes(device.StoreFile(StoreIds.UserPrefs), BinMsg.Encode(table));
        return device;
    }

    static GameRun ToOutdoor(GameRun run)
    {
        // The carousel keeps static state, which an earlier test in the process may have left
        // behind.
        SwipeScroll.ResetRun();
        run.ToMainMenu();
        run.Tap(GameRun.Named("Play"));
        Assert.True(run.StepUntil("OutDoorHD", 200), "the play button opens the car list");
        run.Host.Step(60);
        return run;
    }

    /// <summary>
    /// Works on the records held in the analytics queue: each is a table with the event's name and
    /// a nested table of parameters, and the name picks the ones returned.
    /// </summary>
    static IEnumerable<IReadOnlyDictionary<object, object?>> Events(string name) =>
        VantryAnalytics.Instance!.Queue.Store.GetData().Values
            .OfType<OrderedDictionary<object, object?>>()
            .Where(r => (string?)r[AnalyticsEventRecord.Event] == name)
            .Select(r => (IReadOnlyDictionary<object, object?>)r[AnalyticsEventRecord.Params]!);

    static SwipeScroll Carousel => SwipeScroll.instance ?? throw new InvalidOperationException("no carousel");

    [Fact]
    public void The_gift_icon_turns_the_carousel_to_the_bonus_garage_and_the_bonus_tab_lists_every_offered_task()
    {
        // Using declarations end in reverse order, so the run is over before its data folder is
        // disposed.
        using var device = FifthSession();
        using var run = ToOutdoor(new GameRun(device));
        var report = Assert.Single(Events("show_bonus_garage"));
        Assert.Equal("True", report["status"]);
        Assert.Equal(5, report["number_of_cars"]);

        var button = UIController.instance!.presentButton!;
        Assert.NotNull(button.Icon);
        var garage = Carousel.garages[Carousel.SelectedId].GarageName;
        Assert.Equal(GarageNameEnum.Standart2, garage);
        var animator = button.Icon!.GetComponent<Trekka.Engine.Animation.StateAnimator>()!;
        // Shaking and opening both belong to a play of the gift, so either state counts as
        // playing.
        string[] plays = { "PresentButtonShaking", "PresentButtonOpen" };
        run.Tap(button.Icon!);
        Assert.Contains(animator.CurrentState().Name, plays);
        run.Host.Step(150);
        Assert.Equal(GarageNameEnum.Bonus, Carousel.garages[Carousel.SelectedId].GarageName);
        Assert.Single(Events("tapon_present_icon"));
        // After the tap the gift plays again every 5 s: it rests in between.
        Assert.Equal("PresentButtonIdle", animator.CurrentState().Name);
        // Steps since the tap: 150 + 148 = 298, two short of the 300 that make five seconds, so
        // the gift must still rest; six more reach 304 and it plays.
        run.Host.Step(5 * 60 - 150 - 2);
        Assert.Equal("PresentButtonIdle", animator.CurrentState().Name);
        run.Host.Step(6);
        Assert.Contains(animator.CurrentState().Name, plays);
        run.Host.Step(150);
        Assert.Equal("PresentButtonIdle", animator.CurrentState().Name);
        // Another 150 + 150 steps end at 604, just past the second repeat at 600.
        run.Host.Step(5 * 60 - 150);
        Assert.Contains(animator.CurrentState().Name, plays);

        // The host loaded the tab with one row per offered task, and the tab opens scrolled to a task.
        var tab = BonusTab.Instance ?? throw new InvalidOperationException("no bonus tab");
        Assert.Equal(5, tab.ActiveCountTasks);
        tab.ShowBonusTab(CheckAppsName.Harbel);
        run.Host.Step(120);
        var host = UIController.instance.bonusTabHost!;
        Assert.True(host.IsOpen);
        Assert.Equal(0f, UIController.instance.buttonsCanvas!.Alpha, 2);
        var harbel = tab.bonusTypes.Single(r => r.targetApp == CheckAppsName.Harbel).taskView!;
        var list = tab.scrollRectBonus!.Transform;
        // The row's position is taken in the list's own space: an X near 0 means the list has
        // scrolled the row to its origin.
        Assert.InRange(list.InverseTransformPoint(harbel.Transform.Position).X, -5, 5);
        Assert.True(tab.scrollRectBonus.Enabled);
        Assert.Single(Events("task_installapp_show_taponcar"), e => (string?)e["carnameopened"] == "30_BoatBonus");
        Assert.Empty(run.Errors);

        // Closing brings the main buttons back.
        UIController.HideActive();
        run.Host.Step(30);
        Assert.False(host.IsOpen);
        Assert.Equal(1f, UIController.instance.buttonsCanvas.Alpha, 2);
    }

    [Fact]
    public void An_installed_app_s_row_takes_its_car_at_once_and_the_last_car_takes_the_tab_and_the_gift_icon_away()
    {
        using var device = FifthSession();
        using var run = ToOutdoor(new GameRun(device));
        var bonus = BonusCars.Instance!;
        var tab = BonusTab.Instance!;
        var ui = UIController.instance!;
        var sounds = run.Runtime.Module<Trekka.Engine.Audio.AudioModule>()!.Recording!;
        // Marked as installed up front, so that the row offers the car in place of a download when
        // the tab is shown.
        bonus.Task(CheckAppsName.Pavo6).AppIsWasBeenInstalled = true;
        // A second set-up in the same scene makes no second tab.
        ui.bonusTabHost!.LoadBonusTab();
        Assert.Same(tab, BonusTab.Instance);
        Assert.Single(Entity.FindAll<BonusTab>(includeInactive: true));

        tab.ShowBonusTab(CheckAppsName.ForRate);
        // Taking the list empties it, so the checks that follow see sounds started after this
        // point: no help after 170 steps, help by 190, about three seconds in.
        sounds.TakeStarted();
        run.Host.Step(170);
        Assert.DoesNotContain("bonus-help", sounds.TakeStarted());
        run.Host.Step(20);
        Assert.Contains("bonus-help", sounds.TakeStarted());
        var pavo = tab.bonusTypes.Single(r => r.targetApp == CheckAppsName.Pavo6);
        Assert.Equal(tab.getText, pavo.buttonText!.Art);
        Assert.Equal(tab.downloadText, tab.bonusTypes.Single(r => r.targetApp == CheckAppsName.Harbel).buttonText!.Art);
        pavo.button!.Press();
        run.Host.Step(30);
        // For an installed app the press goes straight on, without the parents' number gate.
        Assert.False(ui.parentGateNumber!.IsOpen);

        // The cars come one by one; a row goes when its car is received, once.
        int rows = tab.ActiveCountTasks;
        // With the car marked as received its row goes, and the count must fall by exactly one
        // once DisableTask has run.
        bonus.Task(CheckAppsName.Pavo6).IsShowedPopupComplete = true;
        tab.DisableTask();
        Assert.Equal(rows - 1, tab.ActiveCountTasks);
        Assert.False(pavo.taskView!.ActiveSelf);
        // Pavo6 and these three leave ForRate as the last of the five tasks, so the tab must still
        // be there and open.
        foreach (var task in new[] { CheckAppsName.Trekka1, CheckAppsName.Harbel, CheckAppsName.Fennet }) bonus.Task(task).IsShowedPopupComplete = true;
        Assert.NotNull(BonusTab.Instance);
        Assert.True(ui.bonusTabHost.IsOpen);
        bonus.Task(CheckAppsName.ForRate).IsShowedPopupComplete = true;
        Assert.True(bonus.isAllAppInstallTasksComplete);
        // The tab and the gift icon are given half a second to go after the last flag is set.
        run.Host.Step(30);
        Assert.Null(BonusTab.Instance);
        Assert.False(ui.bonusTabHost.IsOpen);
        Assert.False(ui.presentButton!.Entity.ActiveSelf);
        Assert.False(BonusTabHost.CanShowBonusTab);
    }

    /// <summary>
    /// The missing variant is the one difference from the other devices here: same session, same
    /// taps, yet no report, icon or tab.
    /// </summary>
    [Fact]
    public void Without_the_variant_the_bonus_garage_shows_its_own_cars_and_no_task()
    {
        using var device = FifthSession(variant: null);
        using var run = ToOutdoor(new GameRun(device));
        Assert.Empty(Events("show_bonus_garage"));
        Assert.Null(UIController.instance!.presentButton!.Icon);
        Assert.Null(BonusTab.Instance);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_download_asks_for_the_connection_and_the_gate_then_opens_the_app_s_store_page_and_watches_for_its_install()
    {
        using var device = FifthSession();
        using var run = new ParentsRun(device: device);
        string applications = Path.Combine(device.Root, "xdg");
        Directory.CreateDirectory(Path.Combine(applications, "applications"));
        // Installed apps are looked up in this empty folder, so the machine's own programs do not
        // affect the result.
        run.Runtime.SetService(new AppLauncher(new[] { applications }));
        // Gives the task names their package ids: Pavo6 maps to org.maker.pavo, the id that the
        // catalogue entry and the desktop file below use.
        Settings.Use(Settings.Current with { AdsUrl = run.Server.Url("/ads"), SiblingApps = "Pavo6=org.maker.pavo,Trekka1=org.maker.trekka,Harbel=org.maker.harbel" });
        run.Server.On("/ads/more_apps.json", Answer.Text(200, System.Text.Json.JsonSerializer.Serialize(new
        {
            adContainers = new[] { new { isActive = true, appName = "pavo", urlscheme = "org.maker.pavo", urlandroid = "https://store.example/pavo",
                // the pictures the main menu's strip and the car button show
                images = new[] { "icon", "iconbutton" }.Select(t => new { imageType = t, imagePath = run.Server.Url($"/pictures/pavo_{t}.png"), locale = "en" }).ToArray() } },
        })));
        foreach (var t in new[] { "icon", "iconbutton" }) run.Server.On($"/pictures/pavo_{t}.png", Answer.Bytes(TextureDownloaderTests.Picture()));
        run.ToMainMenu();
        run.ToCarList();
        var catalogue = Entity.FindFirst<AdController>(true)!;
        // The store address comes from the catalogue, so the test waits up to 300 steps for its
        // first downloads before it opens the tab.
        for (int i = 0; i < 300 && !catalogue.Downloaded.Values.Any(l => l.Count > 0); i++) run.Step();

        var tab = BonusTab.Instance ?? throw new InvalidOperationException("no bonus tab");
        var pavo = tab.bonusTypes.Single(r => r.targetApp == CheckAppsName.Pavo6);
        tab.ShowBonusTab(CheckAppsName.Pavo6);
        run.Step(120);

        // Offline: the connection pop-up, nothing else.
        run.ProbeUp = false;
        run.Tap(pavo.button!.Entity);
        run.Step(30);
        Assert.True(UIController.instance!.connectionPopup!.IsOpen);
        Assert.False(UIController.instance.parentGateNumber!.IsOpen);
        UIController.HideActive();
        run.Step(30);

        run.ProbeUp = true;
        run.Tap(pavo.button.Entity);
        run.Step(30);
        // The right answer at the gate starts the task, reports the download and opens the store
        // page.
        run.Answer(right: true);
        var task = BonusCars.Instance!.Task(CheckAppsName.Pavo6);
        Assert.True(task.TaskIsActive);
        Assert.Single(run.Events("task_installapp_tapondownload"), e => (string?)e.Parameters["apptoinstall"] == "Pavo6");
        Assert.Contains("https://store.example/pavo", run.Opened);
        Assert.True(AdvertisingInstallApps.GetTaskIsActive("org.maker.pavo"));

        // The app comes: the task poll finds it within a pass.
        File.WriteAllText(Path.Combine(applications, "applications", "org.maker.pavo.desktop"), "[Desktop Entry]\nType=Application\nName=Pavo\nExec=true\n");
        // Six seconds have to cover one pass of the poll that looks for the desktop file; finding
        // it sets the installed mark and ends the task.
        run.Step(6 * 60);
        Assert.True(task.AppIsWasBeenInstalled);
        Assert.False(task.TaskIsActive);
        Assert.Empty(run.Game.Errors);
    }
}
