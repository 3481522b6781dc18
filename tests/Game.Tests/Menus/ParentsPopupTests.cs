/*
 * Checks the parents' pop-up by what it leaves behind: opened addresses, reported events, the
 * pop-up stack and the state of its panels. Most tests enter through OpenWithTheGear, which passes
 * the gate and makes sure the pop-up is open before anything in it is tapped. They then tap
 * entities by path and step frames so that slides can end; a check before the steps sees the slide
 * under way, one after them sees the rest state. The probe's state, the asked tab and the screen
 * size are set before the gear is tapped.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.UI;

namespace Trekka.Game.Tests.Menus;

/// <summary>The parents' pop-up behind the main menu's gear, played through the screen against a loopback
/// server for the pages, the rating page and the probe.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class ParentsPopupTests : IDisposable
{
    readonly ParentsRun run = new();

    public ParentsPopupTests() => run.ToMainMenu();

    public void Dispose() => run.Dispose();

    ForParentsPopup Popup => UIController.instance!.forParentsPopup!;

    SettingsMenuTabs Tabs => Popup.SettingsMenuTabs!;

    /// <summary>
    /// Takes the way a parent takes, gear and then right answer. No frames are stepped here because
    /// the pop-up already counts as open when Answer returns.
    /// </summary>
    void OpenWithTheGear()
    {
        run.Tap("Parents");
        run.Answer(right: true);
        Assert.True(Popup.IsOpen);
    }

    [Fact]
    public void A_wrong_answer_opens_nothing_and_a_right_one_opens_the_pop_up_with_its_version_and_events_in_order()
    {
        run.Tap("Parents");
        // The gear reports its event at the tap, before the gate is answered, so a wrong answer
        // does not take it back.
        var tap = Assert.Single(run.Events("tapon_settings_button"));
        Assert.Equal("Start", tap.Parameters["place"]);
        run.Answer(right: false);
        Assert.False(Popup.IsOpen);
        Assert.Equal(0, UIController.PopupsAtScene);

        run.Tap("Parents");
        run.Step(30);
        var gate = ParentsRun.OpenGate();
        // Taps the right answer directly, without run.Answer, so that the checks below come
        // straight after the tap, while the slide is still running.
        foreach (var label in gate._answerTexts)
            if (label.Text == gate.RightAnswer.ToString()) run.Tap(label.Entity.Transform.Parent!.Entity);
        // The pop-up is sliding in: it is open, but "settings_open" waits for the end of the slide.
        Assert.True(Popup.IsOpen);
        Assert.Empty(run.Events("settings_open"));
        run.Step(30);
        Assert.Single(run.Events("settings_open"));
        // The gate has left the stack, and the pop-up is its one entry.
        Assert.Equal(new BasePopup[] { Popup }, UIController.instance!.popupsAtScene);
        Assert.Equal("Version: " + Engine.Platform.Device.AppVersion, ParentsRun.Find("Parents corner/Panel/Settings/Version").GetComponent<UiText>()!.Text);
        Assert.Empty(run.Opened);
    }

    [Fact]
    public void Privacy_terms_and_contact_open_their_addresses_and_contact_closes_the_pop_up()
    {
        OpenWithTheGear();
        // Privacy and Terms leave the pop-up open, which lets the next row be tapped; Contact
        // comes last because it closes it.
        run.Tap("Parents corner/Panel/Settings/Privacy");
        run.Tap("Parents corner/Panel/Settings/Terms");
        run.Tap("Parents corner/Panel/Settings/Contact");
        Assert.Equal(3, run.Opened.Count);
        Assert.Equal(run.Server.Url("/web/privacy_android.html"), run.Opened[0]);
        Assert.Equal(run.Server.Url("/web/terms.html"), run.Opened[1]);
        // Compares the start of the address alone, leaving the text of the subject free.
        Assert.StartsWith("mailto:" + ParentsRun.Mail + "?subject=", run.Opened[2]);
        Assert.Single(run.Events("forparents_writeletter"));
        // Events with an empty button name are dropped before the order of the three taps is
        // compared.
        Assert.Equal(new[] { "privacy_policy", "terms_of_use", "contact_us" },
            run.Events("settings_tab_tap").Select(e => (string)e.Parameters["button"]!).Where(b => b != ""));
        run.Step(30);
        Assert.False(Popup.IsOpen);
    }

    [Fact]
    public void Rate_us_online_asks_the_gate_and_opens_the_rating_page_in_the_parents_language()
    {
        OpenWithTheGear();
        run.Tap("Parents corner/Panel/Settings/Rate");
        // These frames give the probe time to answer, since the gate comes up after it and not at
        // the tap itself.
        run.Step(20);
        Assert.IsType<ParentGateNumbers>(ParentsRun.OpenGate());
        Assert.Empty(run.Opened);
        run.Answer(right: true);
        Assert.Equal(new[] { run.Server.Url("/rate?lang=en") }, run.Opened);
        Assert.False(Popup.IsOpen);
    }

    /// <summary>"Rate us" tapped two or three times within a few frames opens one gate; after its right
    /// answer nothing is left on the stack, and on the main menu the back key opens the exit pop-up again.</summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    public void Rate_us_tapped_again_within_a_few_frames_opens_one_gate_and_leaves_nothing_open(int taps, int framesApart)
    {
        OpenWithTheGear();
        var rate = ParentsRun.Find("Parents corner/Panel/Settings/Rate");
        // With 3 taps and 2 frames apart, the later taps land while the first is still being
        // worked on, well before the 20 frames that a single tap is given.
        for (int i = 0; i < taps; i++)
        {
            run.Game.Tap(rate);
            run.Step(framesApart);
        }
        run.Step(20);
        // Two means the pop-up and one gate above it; a second gate would make it three.
        Assert.Equal(2, UIController.PopupsAtScene);
        run.Answer(right: true);
        Assert.Single(run.Opened);
        run.Step(30);
        Assert.Equal(0, UIController.PopupsAtScene);
        Assert.False(Popup.IsOpen);
        // A pop-up left on the stack would take this back key, and the exit pop-up would not open.
        run.Host.Back();
        run.Step(30);
        Assert.True(UIController.instance!.exitPopup!.IsOpen);
        Assert.Equal(1, UIController.PopupsAtScene);
    }

    [Fact]
    public void Rate_us_with_the_probe_down_shows_the_connection_pop_up_and_opens_nothing()
    {
        // Set before the row is tapped, so the probe that the tap starts already fails.
        run.ProbeUp = false;
        OpenWithTheGear();
        run.Tap("Parents corner/Panel/Settings/Rate");
        run.Step(30);
        // The last entry of the list is the pop-up on top.
        Assert.Same(UIController.instance!.connectionPopup, UIController.instance.popupsAtScene[^1]);
        Assert.DoesNotContain(UIController.instance.popupsAtScene, p => p is ParentGateNumbers);
        Assert.Empty(run.Opened);
    }

    [Fact]
    public void A_wrong_answer_at_the_rate_gate_of_the_pop_up_closes_only_the_gate()
    {
        OpenWithTheGear();
        run.Tap("Parents corner/Panel/Settings/Rate");
        run.Step(20);
        run.Answer(right: false);
        Assert.Empty(run.Opened);
        // The pop-up under the gate stays open, so the parent is back where the row was tapped.
        Assert.Equal(new BasePopup[] { Popup }, UIController.instance!.popupsAtScene);
    }

    [Fact]
    public void The_tabs_switch_heads_and_bodies_and_each_opening_starts_on_settings_unless_downloads_was_asked()
    {
        OpenWithTheGear();
        var settings = ParentsRun.Find("Parents corner/Panel/Settings");
        var downloads = ParentsRun.Find("Parents corner/Panel/Downloads");
        var settingsHead = ParentsRun.Find("Parents corner/Panel/Tabs/Settings tab/Head").GetComponent<UiText>()!;
        var downloadsHead = ParentsRun.Find("Parents corner/Panel/Tabs/Downloads tab/Head").GetComponent<UiText>()!;
        Assert.True(settings.ActiveSelf);
        Assert.False(downloads.ActiveSelf);
        // The two head colours must differ, or the later check that Downloads took over the active
        // colour would prove nothing.
        Assert.NotEqual(settingsHead.Color, downloadsHead.Color);
        var active = settingsHead.Color;
        // Counts from here on are compared with this one, so events from the opening itself do not
        // matter.
        int tabEvents = run.Events("settings_tab_tap").Count();

        run.Tap("Parents corner/Panel/Tabs/Downloads tab");
        Assert.False(settings.ActiveSelf);
        Assert.True(downloads.ActiveSelf);
        Assert.Equal(active, downloadsHead.Color);
        // The body slides in from 100 to the right and ends exactly in its place.
        var rect = downloads.GetComponent<UiRect>()!;
        // Read right after the tap, before the slide ends, so the body is still to the right of
        // its place.
        Assert.True(rect.AnchoredPosition.X > 0);
        run.Step(30);
        Assert.Equal(0, rect.AnchoredPosition.X);
        // The tab already shown changes nothing and still reports.
        run.Tap("Parents corner/Panel/Tabs/Downloads tab");
        Assert.True(downloads.ActiveSelf);
        // Two taps on the Downloads tab give two events: one that switched the body and one on the
        // tab already shown.
        Assert.Equal(tabEvents + 2, run.Events("settings_tab_tap").Count());

        Popup.Hide();
        run.Step(30);
        OpenWithTheGear();
        // The pop-up was closed on Downloads, yet it opens on Settings again.
        Assert.True(settings.ActiveSelf);
        Assert.Equal(tabEvents + 2, run.Events("settings_tab_tap").Count()); // opening reports no tab

        Popup.Hide();
        run.Step(30);
        // Asked for while the pop-up is closed; the next opening keeps this tab instead of going
        // back to Settings.
        Tabs.SetTabType(SettingsMenuTabs.TabType.Downloads);
        OpenWithTheGear();
        Assert.True(downloads.ActiveSelf);
    }

    [Fact]
    public void The_title_bar_hides_below_nine_tenths_and_comes_back_only_above_ninety_five_hundredths()
    {
        var scroll = ParentsRun.Find("Parents corner/Panel/Downloads").AddComponent<ScrollView>();
        // The scroll view is handed over before the opening, and the test then sends it values
        // itself instead of dragging.
        Tabs.SetScrollRect(scroll);
        OpenWithTheGear();
        var bar = ParentsRun.Find("Parents corner/Panel/Title bar").GetComponent<UiRect>()!;
        float rest = bar.AnchoredPosition.Y;
        // The order matters, as values between the two limits keep the last state: 0.92 and 0.95
        // stay hidden after 0.5, 0.96 shows the bar, 0.9 leaves it shown and 0.89 hides it.
        foreach (var (v, hidden) in new[] { (0.95f, false), (0.5f, true), (0.92f, true), (0.95f, true), (0.96f, false), (0.9f, false), (0.89f, true) })
        {
            scroll.ValueChanged.Invoke(new Vector2(0, v));
            Assert.True(hidden == Tabs.TitleBarHidden, $"at {v}");
        }
        run.Step(40);
        // The last value, 0.89, left the bar hidden, so after the slide it rests 120 away from
        // where it began.
        Assert.Equal(rest + 120, bar.AnchoredPosition.Y, 0.5f);
        // Closing puts the bar back at once.
        Popup.Hide();
        run.Step(30);
        Assert.Equal(rest, bar.AnchoredPosition.Y);
        Assert.False(Tabs.TitleBarHidden);
    }

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(960, 720, false)]
    public void The_decorations_show_only_on_wide_screens(int width, int height, bool shown)
    {
        // The size is changed before the opening: 1280 by 720 is about 1.78 wide to one high and
        // shows the decorations, 960 by 720 is about 1.33 and does not.
        run.Host.Resize(width, height);
        run.Step(2);
        OpenWithTheGear();
        Assert.Equal(shown, ParentsRun.Find("Parents corner/Panel/Decorations").ActiveSelf);
    }
}
