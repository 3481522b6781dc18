/*
 * Runs the ad catalogue against a loopback feed server and checks which apps it delivers, which
 * pictures it asks for and when it turns to its cached feed. A test first registers the server's
 * answers through AdRun, then calls StartCatalogue, then steps the run until Delivered is no
 * longer null. Delivered reads the last entry of Deliveries, so a test that starts a second
 * catalogue clears that list first, or its wait would end at once on the old delivery. The
 * server's request counts run on across both starts, and an unchanged count is the proof that the
 * cache was used.
 */
using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Game.Tests.Foundation;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Promotion;

[Collection(DataFolderCollection.Name)]
public sealed class AdCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one has its own server,
    /// deliveries and request counts.
    /// </summary>
    readonly AdRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// A null list gives an empty array and a null name an empty string, so a missing delivery
    /// shows up as a readable difference in the assert and not as an exception.
    /// </summary>
    static string[] Names(IEnumerable<AdContainer>? list) => list?.Select(c => c.AppName ?? "").ToArray() ?? Array.Empty<string>();

    [Fact]
    public void Fetches_the_pictures_in_english_caches_the_feed_and_an_offline_start_delivers_the_cached_list_without_a_request()
    {
        run.Serve(run.App("pavo", "org.maker.pavo"), run.App("fennet", "org.maker.fennet"), run.App("harbel", "org.maker.harbel"));
        var first = run.StartCatalogue();
        Assert.True(run.Net.StepUntil(() => run.Delivered != null));
        Assert.Equal(new[] { "pavo", "fennet", "harbel" }, Names(run.Delivered));
        Assert.Equal(1, run.Server.Count(AdRun.FeedPath));
        // AdRun.App gives each app an "en" and a "de" picture, six in all here, so three requests
        // mean that one language was fetched.
        Assert.Equal(3, run.PictureRequests);
        Assert.DoesNotContain(run.Server.Order, p => p.Contains("_de_"));
        string data = DataFolders.Persistent;
        // The names are sorted because the order of a directory listing is not guaranteed; the
        // expected order is therefore alphabetical and not that of the feed.
        Assert.Equal(new[] { "adMoreApps_VersionFalse_en_fennet_icon.png", "adMoreApps_VersionFalse_en_harbel_icon.png", "adMoreApps_VersionFalse_en_pavo_icon.png" },
            Directory.GetFiles(data, "ad*.png").Select(Path.GetFileName).Order().ToArray());
        Assert.True(File.Exists(Path.Combine(data, "Advertising", "MoreApps_data.bor")));
        Assert.All(run.Delivered!, c => Assert.True(File.Exists(c.Images!.GetImagePropByType(ImagePropertyType.icon, "en")!.LocalPathImage)));

        // The next start: the server is gone and the device has no route.
        Destroy(first.Entity);
        run.Server.On(AdRun.FeedPath, Answer.Text(500, ""));
        run.Server.On("/generate_204", Answer.Text(503, ""));
        Device.Use(Device.Profile with { Reachability = Reachability.NotReachable });
        run.Deliveries.Clear();
        run.StartCatalogue();
        run.Net.StepFor(0.5f);
        Assert.Equal(new[] { "pavo", "fennet", "harbel" }, Names(run.Delivered));
        // Both counts still include the first start, so 1 and 3 mean that the second start added
        // no request.
        Assert.Equal(1, run.Server.Count(AdRun.FeedPath));
        Assert.Equal(3, run.PictureRequests);
    }

    static void Destroy(Entity entity) => EngineObject.Destroy(entity);

    [Fact]
    public void A_probe_that_fails_on_a_machine_with_a_route_also_falls_back_to_the_cache()
    {
        run.Serve(run.App("pavo", "org.maker.pavo"));
        var first = run.StartCatalogue();
        Assert.True(run.Net.StepUntil(() => run.Delivered != null));
        // The first start's check gives its answer before the probe turns bad: a check asked while another's
        // probe is on its way shares that probe's answer, and that probe still met the good server.
        Assert.True(run.Net.StepUntil(() => !run.Net.Checker.IsChecking, float.PositiveInfinity, realSeconds: 60));
        Destroy(first.Entity);
        run.Deliveries.Clear();
        // The device keeps its route and the feed path still answers well, so the only thing that
        // can send this start to the cache is the probe's answer: 200 with a body, where AdRun had
        // set up a 204 without one.
        run.Server.On("/generate_204", Answer.Text(200, "portal"));
        run.StartCatalogue();
        // Only the cached copy can deliver now (the probe never succeeds): however long its pictures take on a
        // busy machine, the delivery is waited for, in real time.
        Assert.True(run.Net.StepUntil(() => run.Delivered != null, float.PositiveInfinity, realSeconds: 60),
            $"nothing delivered; requests: {string.Join(", ", run.Server.Order)}; log: {string.Join(" | ", run.Net.Log.All.Select(e => e.Level + " " + e.Message))}");
        Assert.Equal(new[] { "pavo" }, Names(run.Delivered));
        // The feed could have been fetched here, so a count of 1 shows that the failed probe kept
        // the catalogue from asking for it.
        Assert.Equal(1, run.Server.Count(AdRun.FeedPath));
    }

    [Fact]
    public void Feed_fields_that_would_name_a_file_outside_the_data_folder_drop_only_their_app()
    {
        // Six apps go in and three come out. The second, third and fourth have a bad name or
        // picture type and are dropped whole. "locale" loses only its "../x" picture and stays
        // with its "en" one, and "pavo" stays although its store address is a file address.
        run.Serve(
            run.App("pavo", "org.maker.pavo", store: "file:///etc/passwd"),
            run.App("../../evil", "org.maker.evil"),
            run.App("slash", "org.maker.slash", types: new[] { "icon/../../x" }),
            run.App("nul\0name", "org.maker.nul"),
            run.App("locale", "org.maker.locale", locales: new[] { "en", "../x" }),
            run.App("harbel", "org.maker.harbel"));
        run.StartCatalogue();
        Assert.True(run.Net.StepUntil(() => run.Delivered != null));
        Assert.Equal(new[] { "pavo", "locale", "harbel" }, Names(run.Delivered));
        // One English picture for each of the three apps left, so nothing was asked for on behalf
        // of a dropped app.
        Assert.Equal(3, run.PictureRequests);
        Assert.Equal(3, run.Net.Log.Warnings("is left out").Count);
        Assert.Single(run.Net.Log.Warnings("its locale \"../x\" cannot name a file"));
        string root = run.Net.Folder.Root;
        // The search starts one level above the data folder, so it also finds a file written
        // beside that folder.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(DataFolders.Persistent)!, "*evil*", SearchOption.AllDirectories));
        Assert.All(Directory.GetFiles(root, "*.png", SearchOption.AllDirectories), f => Assert.True(SafeDataPath.IsInside(DataFolders.Persistent, f)));
        Assert.Empty(run.Net.Log.Errors);
    }

    [Fact]
    public void A_picture_that_cannot_be_fetched_drops_its_app_and_the_others_are_delivered()
    {
        run.Serve(run.App("pavo", "org.maker.pavo"), run.App("fennet", "org.maker.fennet"), run.App("harbel", "org.maker.harbel"));
        // This has to follow Serve, which registers a good picture for the same path; the other
        // way round, Serve's answer would stand.
        run.Server.On("/pictures/fennet_en_icon.png", Answer.Text(404, ""));
        run.StartCatalogue();
        Assert.True(run.Net.StepUntil(() => run.Delivered != null));
        Assert.Equal(new[] { "pavo", "harbel" }, Names(run.Delivered));
    }

    [Theory]
    [InlineData(false, new[] { "fennet" })]
    [InlineData(true, new[] { "pavo", "fennet" })]
    public void Installed_apps_leave_the_feed_unless_it_keeps_them(bool keepInstalled, string[] expected)
    {
        // The app is put in place before the catalogue starts, so it already counts as installed
        // when the feed is filtered.
        run.Install("org.maker.pavo");
        run.Serve(run.App("pavo", "org.maker.pavo"), run.App("fennet", "org.maker.fennet"));
        run.StartCatalogue(keepInstalled);
        Assert.True(run.Net.StepUntil(() => run.Delivered != null));
        Assert.Equal(expected, Names(run.Delivered));
    }

    [Fact]
    public void A_view_that_asks_after_completion_is_answered_at_once_and_one_of_another_key_is_not()
    {
        run.Serve(run.App("pavo", "org.maker.pavo"));
        run.StartCatalogue();
        Assert.True(run.Net.StepUntil(() => run.Delivered != null));
        // Without this the delivery of the start itself would still be in the list, and both
        // counts below would be one too high.
        run.Deliveries.Clear();
        // No step runs between a dispatch and its assert, so an answer has to come within the
        // dispatch call itself. "Other" is not the key that StartCatalogue gives the controller.
        Engine.Signals.SignalHub.Get<TryGetAdContainers>().Dispatch("Other");
        Assert.Empty(run.Deliveries);
        Engine.Signals.SignalHub.Get<TryGetAdContainers>().Dispatch(AdRun.Key);
        Assert.Single(run.Deliveries);
    }
}
