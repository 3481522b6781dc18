/*
 * Plays the rate button, the staged prompts and the rating page against the running game, and
 * checks what is shown, stored, opened and reported. A test typically sets the session number and
 * finished tracks, and where needed a track entry or the network route, then loads the car list,
 * at which the rate manager decides. Later decisions are made by calling the manager directly in
 * place of another load. Results are read from the pop-up stack, the button, the stored keys, the
 * opened addresses and the analytics events.
 */
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Platform;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Menus;

/// <summary>When the car list shows its rate button and when a staged prompt opens, played through the game's
/// scene switches into a stand-in car list that carries the rate button, the logo and the rate gate.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class RateManagerTests : IDisposable
{
    readonly ParentsRun run = new();

    public RateManagerTests() => run.ToMainMenu();

    public void Dispose() => run.Dispose();

    RateManager Rate => RateManager.Instance!;
    Prefs.Data Store => run.User.prefs;

    /// <summary>
    /// Sets the two counts the decisions start from; call it before ToCarList, because that load
    /// already decides.
    /// </summary>
    void Given(int session, int finished)
    {
        Store.Set("app-session", session);
        run.User.trackFinishCount = finished;
    }

    bool ButtonShown => RateBtn.instance!.IsShown;

    /// <summary>
    /// True for the gate behind the star as well as for a staged prompt, since both are a
    /// RateParentGate; the event's type_rate tells them apart.
    /// </summary>
    bool PromptOpen => UIController.instance!.popupsAtScene.Any(p => p is RateParentGate);

    /// <summary>A garage load of this run, as far as the rate manager hears of it.</summary>
    void GarageLoad() => Rate.ShowRateInAvailable();

    /// <summary>
    /// Closes the top pop-up without an answer and gives it 30 frames to slide away, so the next
    /// load does not meet one still on its way out.
    /// </summary>
    void ClosePrompt()
    {
        UIController.HideActive();
        run.Step(30);
    }

    [Fact]
    public void The_manager_lives_on_the_kept_managers_before_the_first_car_list()
    {
        Assert.NotNull(RateManager.Instance);
        Assert.Equal(ManagersController.ManagersTag, Rate.Entity.Tag);
        // Being kept lets the manager outlive scene switches, and with it the count of tracks
        // entered in this run.
        Assert.True(Rate.Entity.IsKept);
    }

    [Fact]
    public void Session_one_shows_neither_button_nor_prompt_whatever_the_counters()
    {
        // Five finished tracks and three entries would be plenty in a later session, so the
        // session number alone holds everything back. The key stays absent rather than false:
        // nothing is written until the permission is given.
        Given(1, 5);
        Rate.countEnterTrackInSession = 3;
        run.ToCarList();
        Assert.False(ButtonShown);
        Assert.False(PromptOpen);
        Assert.False(Store.HasKey(RateManager.ShowRateButtonKey));
    }

    [Fact]
    public void Session_two_with_one_finished_track_online_shows_the_button_stores_the_permission_and_hides_the_logo()
    {
        Given(2, 1);
        run.ToCarList();
        Assert.True(ButtonShown);
        Assert.False(GameRun.Named("Fox").ActiveSelf);
        Prefs.CloseAll();
        Assert.True(Prefs.Load("user-prefs", false).Get(RateManager.ShowRateButtonKey, false)); // saved at once
        Assert.False(PromptOpen); // stage 1 needs two finished tracks
    }

    [Fact]
    public void Offline_the_permission_is_not_stored_and_the_first_online_load_stores_it()
    {
        Given(2, 1);
        run.Online = false;
        run.ToCarList();
        Assert.False(ButtonShown);
        Assert.True(GameRun.Named("Fox").ActiveSelf);
        Assert.False(Store.HasKey(RateManager.ShowRateButtonKey));
        run.Online = true;
        // Asks the manager again in place of a second load, now that the route is back.
        Rate.ShowRateBtnInAvailable();
        Assert.True(ButtonShown);
        Assert.True(Store.Get(RateManager.ShowRateButtonKey, false));
    }

    [Fact]
    public void The_button_asks_the_rate_gate_and_a_right_answer_rates_for_good()
    {
        // One finished track is too few for stage one and no track was entered in this run, so the
        // gate that opens can only come from the tap.
        Given(3, 1);
        run.ToCarList();
        run.Tap("Rate button/Star");
        run.Step(20);
        Assert.True(PromptOpen);
        Assert.Equal(TypeRate.tap_star, Rate.typeRate);
        run.Answer(right: false); // the rate gate asks again
        Assert.True(PromptOpen);
        Assert.Empty(run.Opened);
        run.Answer(right: true);
        Assert.Equal(new[] { run.Server.Url("/rate?lang=en") }, run.Opened);
        Assert.False(ButtonShown);
        Assert.True(GameRun.Named("Fox").ActiveSelf);
        Assert.True(run.User.isRated);
        var report = Assert.Single(run.Events("rate_popup_with_gate"));
        Assert.Equal("true", report.Parameters["variant"]);
        // Both answers count on the same gate: the wrong one is try 1, the right one try 2.
        Assert.Equal(2, report.Parameters["try"]);
        Assert.Equal("tap_star", report.Parameters["type_rate"]);
        Assert.Equal("ParentGateRate", report.Parameters["parengate_type"]);
        // Asking again proves that isRated keeps the button away, not just the answer that hid it.
        Rate.ShowRateBtnInAvailable();
        Assert.False(ButtonShown);
    }

    /// <summary>The rate test's prompt counts (the bonus task, "rated") only once the rating page was handed
    /// to the desktop: without a rating address, or with an opener that refuses it, nothing counts and the
    /// button stays.</summary>
    [Theory]
    [InlineData("set", true)]
    [InlineData("unset", false)]
    [InlineData("refused", false)]
    public void The_rate_tests_prompt_counts_only_when_the_rating_page_was_handed_over(string address, bool counts)
    {
        Given(3, 1);
        // Only the rating address changes; the copy keeps the probe address, so the connection
        // check goes on answering as before.
        Settings.Use(Settings.Current with
        {
            RateUrl = address switch { "set" => run.Server.Url("/rate?lang="), "refused" => "file:///etc/passwd?lang=", _ => null },
        });
        run.ToCarList();
        Assert.True(ButtonShown);
        int shown = 0;
        // No gate is answered on this path. The callback, the isRated flag and the hidden button
        // all hang on the page being handed over, so they change together or not at all.
        Rate.ShowNativeRatePopup(() => shown++);
        run.Step(5);
        Assert.Equal(counts ? 1 : 0, shown);
        Assert.Equal(counts, run.User.isRated);
        Assert.Equal(!counts, ButtonShown);
        Assert.Equal(counts ? new[] { run.Server.Url("/rate?lang=en") } : Array.Empty<string>(), run.Opened);
    }

    /// <summary>The rate button's right answer rates for good only when the page was handed over.</summary>
    [Fact]
    public void Without_a_rating_address_the_buttons_right_answer_leaves_the_game_unrated()
    {
        Given(3, 1);
        Settings.Use(Settings.Current with { RateUrl = null });
        run.ToCarList();
        run.Tap("Rate button/Star");
        run.Step(20);
        run.Answer(right: true);
        Assert.Empty(run.Opened);
        Assert.False(run.User.isRated);
        // With isRated still false, the next decision offers the button again.
        Rate.ShowRateBtnInAvailable();
        Assert.True(ButtonShown);
    }

    [Fact]
    public void The_button_offline_opens_the_connection_pop_up_and_no_gate()
    {
        Given(3, 1);
        run.ToCarList();
        // The route goes down only after the load, because an offline load would not have shown
        // the button to tap.
        run.Online = false;
        run.Tap("Rate button/Star");
        run.Step(30);
        Assert.Same(UIController.instance!.connectionPopup, Assert.Single(UIController.instance.popupsAtScene));
    }

    [Fact]
    public void A_prompt_waits_for_a_track_of_this_run_and_closes_stage_one_when_it_shows()
    {
        // Session 3 with two finished tracks meets stage one, yet the load opens nothing until a
        // track has been entered in this run.
        Given(3, 2);
        run.ToCarList();
        Assert.True(ButtonShown);
        Assert.False(PromptOpen);
        run.User.CountTrackEnter();
        Assert.Equal(1, Rate.countEnterTrackInSession);
        GarageLoad();
        Assert.True(PromptOpen);
        // A stage key is read with true as its default, so a missing key means the stage is still
        // open and a stored false means it is closed.
        Assert.False(Store.Get(RateManager.FirstStageKey, true));
        Assert.True(Store.Get(RateManager.SecondStageKey, true));
        Assert.Equal(1, run.User.rateShowCount);
        // Closed without an answer: the stage stays closed, the next load shows nothing.
        ClosePrompt();
        GarageLoad();
        Assert.False(PromptOpen);
        Assert.Equal(1, run.User.rateShowCount);
    }

    /// <summary>
    /// Stage one needs two finished tracks, so the rows with one finished track skip it. Stage two
    /// is due by session 9 but not at 7, and stage three is due at 16 but not at 9. For session 16
    /// with two tracks the four loads leave 1, 2, 3 and 3 closed stages.
    /// </summary>
    [Theory]
    [InlineData(9, 1, new[] { RateManager.SecondStageKey })]
    [InlineData(16, 2, new[] { RateManager.FirstStageKey, RateManager.SecondStageKey, RateManager.ThirdStageKey })]
    [InlineData(16, 1, new[] { RateManager.SecondStageKey, RateManager.ThirdStageKey })]
    [InlineData(7, 1, new string[0])]
    public void Each_load_shows_one_prompt_and_closes_the_first_due_stage(int session, int finished, string[] closedInOrder)
    {
        Given(session, finished);
        run.User.CountTrackEnter();
        run.ToCarList();
        var closed = new List<string>();
        for (int load = 0; load < 4; load++)
        {
            // Load 0 is the car list's own load above, so only the later rounds ask the manager.
            if (load > 0) GarageLoad();
            int open = UIController.instance!.popupsAtScene.Count(p => p is RateParentGate);
            Assert.True(open <= 1);
            foreach (var key in new[] { RateManager.FirstStageKey, RateManager.SecondStageKey, RateManager.ThirdStageKey })
                if (!Store.Get(key, true) && !closed.Contains(key)) closed.Add(key);
            // Grows by one stage per load until the due ones run out; two stages closed in one
            // load would fail here.
            Assert.Equal(Math.Min(load + 1, closedInOrder.Length), closed.Count);
            if (open == 1) ClosePrompt();
        }
        Assert.Equal(closedInOrder, closed);
        Assert.Equal(closedInOrder.Length, run.User.rateShowCount);
    }

    [Fact]
    public void A_right_answer_at_a_prompt_opens_the_page_and_the_button_comes_back_at_the_next_car_list()
    {
        Given(4, 2);
        run.User.CountTrackEnter();
        run.ToCarList();
        Assert.True(PromptOpen);
        Assert.True(ButtonShown);
        run.Answer(right: true);
        Assert.Equal(new[] { run.Server.Url("/rate?lang=en") }, run.Opened);
        Assert.False(ButtonShown);
        // Unlike the star's gate, a staged prompt does not mark the game as rated, so the button
        // is hidden only until the manager is next asked.
        Assert.False(run.User.isRated);
        Assert.Equal("in_the_game", run.Events("rate_popup_with_gate").Single().Parameters["type_rate"]);
        Rate.ShowRateBtnInAvailable();
        Assert.True(ButtonShown);
    }

    [Fact]
    public void Being_rated_keeps_the_button_away_but_not_the_prompts()
    {
        Given(9, 2);
        // Set before the load, so the one decision shows both effects: isRated blocks the button,
        // while stage one is still due and opens.
        run.User.isRated = true;
        run.User.CountTrackEnter();
        run.ToCarList();
        Assert.False(ButtonShown);
        Assert.True(PromptOpen);
    }

    [Fact]
    public void Offline_a_load_shows_no_prompt_and_closes_no_stage()
    {
        // These counts would open stage one online, so the missing route is the only thing that
        // stops the prompt. The stage stays open for a later load.
        Given(9, 2);
        run.User.CountTrackEnter();
        run.Online = false;
        run.ToCarList();
        Assert.False(PromptOpen);
        Assert.True(Store.Get(RateManager.FirstStageKey, true));
        Assert.Equal(0, run.User.rateShowCount);
    }

    [Fact]
    public void A_scene_without_a_rate_gate_neither_throws_nor_closes_a_stage()
    {
        Given(9, 2);
        run.User.CountTrackEnter();
        // The main menu carries no rate gate.
        Assert.Null(UIController.instance!.parentGateRate);
        // The counts make stage one due, so both calls get as far as needing the gate that this
        // scene lacks. The stage must stay open, or its prompt would be lost without having been
        // seen.
        GarageLoad();
        Rate.OnRateBtnPress();
        Assert.True(Store.Get(RateManager.FirstStageKey, true));
        Assert.Equal(0, run.User.rateShowCount);
        Assert.Empty(run.Game.Errors);
    }

    /// <summary>
    /// Sessions 5 and 10 set both counters to 0, while session 6 keeps the 4, which also shows that
    /// the counts outlive the component that set them.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(10, 0)]
    [InlineData(6, 4)]
    public void A_run_in_session_five_or_ten_starts_the_rate_counters_afresh(int session, int expected)
    {
        // The manager reads the session when it starts; a manager made now stands for that start.
        Given(session, 0);
        Rate.trackEnterCountRate = 4;
        Rate.garageExitCountRate = 4;
        EngineObject.Destroy(Rate);
        // Lets the removal finish before the new manager is added; the step after adding it gives
        // its start a frame to run.
        run.Step();
        var fresh = run.Runtime.Scenes.AllEntities().First(e => e.Tag == ManagersController.ManagersTag).AddComponent<RateManager>();
        run.Step();
        Assert.Equal(expected, fresh.trackEnterCountRate);
        Assert.Equal(expected, fresh.garageExitCountRate);
    }

    /// <summary>
    /// An address ending in "lang=" just gets the language appended. Otherwise "lang=" is added
    /// after "?" when there is no query yet, after "&amp;" when there is one, and with no extra
    /// separator when the address already ends in either sign. A fragment stays last, so
    /// "page#stars" becomes "page?lang=en#stars". The language is escaped, turning "pt BR&amp;x=1"
    /// into "pt%20BR%26x%3D1", so it cannot add a parameter of its own. An empty or null address
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("https://rate.test/page?lang=", "en", "https://rate.test/page?lang=en")]
    [InlineData("https://rate.test/page?id=7&lang=", "ru", "https://rate.test/page?id=7&lang=ru")]
    [InlineData("https://rate.test/page", "en", "https://rate.test/page?lang=en")]
    [InlineData("https://rate.test/page?id=7", "ar", "https://rate.test/page?id=7&lang=ar")]
    [InlineData("https://rate.test/page?", "en", "https://rate.test/page?lang=en")]
    [InlineData("https://rate.test/page?id=7&", "en", "https://rate.test/page?id=7&lang=en")]
    [InlineData("https://rate.test/page#stars", "en", "https://rate.test/page?lang=en#stars")]
    [InlineData("https://rate.test/page?lang=", "pt BR&x=1", "https://rate.test/page?lang=pt%20BR%26x%3D1")]
    [InlineData("", "en", null)]
    [InlineData(null, "en", null)]
    public void The_rating_address_carries_the_language_escaped_whatever_the_address_ends_with(string? address, string language, string? expected) =>
        Assert.Equal(expected, RateManager.RateAddress(address, language));

    [Fact]
    public void The_logo_shows_in_a_scene_without_a_rate_button()
    {
        // Placed in the main menu, which has no rate button to hide the fox; the step gives the
        // logo a frame to settle what it shows.
        var logo = Spawn.Template("Popups/MascotLogo", ParentsRun.Find("Screen").Transform)!;
        run.Step();
        Assert.Null(RateBtn.instance);
        Assert.True(logo.Transform.Find("Fox")!.Entity.ActiveSelf);
        Assert.True(logo.Transform.Find("Badge")!.Entity.ActiveSelf);
    }
}
