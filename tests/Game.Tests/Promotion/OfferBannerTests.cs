/*
 * Plays a series of game starts on one device and checks when the offer banner opens by itself,
 * when its side button stands and where a tap leads. Start ends the previous run, makes a new host
 * with the given time, start number and app version, and brings the offer and the outdoor screen
 * into it. The data folder stays the same from start to start within a test, so the saved pop-up
 * counts carry over while the static state is reset. Showings are read from the analytics events
 * and from the saved count of PreOrderWexoRelease, and the two differ once the side button is
 * used.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using Trekka.Engine.UI;
using CorePrefs = VantryCore.Utils.UserPrefs.UserPreferences;

namespace Trekka.Game.Tests.Promotion;

/// <summary>The offer banner over many starts of the game on one device: when it pops up by itself, when only its
/// side button stands, and what a tap on it does.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class OfferBannerTests : IDisposable
{
    const string Offered = "org.maker.wexo";
    static readonly DateTime Day1 = new(2027, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    readonly DataFolderScope folder = new();
    readonly string xdg = Path.Combine(Path.GetTempPath(), "trekka-xdg-" + Guid.NewGuid().ToString("N"));
    HeadlessHost? host;
    AdBannersPopupLoader? loader;
    AdButtonWexo? side;

    public OfferBannerTests() => Directory.CreateDirectory(Path.Combine(xdg, "applications"));

    public void Dispose()
    {
        EndRun();
        folder.Dispose();
        Directory.Delete(xdg, recursive: true);
    }

    /// <summary>
    /// Called by Start as well as by Dispose, so it has to do nothing when no host exists, as
    /// before the first start. The objects go before the host, and the static state is reset after
    /// both, so the next start knows only what was saved.
    /// </summary>
    void EndRun()
    {
        if (host == null) return;
        RunObjects.DestroyAll();
        host.Dispose();
        host = null;
        PreOrderWexoRelease.ResetForTests();
        AdvertisingInstallApps.ResetForTests();
    }

    /// <summary>
    /// The main colour comes without a leading # and the outline colour cannot be parsed, so one
    /// offer covers both cases; the button text carries tags to show that they are not interpreted.
    /// </summary>
    static AdContainer Offer(bool active = true) => new()
    {
        IsActive = active, AppName = "wexo", UrlScheme = Offered, URLGoogleStore = "https://store.example/wexo",
        Images = new List<ImagesProperty>
        {
            new() { ImageType = "banner", Locale = "en", ButtonText = "<b>Get</b>", ButtonMainColor = "F2544B", ButtonOutlineColor = "not a colour" },
        },
    };

    /// <summary>One start of the game at a wall-clock time, as the n-th start on this device, reaching the outdoor
    /// menu once the offer feed came.</summary>
    void Start(DateTime now, int session, string version = "2.18.0", bool active = true)
    {
        EndRun();
        folder.Restart();
        host = new HeadlessHost(new RuntimeOptions { StartUtc = now, Seed = 5 });
        host.Runtime.SetService(new ResourceStore(ContentRoot.Locate()));
        host.Runtime.SetService(new AppLauncher(new[] { xdg }));
        Device.Use(Device.Profile with { AppVersion = version });
        Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
        // The start number is set before the offer and the loader exist, as they decide by it
        // whether anything is shown.
        CorePrefs.Session = session;

        var managers = new Entity("Managers");
        var offer = managers.AddComponent<PreOrderWexoRelease>();
        offer.jsonKeyOfferWexo = new AdvertisingInternalID { keyName = "Offer" };
        // This first delivery reaches PreOrderWexoRelease alone, before the screen is built. The
        // same offer is sent again below for the button and the loader, which are not there to
        // hear it yet.
        SignalHub.Get<WaitAdContainers>().Dispatch("Offer", new List<AdContainer> { Offer(active) });

        var canvas = new Entity("Screen");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        var button = new Entity("Offer button");
        // The button starts out inactive, so finding it active later means that the code under
        // test switched it on.
        button.SetActive(false);
        button.Transform.SetParent(canvas.Transform, false);
        button.AddComponent<UiRect>().AnchoredPosition = new Vector2(0, 200);
        side = button.AddComponent<AdButtonWexo>();
        side._hidePosition = new Vector2(0, 200);
        side._showPosition = new Vector2(0, -6);
        var holder = new Entity("Offer");
        // The loader wakes only when the holder is activated, after its parent and side button
        // have been set.
        holder.SetActive(false);
        loader = holder.AddComponent<AdBannersPopupLoader>();
        loader.pullingParent = canvas.Transform;
        loader.adButtonWexo = side;
        holder.SetActive(true);
        host.Step();
        SignalHub.Get<WaitAdContainers>().Dispatch("Offer", new List<AdContainer> { Offer(active) });
        // Leaves time for the side button to slide in and for the banner to open.
        host.Step(70);
    }

    /// <summary>
    /// Counts the banner's showings in the current start, whether it opened by itself or through
    /// the side button.
    /// </summary>
    int PopUps => Singleton<AnalyticsManager>.Instance.RecentEvents.Count(e => e.Name == "show_push_banner");
    /// <summary>
    /// An active button is not enough: it must also have finished its slide, since the positions
    /// are compared exactly.
    /// </summary>
    bool SideButtonIn => side!.Entity.ActiveSelf && side.GetComponent<UiRect>()!.AnchoredPosition == side._showPosition;

    [Fact]
    public void From_the_sixth_start_it_pops_up_once_a_local_day_and_five_times_a_version_with_the_side_button_always_there()
    {
        // start, time, version → popped up by itself, side button
        var starts = new (int Session, DateTime When, string Version, bool PopUp, bool Button)[]
        {
            (5, Day1, "2.18.0", false, false),
            (6, Day1, "2.18.0", true, true),
            (7, Day1.AddHours(5), "2.18.0", false, true),
            (8, Day1.AddDays(1), "2.18.0", true, true),
            (9, Day1.AddDays(2), "2.18.0", true, true),
            (10, Day1.AddDays(3), "2.18.0", true, true),
            (11, Day1.AddDays(4), "2.18.0", true, true),
            (12, Day1.AddDays(5), "2.18.0", false, true),
            (13, Day1.AddDays(6), "2.19.0", true, true),
        };
        // Start 7 falls on the day of start 6 and gets no pop-up. Starts 6, 8, 9, 10 and 11 use up
        // the five for 2.18.0, so start 12 gets none although its day is new. Start 13 has a new
        // version and begins again.
        foreach (var s in starts)
        {
            Start(s.When, s.Session, s.Version);
            Assert.True((s.PopUp, s.Button) == (PopUps == 1, SideButtonIn), $"start {s.Session}: pop-up {PopUps}, side button {SideButtonIn}");
            // A banner that was not built gives null here, which counts as not open.
            Assert.Equal(s.PopUp, loader!.ADBannerWexo?.IsOpen == true);
        }
        // Only start 13 counts, as the new version started the count afresh; a running total would
        // be 6.
        Assert.Equal(1, PreOrderWexoRelease.GetPopupShowCount("wexo"));
    }

    [Fact]
    public void The_side_button_shows_the_banner_again_without_counting_it_as_the_day_s_pop_up()
    {
        Start(Day1, 7);
        var banner = loader!.ADBannerWexo!;
        // Start 7 on an empty data folder has opened the banner by itself, so it is closed first
        // to let the side button open it again.
        banner.Hide();
        host!.Step(30);
        side!.OpenADPopup();
        host.Step(30);
        Assert.True(banner.IsOpen);
        // Both showings send the event, but only the one that came by itself is saved in the count
        // below.
        Assert.Equal(2, PopUps);
        Assert.Equal(1, PreOrderWexoRelease.GetPopupShowCount("wexo"));

        // The banner in the feed's colours and text, as plain text; a colour that does not parse keeps its own.
        Assert.Equal(Color.Hex("#F2544B"), banner.mainButtonImage!.Color);
        // The text "not a colour" fails to parse, so the outline keeps the colour that the banner
        // was built with.
        Assert.Equal(Color.Hex("#25603A"), banner.outlineButtonImage!.Color);
        Assert.Equal("<b>Get</b>", banner.buttonText!.Text);
    }

    [Fact]
    public void A_tap_on_the_banner_goes_to_the_store_road_and_the_banner_closes_when_the_page_opens()
    {
        Start(Day1, 6);
        var banner = loader!.ADBannerWexo!;
        var asked = new List<AdContainer>();
        // The listener only collects the request, and the test sends the signal for the opened
        // page itself further down.
        SignalHub.Get<OpenAppStore>().AddListener(asked.Add);
        banner.OpenWexoLink();
        Assert.Equal(Offered, Assert.Single(asked).UrlScheme);
        var tap = Singleton<AnalyticsManager>.Instance.RecentEvents.Single(e => e.Name == "tapon_push_banner");
        Assert.Equal(("sale", "outdoor"), ((string?)tap.Parameters["type"], (string?)tap.Parameters["scene"]));

        // The page of another app must leave the banner open; only the offered app's id closes it.
        SignalHub.Get<OpeningStoreSignal>().Dispatch("org.maker.other");
        host!.Step(30);
        Assert.True(banner.IsOpen);
        SignalHub.Get<OpeningStoreSignal>().Dispatch(Offered);
        host.Step(30);
        Assert.False(banner.IsOpen);
    }

    [Fact]
    public void Nothing_is_built_while_the_offered_app_is_installed_or_the_offer_is_off()
    {
        // Written before the start, so the app is found as installed when the loader decides
        // whether to build the banner.
        File.WriteAllText(Path.Combine(xdg, "applications", Offered + ".desktop"), "[Desktop Entry]\nType=Application\nExec=true\n");
        Start(Day1, 6);
        Assert.Null(loader!.ADBannerWexo);
        Assert.False(side!.Entity.ActiveSelf);

        // With the file gone, the inactive offer is the only reason left for building nothing.
        File.Delete(Path.Combine(xdg, "applications", Offered + ".desktop"));
        Start(Day1, 7, active: false);
        Assert.Equal(AdvertisingInternalID.None, PreOrderWexoRelease.CurrentJsonKey);
        Assert.Null(loader!.ADBannerWexo);
    }

    [Fact]
    public void The_settings_keep_the_more_apps_list_in_the_offer_s_place_as_this_build_plays_as_android()
    {
        Start(Day1, 6);
        // Taken after the start has shown its own banner, so the last assert checks only that the
        // settings add no showing.
        int shows = PopUps;
        var slot = new Entity("Slot");
        // The slot stays inactive until its three banners are assigned, so that its start-up finds
        // them.
        slot.SetActive(false);
        var banners = new[] { "More apps", "Offer", "Pre-order" }.Select(n => { var e = new Entity(n); e.Transform.SetParent(slot.Transform, false); return e; }).ToArray();
        var place = slot.AddComponent<AdSettingsBannerWexo>();
        (place._moreAppsBanner, place._offerBanner, place._preorderBanner) = (banners[0], banners[1], banners[2]);
        slot.SetActive(true);
        host!.Step();
        // Sent once more because the slot did not exist during the deliveries in Start; even with
        // an active offer it must keep the more-apps list.
        SignalHub.Get<WaitAdContainers>().Dispatch("Offer", new List<AdContainer> { Offer() });
        Assert.Equal((true, false, false), (banners[0].ActiveSelf, banners[1].ActiveSelf, banners[2].ActiveSelf));
        Assert.Equal(shows, PopUps);
    }

    /// <summary>
    /// Codes are matched with their case, so "DE" falls back to English although "de" is known, and
    /// so does a null language.
    /// </summary>
    [Theory]
    [InlineData("de", "de")]
    [InlineData("sv", "sv")]
    [InlineData("pl", "en")]
    [InlineData("DE", "en")]
    [InlineData(null, "en")]
    public void The_banner_picture_is_in_one_of_nine_languages_else_english(string? language, string code) =>
        Assert.Equal(code, LanguageCodeValue.GetCurrentLanguageCode(language));
}
