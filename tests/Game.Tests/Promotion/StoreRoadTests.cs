/*
 * Drives the path from a tap on an advertised app, through the parent gate, to the store page or
 * the installed app, and the tracking that follows. The constructor brings the game to its main
 * menu and replaces the launcher service with one that looks in a temporary folder, so a test
 * installs an app by writing a desktop entry there. Taps and store openings are sent as signals,
 * frames are stepped, and results are read from the opened addresses, the reported events and the
 * static state of AdvertisingInstallApps. That static state outlives a test, so it is reset before
 * and after each one.
 */
using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using Trekka.Game.Tests.Menus;

namespace Trekka.Game.Tests.Promotion;

/// <summary>The store road and install tracking in the shipped game's main menu, with a temporary applications
/// folder for the desktop's installed apps.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class StoreRoadTests : IDisposable
{
    const string Pavo = "org.maker.pavo";
    /// <summary>
    /// Deliberately missing from the SiblingApps setting below, to show that tracking does not
    /// depend on the table.
    /// </summary>
    const string Outside = "org.maker.outside";

    readonly ParentsRun run = new();
    readonly string applications;
    readonly AppLauncher launcher;
    readonly List<string> installedSignals = new();

    /// <summary>
    /// The settings are changed with a copy of the current ones, after the menu is reached, so the
    /// values the run has set up stay in force. The launcher gets only the temporary folder, which
    /// keeps the apps of the machine running the tests out of the results.
    /// </summary>
    public StoreRoadTests()
    {
        AdvertisingInstallApps.ResetForTests();
        run.ToMainMenu();
        Settings.Use(Settings.Current with { SiblingApps = $"Pavo6={Pavo},Trekka1=org.maker.trekka,Harbel=org.maker.harbel" });
        string xdg = Path.Combine(Path.GetTempPath(), "trekka-xdg-" + Guid.NewGuid().ToString("N"));
        applications = Path.Combine(xdg, "applications");
        Directory.CreateDirectory(applications);
        launcher = new AppLauncher(new[] { xdg });
        run.Runtime.SetService(launcher);
        SignalHub.Get<AppInstalledSignal>().AddListener(installedSignals.Add);
    }

    /// <summary>
    /// Deletes the parent of the applications folder, which is the whole temporary tree made by the
    /// constructor.
    /// </summary>
    public void Dispose()
    {
        run.Dispose();
        Directory.Delete(Path.GetDirectoryName(applications)!, recursive: true);
        AdvertisingInstallApps.ResetForTests();
    }

    /// <summary>
    /// The file name carries the package id, and the entry runs the command "true", which ends at
    /// once, so starting it does no work.
    /// </summary>
    void Install(string id) => File.WriteAllText(Path.Combine(applications, id + ".desktop"), "[Desktop Entry]\nType=Application\nExec=true\n");

    static AdContainer App(string scheme, string store = "https://store.example/pavo") =>
        new() { AppName = "pavo", UrlScheme = scheme, URLGoogleStore = store };

    /// <summary>
    /// The scene goes out first because the store report takes its scene from it. The 30 frames
    /// give the connection check and the pop-up time to appear before a test answers the gate.
    /// </summary>
    void Tap(AdContainer app, string scene = "settings")
    {
        SignalHub.Get<AdTypeSendSignal>().Dispatch(scene);
        SignalHub.Get<OpenAppStore>().Dispatch(app);
        run.Step(30);
    }

    [Fact]
    public void A_right_answer_opens_the_store_page_reports_it_and_starts_tracking_and_a_wrong_one_opens_nothing()
    {
        Tap(App(Pavo));
        run.Answer(right: false);
        Assert.Empty(run.Opened);
        Assert.Empty(run.Events("parentgate_tapon_ads_true"));
        Assert.False(AdvertisingInstallApps.GetTaskIsActive(Pavo));

        // A different scene from the first tap shows that the report uses the latest one.
        Tap(App(Pavo), "main");
        run.Answer(right: true);
        Assert.Equal(new[] { "https://store.example/pavo" }, run.Opened);
        var sent = Assert.Single(run.Events("parentgate_tapon_ads_true"));
        Assert.Equal("pavo", sent.Parameters!["name"]);
        Assert.Equal("main", sent.Parameters!["scene"]);
        Assert.True(AdvertisingInstallApps.GetTaskIsActive(Pavo));
    }

    [Fact]
    public void Offline_a_tap_shows_the_connection_pop_up_and_nothing_else()
    {
        run.ProbeUp = false;
        Tap(App(Pavo));
        Assert.True(UIController.instance!.connectionPopup!.IsOpen);
        Assert.DoesNotContain(UIController.instance.popupsAtScene, p => p is ParentGateNumbers);
        Assert.Empty(run.Opened);
        Assert.False(AdvertisingInstallApps.GetTaskIsActive(Pavo));
    }

    /// <summary>
    /// The market address is refused like the others although it names a real package form: the
    /// scheme alone decides, and only after the gate was answered rightly.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("market://details?id=org.maker.pavo")]
    [InlineData("")]
    public void A_store_page_that_is_not_http_is_refused_with_a_warning(string store)
    {
        using var log = new LogCapture();
        Tap(App(Pavo, store));
        run.Answer(right: true);
        Assert.Empty(run.Opened);
        Assert.Single(log.Warnings("is not an http(s) address"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_poll_finds_an_app_installed_from_its_store_page_and_also_one_outside_the_table()
    {
        SignalHub.Get<OpeningStoreSignal>().Dispatch(Pavo);
        SignalHub.Get<OpeningStoreSignal>().Dispatch(Outside);
        var tracker = Entity.FindAll<AdvertisingInstallApps>().Single();
        // Long enough for the poll to look while nothing is installed, so the checks below show
        // that a miss neither ends the polling nor marks the app.
        run.Step(240);
        Assert.True(tracker.IsPolling);
        Assert.False(AdvertisingInstallApps.GetAppIsWasBeenInstalled(Pavo));
        // Drops the signals sent so far, so the ones found later can only come from after the two
        // files were written.
        installedSignals.Clear();

        Install(Pavo);
        Install(Outside);
        run.Step(300);
        Assert.True(AdvertisingInstallApps.GetAppIsWasBeenInstalled(Pavo));
        Assert.True(AdvertisingInstallApps.GetAppIsWasBeenInstalled(Outside));
        Assert.False(AdvertisingInstallApps.GetTaskIsActive(Pavo));
        Assert.Contains(Pavo, installedSignals);
        Assert.Contains(Outside, installedSignals);
        // Both tasks ended when their apps were found; with none left, the poll has to stop by
        // itself.
        run.Step(300);
        Assert.False(tracker.IsPolling);
    }

    [Fact]
    public void A_return_to_the_game_looks_at_every_table_app_again_without_touching_tasks()
    {
        Install("org.maker.harbel");
        run.Host.Pause(true);
        run.Step();
        run.Host.Pause(false);
        run.Step();
        // The signal goes out for each table app in table order, installed or not. It means
        // "looked at again", so a listener has to ask GetAppIsWasBeenInstalled for the result.
        Assert.Equal(new[] { Pavo, "org.maker.trekka", "org.maker.harbel" }, installedSignals);
        Assert.True(AdvertisingInstallApps.GetAppIsWasBeenInstalled("org.maker.harbel"));
        Assert.False(AdvertisingInstallApps.GetAppIsWasBeenInstalled(Pavo));
        Assert.False(AdvertisingInstallApps.GetTaskIsActive("org.maker.harbel"));

        // The same look also takes a mark back: once the entry is gone, the next return to the
        // game reports the app as not installed.
        File.Delete(Path.Combine(applications, "org.maker.harbel.desktop"));
        run.Host.Pause(true);
        run.Host.Pause(false);
        run.Step();
        Assert.False(AdvertisingInstallApps.GetAppIsWasBeenInstalled("org.maker.harbel"));
    }

    [Theory]
    [InlineData(Pavo, true, true)]
    [InlineData(Pavo, false, false)]
    [InlineData("../../bin/sh", true, false)]
    [InlineData("org.maker.pavo --new-window", true, false)]
    public void An_installed_app_starts_behind_the_gate_only_for_a_package_id_found_installed(string id, bool installed, bool starts)
    {
        // Only a package id may become a file name here; "../../bin/sh" would be written outside
        // the temporary folder.
        if (installed && AppLauncher.IsPackageId(id)) Install(id);
        // Gives the path-like id an installed "sh" to find, so that row would start something if
        // the id were cut down to its last part.
        if (installed && id.Contains('/')) Install("sh");
        // True comes back in all four rows, so it does not say that the app will start. That is
        // decided after the gate is answered, which is why nothing has started yet below.
        Assert.True(GoToStore.OpenInstalledApp(App(id), withGate: true));
        run.Step(30);
        Assert.Empty(launcher.Started);
        run.Answer(right: true);
        Assert.Equal(starts ? new[] { id } : Array.Empty<string>(), launcher.Started);
        Assert.Empty(run.Opened);
    }
}
