/*
 * Opens the parents' settings in the shipped game and checks the rows of the more-apps list: their
 * icons, their get and open buttons and what a tap on these does. The constructor sets up the
 * launcher, the feed address and the server's answers before it goes to the main menu, so the
 * game's own catalogue fetches from the loopback server. Each test then passes the parents' gate
 * through OpenSettings and waits there for three rows.
 */
using System.Text.Json;
using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Engine.UI;
using Trekka.Game.Tests.Foundation;
using Trekka.Game.Tests.Menus;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Promotion;

/// <summary>The parents' list of the maker's other apps in the shipped game, fed by a loopback feed server.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class MoreAppsListTests : IDisposable
{
    readonly ParentsRun run = new();
    readonly string xdg = Path.Combine(Path.GetTempPath(), "trekka-xdg-" + Guid.NewGuid().ToString("N"));
    readonly AppLauncher launcher;

    public MoreAppsListTests()
    {
        AdvertisingInstallApps.ResetForTests();
        Directory.CreateDirectory(Path.Combine(xdg, "applications"));
        launcher = new AppLauncher(new[] { xdg });
        run.Runtime.SetService(launcher);
        // Only the ads address changes; the other settings of the run stay as they are.
        Settings.Use(Settings.Current with { AdsUrl = run.Server.Url("/ads") });
        // No isActive field is sent, unlike in AdRun.App, and the apps are listed all the same.
        var apps = new[] { "pavo", "fennet", "harbel" }.Select(name => new
        {
            appName = name,
            urlscheme = "org.maker." + name,
            urlandroid = "https://store.example/" + name,
            images = new[] { "en", "de" }.Select(l => new { imageType = "icon", imagePath = run.Server.Url($"/pictures/{name}_{l}.png"), locale = l, buttonText = "app_" + name }).ToArray(),
        }).ToArray();
        run.Server.On("/ads/more_apps.json", Answer.Text(200, JsonSerializer.Serialize(new { adContainers = apps })));
        // The German pictures are served too, so their absence from the requests shows a choice of
        // language and not a failed fetch.
        foreach (var app in apps) foreach (var l in new[] { "en", "de" }) run.Server.On($"/pictures/{app.appName}_{l}.png", Answer.Bytes(TextureDownloaderTests.Picture()));
        run.ToMainMenu();
    }

    public void Dispose()
    {
        run.Dispose();
        Directory.Delete(xdg, recursive: true);
        AdvertisingInstallApps.ResetForTests();
    }

    SettingsMoreAppsButtons List => Entity.FindAll<SettingsMoreAppsButtons>().Single();

    void OpenSettings()
    {
        run.Tap("Parents");
        run.Answer(right: true);
        // The feed and the pictures come over a real connection, so the number of steps varies.
        // After 600 steps the loop just ends, and a missing row then fails in the test that needs
        // it.
        for (int i = 0; i < 600 && List.Rows.Count < 3; i++) run.Step();
    }

    AdSettingsButton Row(string name) => List.Rows.Single(r => r.Container!.AppName == name);

    static bool Shown(Entity e) => e.ActiveInHierarchy;

    [Fact]
    public void The_list_shows_each_app_with_its_english_icon_and_a_get_button_that_opens_its_store_page()
    {
        OpenSettings();
        Assert.Equal(new[] { "pavo", "fennet", "harbel" }, List.Rows.Select(r => r.Container!.AppName));
        Assert.Equal(3, run.Server.Order.Count(p => p.StartsWith("/pictures/")));
        Assert.DoesNotContain(run.Server.Order, p => p.EndsWith("_de.png"));
        Assert.False(Shown(ParentsRun.Find("Parents corner/Panel/Settings/More apps/Loading")));
        var pavo = Row("pavo");
        Assert.NotNull(pavo._icon!.Texture);
        Assert.Equal("pavo", pavo._title!.Text);
        Assert.True(Shown(pavo._downloadButton!));
        Assert.False(Shown(pavo._doneButton!));

        // No gate has to be answered after this tap, because the list itself lies behind the one
        // that OpenSettings passed.
        run.Tap(pavo._downloadButton!);
        run.Step(30);
        Assert.Equal(new[] { "https://store.example/pavo" }, run.Opened);
        var tap = Assert.Single(run.Events("tapon_ads"));
        Assert.Equal(("pavo", "settings"), ((string?)tap.Parameters["name"], (string?)tap.Parameters["scene"]));
        // Opening the store page leaves a task for the app in static state, which is why Dispose
        // resets it.
        Assert.True(AdvertisingInstallApps.GetTaskIsActive("org.maker.pavo"));
    }

    [Fact]
    public void Offline_the_get_button_shows_the_connection_pop_up()
    {
        OpenSettings();
        // The probe goes down only after the rows are there, so it is the tap's own connection
        // check that fails and not the loading of the list.
        run.ProbeUp = false;
        run.Tap(Row("fennet")._downloadButton!);
        run.Step(30);
        Assert.Empty(run.Opened);
        Assert.True(UIController.instance!.connectionPopup!.IsOpen);
    }

    [Fact]
    public void An_app_installed_while_away_shows_its_open_button_on_return_and_it_starts()
    {
        OpenSettings();
        // Only the file is written and no check is called, so the return from the pause has to
        // notice the install by itself.
        File.WriteAllText(Path.Combine(xdg, "applications", "org.maker.harbel.desktop"), "[Desktop Entry]\nType=Application\nExec=true\n");
        run.Host.Pause(true);
        run.Step();
        run.Host.Pause(false);
        run.Step(2);
        var harbel = Row("harbel");
        Assert.True(Shown(harbel._doneButton!));
        Assert.False(Shown(harbel._downloadButton!));
        // A row whose app was not installed must keep its get button after the same return.
        Assert.True(Shown(Row("pavo")._downloadButton!));

        run.Tap(harbel._doneButton!);
        run.Step(5);
        Assert.Equal(new[] { "org.maker.harbel" }, launcher.Started);
        Assert.Empty(run.Opened);
    }
}
