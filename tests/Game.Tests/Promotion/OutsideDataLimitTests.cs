/*
 * Checks that server data over the game's limits is cut or refused with a single warning while the
 * remaining entries still arrive. Each test plans the loopback server's answers, starts the
 * catalogue or the bonus loader, steps frames until a delivery or a warning shows up, and then
 * compares names, request counts and the log. Answers have to be planned before the start call,
 * because starting is what sends the request. Expected sizes come mostly from the production
 * constants, so the tests follow a changed limit, but the warning texts hold literal numbers.
 */
using Trekka.Game.Tests.Bonus;
using Trekka.Game.Tests.Foundation;
using VantryCore.Utils.Downloading;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Promotion;

/// <summary>Feeds, documents and pictures from the servers beyond what the game shows: each refused with one
/// warning, and what is left of the feed is delivered.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class OutsideDataLimitTests
{
    /// <summary>
    /// A null list gives an empty array, so a run that delivered nothing fails on a readable name
    /// comparison rather than on a null reference.
    /// </summary>
    static string[] Names(IEnumerable<AdContainer>? list) => list?.Select(c => c.AppName ?? "").ToArray() ?? Array.Empty<string>();

    [Fact]
    public void A_feed_of_ten_thousand_apps_delivers_its_first_apps_with_one_warning()
    {
        using var run = new AdRun();
        run.Serve(Enumerable.Range(0, 10_000).Select(i => run.App("app" + i, "org.maker.app" + i, locales: new[] { "en" })).ToArray());
        run.StartCatalogue();
        Assert.True(run.Net.StepUntil(() => run.Delivered != null));
        Assert.Equal(Enumerable.Range(0, AdController.MaxFeedApps).Select(i => "app" + i), Names(run.Delivered));
        // Half a second more lets surplus picture requests show up, so the count below is an upper
        // bound too and not just the state at delivery.
        run.Net.StepFor(0.5f);
        Assert.Equal(AdController.MaxFeedApps, run.PictureRequests);
        Assert.Single(run.Net.Log.Warnings("holds 10000 apps"));
    }

    [Fact]
    public void An_app_with_pictures_beyond_its_share_fetches_its_first_ones_with_one_warning()
    {
        using var run = new AdRun();
        var types = Enumerable.Range(0, 12).Select(i => "kind" + i).ToArray();
        run.Serve(run.App("pavo", "org.maker.pavo", locales: new[] { "en" }, types: types), run.App("harbel", "org.maker.harbel"));
        run.StartCatalogue();
        Assert.True(run.Net.StepUntil(() => run.Delivered is { Count: 2 }));
        // Of the 12 kinds pavo offers, MaxAppPictures are fetched; the extra 1 is harbel's only
        // picture, which shows that one app's surplus does not use up another's share.
        Assert.Equal(AdController.MaxAppPictures + 1, run.PictureRequests);
        Assert.Single(run.Net.Log.Warnings("more than 8 pictures"));
    }

    [Fact]
    public void An_icon_of_8000_px_a_side_drops_its_app_with_one_warning_and_the_others_are_delivered()
    {
        using var run = new AdRun();
        run.Serve(run.App("pavo", "org.maker.pavo"), run.App("fennet", "org.maker.fennet"), run.App("harbel", "org.maker.harbel"));
        // Few bytes on the wire, 256 MB once decoded.
        run.Server.On("/pictures/fennet_en_icon.png", Answer.Bytes(PngFiles.Transparent(8000, 8000, rows: 16)));
        run.StartCatalogue();
        Assert.True(run.Net.StepUntil(() => run.Delivered != null));
        Assert.Equal(new[] { "pavo", "harbel" }, Names(run.Delivered));
        Assert.Single(run.Net.Log.Warnings("8000 x 8000 px"));
        Assert.Single(run.Net.Log.Warnings(""));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_feed_document_over_the_limit_is_refused_with_one_warning_and_the_kept_copy_stays(bool saysItsLength)
    {
        using var run = new AdRun();
        run.Serve(run.App("pavo", "org.maker.pavo"));
        var first = run.StartCatalogue();
        Assert.True(run.Net.StepUntil(() => run.Delivered != null));
        string cache = Path.Combine(Trekka.Engine.Platform.DataFolders.Persistent, AdController.CacheFolder, AdRun.Key + "_data.bor");
        byte[] kept = File.ReadAllBytes(cache);
        // The first catalogue has to be gone before the second starts, so that only the second can
        // ask for the feed again and log the warning.
        Trekka.Engine.EngineObject.Destroy(first.Entity);
        run.Deliveries.Clear();

        // 5 MB of a feed: one app and a long padding text.
        string huge = "{\"adContainers\":[{\"isActive\":true,\"appName\":\"huge\",\"images\":[]}],\"padding\":\"" + new string('x', 5 * 1024 * 1024) + "\"}";
        // A chunked answer carries no length up front, so in that case the limit can only be
        // noticed while the body is arriving.
        run.Server.On(AdRun.FeedPath, new Answer(200, System.Text.Encoding.UTF8.GetBytes(huge), Chunked: !saysItsLength));
        run.StartCatalogue();
        // Two requests means one from each start. Waiting for the warning as well keeps the checks
        // from running while the large body is still on its way.
        Assert.True(run.Net.StepUntil(() => run.Server.Count(AdRun.FeedPath) == 2 && run.Net.Log.Warnings("too large").Count > 0));
        run.Net.StepFor(0.3f);
        Assert.Single(run.Net.Log.Warnings("The answer is too large"));
        Assert.DoesNotContain("huge", Names(run.Delivered));
        Assert.Equal(kept, File.ReadAllBytes(cache));
        // Guards the test itself: the padding alone is 5,242,880 characters, one byte each in
        // UTF-8, and a limit raised above that would leave nothing to refuse.
        Assert.True(GetJsonData.MaxDocumentBytes < huge.Length);
    }

    [Fact]
    public void A_bonus_document_of_many_records_keeps_its_first_ones_with_one_warning()
    {
        using var run = new BonusDataRun();
        run.Serve(3, Enumerable.Range(0, 200).Select(i => run.Record("Car" + i, "app" + i)).ToArray());
        run.StartLoader();
        Assert.True(run.StepUntilDelivered());
        var data = run.Delivered[^1].Data;
        Assert.Equal(Enumerable.Range(0, AbTestBonusesLoader.MaxRecords).Select(i => "Car" + i), data.Records.Select(r => r.ContainerKey));
        // One icon is requested for each record kept, so the dropped records cost no download.
        Assert.Equal(AbTestBonusesLoader.MaxRecords, run.IconRequests);
        Assert.Single(run.Net.Log.Warnings("holds 200 records"));
    }
}
