/*
 * Checks how the ad views react to a delivered list of apps: first in the shipped game's own
 * screens, then on a strip built by hand for the scroll rules. No feed server takes part; the
 * tests dispatch WaitAdContainers themselves, under the key the views listen for. An app counts as
 * installed through a .desktop file in a temporary folder that the AppLauncher reads, followed by
 * a check of AdvertisingInstallApps. That class keeps static state, so it is reset before and
 * after each test of the game's screens. These tests name the watched apps first, then install,
 * then deliver.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using Trekka.Engine.UI;
using Trekka.Game.Tests.Menus;
using VantryCore.Scroll.UI;

namespace Trekka.Game.Tests.Promotion;

/// <summary>The views of the maker's other apps on the child's screens of the shipped game: the main menu's
/// strip and the car button of the outdoor menu, fed as the catalogue feeds them.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class AdViewsTests : IDisposable
{
    /// <summary>
    /// Each id serves both as the UrlScheme of a container and as the name of a .desktop file, and
    /// that match is what ties a delivered app to an installed one.
    /// </summary>
    const string Pavo = "org.maker.pavo";
    const string Harbel = "org.maker.harbel";
    const string Fennet = "org.maker.fennet";

    readonly ParentsRun run = new();
    /// <summary>
    /// The folder has a new name for each test, so an app installed by one test is not found by the
    /// next.
    /// </summary>
    readonly string xdg = Path.Combine(Path.GetTempPath(), "trekka-xdg-" + Guid.NewGuid().ToString("N"));
    readonly AppLauncher launcher;

    public AdViewsTests()
    {
        AdvertisingInstallApps.ResetForTests();
        Directory.CreateDirectory(Path.Combine(xdg, "applications"));
        launcher = new AppLauncher(new[] { xdg });
        // The launcher is replaced before the main menu opens, so the views look for apps in the
        // temporary folder from the start. The tests read Started from this same instance.
        run.Runtime.SetService(launcher);
        run.ToMainMenu();
        // The consent card stands over the bottom of the main menu until a grown-up agrees.
        run.Tap(GameRunNamed("Accept"));
        // Gives the tap on the card time to take effect before a test taps something that lay
        // under it.
        run.Step(30);
    }

    public void Dispose()
    {
        // The game ends before its applications folder is deleted, and the static state is reset
        // last, when no view is left to change it.
        run.Dispose();
        Directory.Delete(xdg, recursive: true);
        AdvertisingInstallApps.ResetForTests();
    }

    static Entity GameRunNamed(string name) => Foundation.GameRun.Named(name);

    static AdContainer App(string name, string scheme) =>
        new() { IsActive = true, AppName = name, UrlScheme = scheme, URLGoogleStore = "https://store.example/" + name };

    void Install(string id)
    {
        // The file marks the app as installed, and the check right after it lets the views learn
        // of it at once, without the pause and return that a real install would bring.
        File.WriteAllText(Path.Combine(xdg, "applications", id + ".desktop"), "[Desktop Entry]\nType=Application\nExec=true\n");
        AdvertisingInstallApps.CheckInstalledAppsWithoutTasks();
    }

    static void Deliver(params AdContainer[] apps) => SignalHub.Get<WaitAdContainers>().Dispatch("MoreApps", apps.ToList());

    static MainMenuAdPanel Strip => Entity.FindAll<MainMenuAdPanel>().Single();

    [Theory]
    // the app tapped, installed?, answer → store page opened, app started
    [InlineData("pavo", false, true, "https://store.example/pavo", null)]
    [InlineData("pavo", false, false, null, null)]
    [InlineData("harbel", true, true, null, Harbel)]
    [InlineData("harbel", true, false, null, null)]
    public void A_tap_in_the_main_menu_strip_goes_behind_the_gate_to_the_store_or_starts_an_installed_app(string name, bool installed, bool right, string? page, string? started)
    {
        // Both ids are given before Install, so they are already watched when its check runs.
        AdvertisingInstallApps.Watch(new[] { Pavo, Harbel });
        if (installed) Install(Harbel);
        var car = Entity.FindAll<StartSceneCar>().Single();
        // Read before the delivery, to show afterwards that the strip slid in without moving the
        // camera.
        float doubler = car.cameraDoubler;
        Deliver(App("pavo", Pavo), App("harbel", Harbel), App("fennet", Fennet));
        run.Step(30);

        // Slid in at once under the road, the camera left where it was, few icons scroll by hand only.
        var rect = Strip.GetComponent<UiRect>()!;
        Assert.Equal(Strip._showPosition.Y, rect.AnchoredPosition.Y, 1);
        Assert.Equal(doubler, car.cameraDoubler);
        Assert.Equal(new[] { "pavo", "harbel", "fennet" }, Strip.Icons.Select(i => i.ADContainer!.AppName));
        // Three icons leave the scroll view on in the main menu, whereas the plain AdPanel of
        // AdStripRulesTests switches it off even with four.
        Assert.True(Strip.scrollRect!.Enabled);
        Assert.False(Strip.IsPaging);

        run.Tap(Strip.Icons.Single(i => i.ADContainer!.AppName == name).Entity);
        var tap = Assert.Single(run.Events("tapon_ads"));
        Assert.Equal((name, "main"), ((string?)tap.Parameters["name"], (string?)tap.Parameters["scene"]));
        run.Step(10);
        // The steps before this give the gate time to open. A wrong answer must leave both lists
        // below empty, whether the app is installed or not.
        run.Answer(right);
        run.Step(10);
        // Both lists are compared whole, so a row that expects the store page also proves that no
        // app was started, and the other way round.
        Assert.Equal(page == null ? Array.Empty<string>() : new[] { page }, run.Opened);
        Assert.Equal(started == null ? Array.Empty<string>() : new[] { started }, launcher.Started);
    }

    [Fact]
    public void Past_the_threshold_the_strip_pages_by_its_icon_spacing_and_drifts_by_itself_half_a_second_later()
    {
        Deliver(Enumerable.Range(0, 7).Select(i => App("app" + i, "org.maker.app" + i)).ToArray());
        run.Step(20);
        // The delay has to end after the 20th step and by the 40th, so this catches paging that
        // sets in at once as well as paging that never comes.
        Assert.False(Strip.IsPaging);
        run.Step(20);
        Assert.True(Strip.IsPaging);
        var paging = Strip.scrollRect!.Entity.GetComponent<UiScrollBase>()!;
        // The spacing is read from the scene's layout, so changing it there needs no change here,
        // while the 128 is fixed in the test.
        Assert.Equal(128 + Strip.layout!.Spacing, paging.Offset, 1);
        Assert.Equal(7, paging.Items.Count);

        var content = Strip.scrollRect.Content!;
        float x = content.AnchoredPosition.X;
        run.Step(10);
        // Nothing touches the strip during these ten steps, so the move to the left is its own.
        // More than one unit is asked for, so that a rounding difference does not pass as drift.
        Assert.True(content.AnchoredPosition.X < x - 1, "the strip does not drift");
    }

    /// <summary>The leave-the-game pop-up of the main menu carries one app to try: an app not installed, picked
    /// once the feed is there, slid in from the screen's left edge; a tap goes to its store page behind the gate.</summary>
    [Fact]
    public void The_exit_pop_up_slides_in_one_app_not_installed_whose_tap_goes_to_the_store_behind_the_gate()
    {
        // With harbel installed, pavo is the only one of the two that can be picked, which makes
        // the outcome certain.
        AdvertisingInstallApps.Watch(new[] { Pavo, Harbel });
        Install(Harbel);
        run.Host.Back();
        run.Step(30);
        // The exact type is compared so that a button of a derived class does not make Single
        // fail.
        var button = Entity.FindAll<AdButton>().Single(b => b.GetType() == typeof(AdButton));
        Assert.True(button.Entity.ActiveInHierarchy);
        var rect = button.GetComponent<UiRect>()!;
        var hidden = rect.AnchoredPosition;
        Assert.True(ScreenRect(button.Entity).XMax <= 0, "it waits off the screen until the feed comes");
        // The installed app comes first in the list, so a button that simply took the first entry
        // would be caught.
        Deliver(App("harbel", Harbel), App("pavo", Pavo));
        run.Step(70);
        // The positions are compared exactly: the slide has to end on its target and not merely
        // near it.
        Assert.Equal(button._showPosition, rect.AnchoredPosition);
        Assert.Equal("pavo", button.Shown!.AppName);
        var onScreen = ScreenRect(button.Entity);
        Assert.True(onScreen.X >= 0 && onScreen.Width >= 96 && onScreen.Height >= 96, $"{onScreen.X:0},{onScreen.Y:0} {onScreen.Width:0}x{onScreen.Height:0}");
        // Guards against a hidden position equal to the shown one, with which the check of the end
        // position would pass without any slide.
        Assert.NotEqual(hidden, rect.AnchoredPosition);

        run.Tap(button.Entity);
        var tap = Assert.Single(run.Events("tapon_ads"));
        Assert.Equal(("pavo", "main"), ((string?)tap.Parameters["name"], (string?)tap.Parameters["scene"]));
        run.Step(10);
        run.Answer(right: true);
        run.Step(10);
        Assert.Equal(new[] { "https://store.example/pavo" }, run.Opened);
    }

    static Engine.Rect ScreenRect(Entity entity)
    {
        var rect = entity.GetComponent<UiRect>()!;
        rect.ApplyChain();
        return rect.ScreenRect();
    }

    [Fact]
    public void The_car_button_shows_an_app_not_installed_and_swaps_when_it_gets_installed_and_stays_out_with_none_left()
    {
        AdvertisingInstallApps.Watch(new[] { Pavo, Harbel, Fennet });
        // With fennet out, pavo or harbel can come up. The test takes whichever does and follows
        // on from it.
        Install(Fennet);
        run.ToCarList();
        var button = Entity.FindAll<AdButtonRovan>().Single();
        var rect = button.GetComponent<UiRect>()!;
        var hidden = rect.AnchoredPosition;
        Deliver(App("pavo", Pavo), App("harbel", Harbel), App("fennet", Fennet));
        run.Step(70);
        Assert.Equal(button._showPosition, rect.AnchoredPosition);
        var first = button.Shown!.UrlScheme!;
        Assert.NotEqual(Fennet, first);

        run.Tap(button.Entity);
        var tap = Assert.Single(run.Events("tapon_ads"));
        Assert.Equal("outdoor", (string?)tap.Parameters["scene"]);
        run.Step(10);
        Assert.IsType<ParentGateNumbers>(UIController.instance!.popupsAtScene.Last());
        run.Answer(right: false);

        // Out to where it waited, then back in with another app.
        Install(first);
        // The button is at its hidden position only somewhere in the middle of the swap, so the
        // position is looked at after each single step. A look at the end of the 140 steps would
        // find it back in place.
        bool wentOut = false;
        for (int i = 0; i < 140; i++)
        {
            run.Host.Step();
            wentOut |= rect.AnchoredPosition == hidden;
        }
        Assert.True(wentOut);
        Assert.Equal(button._showPosition, rect.AnchoredPosition);
        string second = button.Shown!.UrlScheme!;
        // If pavo came first, harbel must follow now, as fennet and pavo are both installed.
        Assert.NotEqual(first, second);

        // This installs the last app left, so the button has to go out and still be out after 200
        // steps.
        Install(second);
        run.Step(200);
        Assert.Equal(hidden, rect.AnchoredPosition);
    }
}

/// <summary>The scroll rules of the icon and banner strips, on a bare screen.</summary>
public sealed class AdStripRulesTests : IDisposable
{
    /// <summary>
    /// A fixed seed makes the random draws of the host the same on each run.
    /// </summary>
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });

    public void Dispose()
    {
        // The objects are destroyed while their host still stands.
        RunObjects.DestroyAll();
        host.Dispose();
    }

    /// <summary>
    /// Builds a strip with its view, content and paging, delivers the given number of apps to it
    /// and runs one step. It does not call Show, so a test decides whether that happens.
    /// </summary>
    T Strip<T>(int apps) where T : AdPanel, new()
    {
        var canvas = new Entity("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        var template = new Entity("Icon");
        template.SetActive(false);
        template.AddComponent<UiRect>().SizeDelta = new Vector2(100, 100);
        template.AddComponent<AdPanelIcon>();
        var strip = new Entity("Strip");
        // Kept inactive until the panel's fields are set below, so that its start-up finds them
        // filled in.
        strip.SetActive(false);
        strip.Transform.SetParent(canvas.Transform, false);
        strip.AddComponent<UiRect>();
        var view = new Entity("View");
        view.Transform.SetParent(strip.Transform, false);
        view.AddComponent<UiRect>().SizeDelta = new Vector2(600, 120);
        var content = new Entity("Content");
        content.Transform.SetParent(view.Transform, false);
        content.AddComponent<UiRect>();
        var layout = content.AddComponent<HorizontalLayout>();
        // The 11 comes back in the expected values of the icon strip test, where it means that the
        // panel left the spacing alone.
        layout.Spacing = 11;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content.GetComponent<UiRect>();
        scroll.Vertical = false;
        view.AddComponent<UiSnapScroll>();
        view.AddComponent<UiInfiniteScroll>();
        var paging = view.AddComponent<UiScrollBase>();
        // The paging is left for the panel to set up, so an empty Items list later means that the
        // panel did not page.
        paging._initByUser = true;
        var panel = strip.AddComponent<T>();
        panel.jsonPropertyKey = new AdvertisingInternalID { keyName = "Strip" };
        panel.iconTemplate = template;
        panel.scrollRect = scroll;
        panel.layout = layout;
        strip.SetActive(true);
        // The delivery follows the activation, because the panel has to be listening by then.
        SignalHub.Get<WaitAdContainers>().Dispatch("Strip", Enumerable.Range(0, apps).Select(i => new AdContainer { AppName = "app" + i }).ToList());
        host.Step();
        return panel;
    }

    static UiScrollBase Paging(AdPanel panel) => panel.scrollRect!.Entity.GetComponent<UiScrollBase>()!;

    /// <summary>
    /// There are two limits: the scroll view comes on at five icons and the paging at six. With
    /// four the spacing goes from the builder's 11 to 280; with five and six it stays at 11.
    /// </summary>
    [Theory]
    // icons → scroll view on, paging set up, spacing (16:9 counts as a phone)
    [InlineData(4, false, false, 280f)]
    [InlineData(5, true, false, 11f)]
    [InlineData(6, true, true, 11f)]
    public void A_shown_icon_strip_holds_still_with_few_icons_keeps_its_set_up_with_five_and_pages_from_six(int apps, bool scrolls, bool pages, float spacing)
    {
        var panel = Strip<AdPanel>(apps);
        Assert.Equal(apps, panel.Icons.Count);
        panel.Show();
        host.Step();
        Assert.Equal((scrolls, pages, spacing), (panel.scrollRect!.Enabled, Paging(panel).Items.Count > 0, panel.layout!.Spacing));

        // A second show keeps the first set-up of the paging.
        panel.Show();
        // For six icons Items must still hold 6; a second set-up that added the icons again would
        // give 12.
        Assert.Equal(pages ? apps : 0, Paging(panel).Items.Count);
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, true, true)]
    public void A_banner_strip_pages_endlessly_from_two_banners_at_once_and_holds_one_still(int apps, bool scrolls, bool pages)
    {
        // Show is not called here, so the banners' paging has to come from the delivery alone.
        var panel = Strip<AdBanners>(apps);
        Assert.Equal((scrolls, pages), (panel.scrollRect!.Enabled, Paging(panel).HasInfinite));
    }
}
