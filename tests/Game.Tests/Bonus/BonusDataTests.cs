/*
 * Checks what the bonus loader does with a served document: which records stay on offer, which
 * files it writes, and which signals, analytics and preferences follow. A test serves records
 * through BonusDataRun, starts the loader, steps until a delivery and then compares the recorded
 * data with the disk and the request list. Tests with a second load rely on state kept from the
 * first, so the order of serving, installing and loading inside them matters. A record counts as
 * offered while IsActive holds, which an installed app or a switched-off record ends.
 */
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using Trekka.Game.Tests.Foundation;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Bonus;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared singletons and data
/// folder need.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class BonusDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test case, so each case starts with its own server and
    /// folder.
    /// </summary>
    readonly BonusDataRun run = new();

    public void Dispose() => run.Dispose();

    static string[] Offered(BonusDataContainerHolder data) => data.Records.Where(r => r.IsActive).Select(r => r.ContainerKey ?? "").ToArray();

    [Fact]
    public void Evaluates_fetches_the_icons_caches_and_a_second_start_with_the_server_down_delivers_the_cache_without_a_request()
    {
        // The app is there before the load, so BoatBonus is evaluated as installed and drops off
        // the offer; YellowCar is off in the document. Two of the four records remain.
        run.Install("org.maker.harbel");
        run.Serve(7,
            run.Record("RedAndWhiteCar", "pavo"),
            run.Record("ConstructionCar", "rate", rate: true),
            run.Record("BoatBonus", "harbel"),
            run.Record("YellowCar", "fennet", active: false));
        run.StartLoader();
        Assert.True(run.StepUntilDelivered());
        var (kind, data) = run.Delivered.Single();
        Assert.Equal("receive", kind);
        Assert.Equal(new[] { "RedAndWhiteCar", "ConstructionCar" }, Offered(data));
        Assert.Equal(2, run.Prefs.ActiveAbTestCarsCount);
        Assert.False(run.Prefs.AllCarsInstalledBeforeThirdSession);
        Assert.Equal(new[] { AbTestBonusesType.AppTasks, AbTestBonusesType.AppTasks }, run.Types);
        // Every record is evaluated, the switched-off one too; the installed app says "yes".
        Assert.Equal(new[] { "pavo:no", "rate:no", "harbel:yes", "fennet:no" },
            run.Events("isInstalled_App_beforegarageshow").Select(e => $"{e.Parameters["nameApp"]}:{e.Parameters["isInstalled"]}").ToArray());
        // Icons of the offered records only, on disk before the data was handed out.
        Assert.Equal(2, run.IconRequests);
        string data0 = DataFolders.Persistent;
        // The file name is built from the app name and the document version: pavo and 7 give
        // pavo_Version_7.png.
        Assert.Equal(Path.Combine(data0, "pavo_Version_7.png"), data.Records.First().OtherProperty!.LocalPathImage);
        Assert.All(Offered(data), k => Assert.True(File.Exists(data.Records.First(r => r.ContainerKey == k).OtherProperty!.LocalPathImage)));
        Assert.True(File.Exists(run.CacheFile));

        // The next start: the server is down, though the machine has a route. (The first start's own probe is
        // over first, so that it cannot answer for the second.)
        run.Net.StepFor(0.5f);
        // Cleared so that Single below can mean the second start's delivery.
        run.Delivered.Clear();
        run.ProbeUp = false;
        run.Server.On(BonusDataRun.DocumentPath, Answer.Text(500, ""));
        int requests = run.Server.Count(BonusDataRun.DocumentPath);
        run.StartLoader();
        Assert.True(run.StepUntilDelivered(seconds: 5));
        // Four more seconds give a late request or a second delivery time to show up before the
        // counts are compared.
        run.Net.StepFor(4);
        Assert.Equal(new[] { "RedAndWhiteCar", "ConstructionCar" }, Offered(run.Delivered.Single().Data));
        Assert.Equal(requests, run.Server.Count(BonusDataRun.DocumentPath));
        Assert.Equal(2, run.IconRequests);
        Assert.Equal(7, run.Delivered.Single().Data.Version);
    }

    [Fact]
    public void Fields_that_are_not_safe_leave_their_record_on_offer_without_an_icon_and_nothing_lands_outside_the_data_folder()
    {
        run.Serve(3,
            run.Record("RedAndWhiteCar", "../../evil"),
            run.Record("FlashCar", "flash", icon: "file:///etc/passwd"),
            run.Record("BoatBonus", "boat", scheme: "../../bin/sh"),
            run.Record("YellowCar", "yellow"),
            run.Record("ConstructionCar", "rate", rate: true, title: "{1} {"));
        // Registered after Serve, which has just given this address a picture; the other way round
        // the picture would replace the 404.
        run.Server.On("/icons/YellowCar.png", Answer.Text(404, ""));
        run.StartLoader();
        Assert.True(run.StepUntilDelivered());
        var data = run.Delivered.Single().Data;
        Assert.Equal(new[] { "RedAndWhiteCar", "FlashCar", "BoatBonus", "YellowCar", "ConstructionCar" }, Offered(data));
        // In order: an app name with path parts, a file address, a usable icon beside a bad
        // scheme, a 404, and a usable icon beside an odd title. A bad scheme costs the record its
        // package id, not its picture.
        Assert.Equal(new[] { "", "", "boat_Version_3.png", "", "rate_Version_3.png" },
            data.Records.Select(r => Path.GetFileName(r.OtherProperty!.LocalPathImage)).ToArray());
        Assert.Null(data.Records.ElementAt(2).PackageId);
        // RedAndWhiteCar's icon was on the server, yet the app name ruled it out before a request
        // was made.
        Assert.DoesNotContain(run.Server.Order, p => p.Contains("RedAndWhiteCar") || p.Contains("FlashCar"));
        string root = run.Net.Folder.Root;
        Assert.Empty(Directory.GetFiles(root, "*evil*", SearchOption.AllDirectories));
        Assert.All(Directory.GetFiles(root, "*.png", SearchOption.AllDirectories), f => Assert.True(SafeDataPath.IsInside(DataFolders.Persistent, f)));
        Assert.Empty(run.Net.Log.Errors);
        Assert.Equal("{1} {", BonusDataOtherProperty.FillTitle(data.Records.Last().OtherProperty!.TitleText, "Rate"));
    }

    /// <summary>
    /// FillTitle puts the name in for the exact text {0} and leaves other braces alone;
    /// string.Format would throw on "{1} {". A null title or a null name gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Get {0} for a car", "Pavo", "Get Pavo for a car")]
    [InlineData("{0} and {0}", "Pavo", "Pavo and Pavo")]
    [InlineData("{1} {", "Pavo", "{1} {")]
    [InlineData("{0:N2}", "Pavo", "{0:N2}")]
    [InlineData(null, "Pavo", "")]
    [InlineData("{0}", null, "")]
    public void A_title_takes_the_app_name_as_plain_text(string? title, string? app, string expected) =>
        Assert.Equal(expected, BonusDataOtherProperty.FillTitle(title, app));

    [Theory]
    // session, whether the app installed after the first load is seen on the second load
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_record_is_evaluated_when_first_seen_and_again_at_every_load_in_session_three(int session, bool seesInstall)
    {
        run.Session = session;
        run.Serve(1, run.Record("RedAndWhiteCar", "pavo"), run.Record("BoatBonus", "harbel"), run.Record("ConstructionCar", "rate", rate: true));
        run.StartLoader();
        Assert.True(run.StepUntilDelivered());
        // The app arrives between two loads of the same document. In sessions 2 and 4 the second
        // load keeps the first result and BoatBonus stays; in session 3 it is evaluated again and
        // drops out.
        run.Install("org.maker.harbel");
        run.StartLoader();
        Assert.True(run.StepUntilDelivered(2));
        Assert.Equal(seesInstall ? new[] { "RedAndWhiteCar", "ConstructionCar" } : new[] { "RedAndWhiteCar", "BoatBonus", "ConstructionCar" },
            Offered(run.Delivered[^1].Data));
        // One event per evaluation: three records give 3, and the repeat in session three makes 6.
        Assert.Equal(seesInstall ? 6 : 3, run.Events("isInstalled_App_beforegarageshow").Count());
    }

    [Fact]
    public void Fewer_than_two_records_on_offer_turn_the_type_to_default_and_tell_that_all_apps_are_there()
    {
        // With harbel installed a single record is left, one below the two that the type needs.
        run.Install("org.maker.harbel");
        run.Serve(1, run.Record("RedAndWhiteCar", "pavo"), run.Record("BoatBonus", "harbel"));
        run.StartLoader();
        Assert.True(run.StepUntilDelivered());
        Assert.Equal(AbTestBonusesType.Default, run.Types[^1]);
        Assert.Equal(AbTestBonusesType.Default, run.Loader!.CurrentType);
        Assert.Equal(1, run.Prefs.ActiveAbTestCarsCount);
        Assert.True(run.Prefs.AllCarsInstalledBeforeThirdSession);
        Assert.Equal(1, run.AllDownloaded);
        Assert.Equal(0, run.IconRequests);
    }

    [Fact]
    public void A_new_version_raises_the_update_and_rewrites_the_cache_and_the_same_version_does_neither()
    {
        object[] records = { run.Record("RedAndWhiteCar", "pavo"), run.Record("ConstructionCar", "rate", rate: true) };
        run.Serve(1, records);
        var loader = run.StartLoader();
        Assert.True(run.StepUntilDelivered());
        // The time stamp is moved back five minutes below, so a rewrite would show even when it
        // falls within the same clock tick.
        var written = File.GetLastWriteTimeUtc(run.CacheFile);
        byte[] first = File.ReadAllBytes(run.CacheFile);

        // The same version again within the run: delivered as before, the cache file left as it was.
        File.SetLastWriteTimeUtc(run.CacheFile, written.AddMinutes(-5));
        loader.StartLoad(AbTestBonusesLoader.DocumentAddress(AbTestBonusesLoader.AppTasksDocumentPath));
        Assert.True(run.StepUntilDelivered(2));
        Assert.Equal("receive", run.Delivered[1].Kind);
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(run.CacheFile));

        // The records are the same; the version alone changes, which also gives the icon a new
        // file name.
        run.Serve(2, records);
        loader.StartLoad(AbTestBonusesLoader.DocumentAddress(AbTestBonusesLoader.AppTasksDocumentPath));
        Assert.True(run.StepUntilDelivered(3));
        Assert.Equal("update", run.Delivered[2].Kind);
        Assert.Equal(2, run.Delivered[2].Data.Version);
        Assert.NotEqual(first, File.ReadAllBytes(run.CacheFile));
        Assert.True(File.Exists(Path.Combine(DataFolders.Persistent, "pavo_Version_2.png")));
    }

    [Fact]
    public void An_installed_app_counts_its_task_once_and_the_flags_are_on_disk_at_once()
    {
        run.Serve(1, run.Record("RedAndWhiteCar", "pavo"), run.Record("ConstructionCar", "rate", rate: true));
        run.StartLoader();
        Assert.True(run.StepUntilDelivered());
        var installed = SignalHub.Get<AppInstalledSignal>();

        // An install signal counts nothing while the app is not marked as installed; the mark set
        // below makes the same signal count, and its repeat adds no second event.
        installed.Dispatch("org.maker.pavo");
        installed.Dispatch("org.maker.unknown");
        Assert.Empty(run.Events("task_completed"));

        AdvertisingInstallApps.SetAppIsWasBeenInstalled("org.maker.pavo", true);
        installed.Dispatch("org.maker.pavo");
        installed.Dispatch("org.maker.pavo");
        Assert.Equal(new object?[] { "pavo" }, run.Events("task_completed").Select(e => e.Parameters["nameApp"]).ToArray());
        Assert.True(run.Prefs.GetIsDownloadedApp("RedAndWhiteCar"));

        // The user store on disk holds the flags without any further save.
        var onDisk = (OrderedDictionary<object, object?>)BinMsg.Decode(File.ReadAllBytes(run.Net.Folder.StoreFile(StoreIds.UserPrefs)))!;
        // Keys are the record's container key, then _AbTestBonuses_, then the flag's name; the car
        // count has no record in front.
        Assert.Equal(true, onDisk["RedAndWhiteCar_AbTestBonuses_isDownloadedApp"]);
        Assert.Equal(true, onDisk["ConstructionCar_AbTestBonuses_wasActive"]);
        Assert.Equal(false, onDisk["ConstructionCar_AbTestBonuses_isFirstRealize"]);
        Assert.Equal(2, onDisk["AbTestBonuses_activeAbTestCarsCount"]);

        // Once every offered car is taken the loader says so and stops counting installs.
        run.Prefs.SetIsGotBonusCar("RedAndWhiteCar");
        SignalHub.Get<HaveGottenAbTestCarSignal>().Dispatch();
        // One of the two offered cars is taken, so the event has to wait for the second.
        Assert.Equal(0, run.AllDownloaded);
        run.Prefs.SetIsGotBonusCar("ConstructionCar");
        SignalHub.Get<HaveGottenAbTestCarSignal>().Dispatch();
        Assert.Equal(1, run.AllDownloaded);
        Assert.True(run.Prefs.IsAllAbTestAppsDownloaded);
    }
}
