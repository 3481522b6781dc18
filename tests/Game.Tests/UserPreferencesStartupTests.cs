/*
 * Checks what the user preferences do when the app starts, is updated, paused, resumed, disabled
 * or quit, mostly through the analytics events sent and the values stored. Reading run.User starts
 * the preferences, so a test seeds or restarts first, then takes EventsFromHere, and only then
 * reads run.User. The delegate from EventsFromHere is called at the end and returns the names sent
 * since it was taken. To prove that something was stored, the tests call run.Folder.Restart and
 * load the "user-prefs" store again, or decode its file. Tests that need a scene, a race or a car
 * add those components with Place.
 */
using System.Numerics;
using Trekka.Engine;

namespace Trekka.Game.Tests;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which matters here
/// because the tests go through static state such as Prefs.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class UserPreferencesStartupTests : IDisposable
{
    readonly UserDataScope run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Gives lookup by name. A parameter name that occurs twice makes ToDictionary throw, and a
    /// missing one throws at the lookup, so either fails the test.
    /// </summary>
    static Dictionary<string, object?> Params(AnalyticsEvent e) => e.Parameters.ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public void A_fresh_install_counts_session_one_and_sends_the_first_events_in_order()
    {
        var user = run.User;
        Assert.Equal(1, user.Session);
        Assert.Equal(new[] { "2.18.0" }, user.appAllVersions);
        // Names and order are both compared, so a new start event or a changed order fails here.
        // The lookups by index below rely on this order.
        Assert.Equal(new[] { "app_install", "cohort", "Start_Version", "launch_first_time", "start_session" }, run.EventNames);
        Assert.Equal(1, Params(run.Events[^1])["session"]);
        Assert.True(user.CanTutorialMetrica);
        Assert.True(user.isOnVersionUpdated);
        Assert.False(user.CanCheckForOldUserWithOutEntry);
        Assert.Equal(user.UnixTimeNow(), user.launch_first_time);

        var cohort = Params(run.Events[1]);
        // Counted from 1, day 60 falls in month 3 only in a year without 29 February: 31 + 28 + 1
        // = 60. The casts unbox, so each value must be an int; a long would throw.
        Assert.Equal((60, 3, 10), ((int)cohort["cohort_day"]!, (int)cohort["cohort_month"]!, (int)cohort["cohort_week"]!));

        run.Folder.Restart();
        // The test never calls Save, so the count has to reach the store without it. The default
        // of 0 makes a missing key fail.
        Assert.Equal(1, Prefs.Load("user-prefs", false).Get("app-session", 0));
    }

    [Fact]
    public void A_second_start_of_the_same_version_sends_only_the_next_session()
    {
        // The value is dropped but the read is needed: it runs the first start, which counts
        // session 1. Without it the start after the restart would be the first one.
        _ = run.User;
        run.Restart();
        // Taken after the restart and before run.User is read, so it catches the events of the
        // second start and none of the first.
        var events = run.EventsFromHere();
        Assert.Equal(2, run.User.Session);
        Assert.Equal(new[] { "start_session" }, events());
        run.Folder.Restart();
        Assert.Equal(2, Prefs.Load("user-prefs", false).Get("app-session", 0));
    }

    [Fact]
    public void An_update_appends_the_version_and_marks_an_old_user()
    {
        // Restarting before the first read of run.User means that 2.18.0 has not been recorded
        // yet, so the list of versions begins with 2.17.0.
        run.Restart("2.17.0");
        _ = run.User;
        run.Restart("2.18.0");
        var events = run.EventsFromHere();
        var user = run.User;
        Assert.Equal(new[] { "2.17.0", "2.18.0" }, user.appAllVersions);
        Assert.True(user.IsOldUser);
        Assert.Equal(new[] { "Current_Version", "start_session" }, events());
        var current = Params(run.Events.First(e => e.Name == "Current_Version"));
        Assert.Equal(("2.17.0", "2.18.0"), ((string)current["Min_version"]!, (string)current["version"]!));
        Assert.Equal(2, user.Session);
    }

    [Fact]
    public void An_old_user_from_before_the_bookkeeping_gets_the_old_version_entry()
    {
        // Stands for a store with a session count and a last version but no appAllVersions. The
        // start then puts "old_version" ahead of the running version, and counts on from 3 to 4.
        run.Seed(new Dictionary<string, object?> { ["app-session"] = 3, ["last_version"] = "2.1.0" });
        run.Restart();
        var events = run.EventsFromHere();
        var user = run.User;
        Assert.Equal(new[] { "old_version", "2.18.0" }, user.appAllVersions);
        Assert.Equal("old_version", user.MinAppVersion);
        Assert.True(user.IsOldUser);
        Assert.Equal(new[] { "launch_first_time", "Current_Version", "start_session" }, events());
        Assert.Equal(4, user.Session);
    }

    [Fact]
    public void Sessions_counted_without_a_last_version_get_the_old_version_entry()
    {
        // With no last_version either, the list comes out the same, but Current_Version is not
        // sent.
        run.Seed(new Dictionary<string, object?> { ["app-session"] = 2 });
        run.Restart();
        var events = run.EventsFromHere();
        Assert.Equal(new[] { "old_version", "2.18.0" }, run.User.appAllVersions);
        Assert.Equal(new[] { "launch_first_time", "start_session" }, events());
    }

    /// <summary>
    /// Version parts count as numbers: 2.10.0 is not below 2.8, although as text it would sort
    /// before it. A suffix does not stop the copy, as 2.7.0-beta shows.
    /// </summary>
    [Theory]
    [InlineData("3.0", "3.1.0", false)]
    [InlineData("2.10.0", "2.18.0", false)]
    [InlineData("2.7.5", "2.18.0", true)]
    [InlineData("2.2.10", "2.18.0", true)]
    [InlineData("2.7.0-beta", "2.18.0", true)]
    public void Old_variants_are_copied_only_after_an_update_from_below_2_8(string last, string running, bool copied)
    {
        // The version list and the first-launch values are seeded too, so the start adds no
        // "old_version" entry and the list ends as just the last and the running version.
        run.Seed(new Dictionary<string, object?>
        {
            ["app-session"] = 2, ["last_version"] = last, ["isOnVersionUpdated"] = true,
            ["appAllVersions"] = new[] { last }, ["launch_first_time_saved"] = true, ["launch_first_time"] = 5,
            ["ABTest_v240_rate_show_android"] = "rate_b", ["ABTest_garage_position_android"] = "isNotActive",
        });
        run.Restart(running);
        var user = run.User;
        // The stored key ABTest_v240_rate_show_android turns up as v240_rate_show, without its
        // prefix and suffix. The garage_position variant holds "isNotActive" and is left out even
        // when the update qualifies.
        Assert.Equal(copied, user.UserOptionalProperty_Keys.Contains("v240_rate_show"));
        Assert.DoesNotContain("garage_position", user.UserOptionalProperty_Keys);
        Assert.Equal(new[] { last, running }, user.appAllVersions);
    }

    [Fact]
    public void Coming_back_after_more_than_a_minute_counts_a_session()
    {
        var user = run.User;
        var events = run.EventsFromHere();
        user.Entity.SetActive(false);
        // The counts assume 60 steps a second: 30 * 60 steps are 30 seconds away, which keeps
        // session 1, and 61 * 60 are 61 seconds, which starts session 2.
        run.Host.Step(30 * 60);
        user.Entity.SetActive(true);
        Assert.Equal(1, user.Session);
        user.Entity.SetActive(false);
        run.Host.Step(61 * 60);
        user.Entity.SetActive(true);
        Assert.Equal(2, user.Session);
        Assert.Equal(new[] { "start_session" }, events());
    }

    [Fact]
    public void Disabling_saves_the_user_data_and_the_defaults()
    {
        var user = run.User;
        user.trackFinishCount = 3;
        user.isRated = true;
        // Deactivating the entity is the only trigger for saving here. The two values are read
        // back from different places: the finish count from "user-prefs", the rated flag from the
        // default Prefs.
        user.Entity.SetActive(false);
        run.Folder.Restart();
        Assert.Equal(3, Prefs.Load("user-prefs", false).Get("track_finish_count", 0));
        Assert.True(Prefs.Get("is_rated", false));
    }

    /// <summary>
    /// The component is not handed to the user preferences; the tests rely on its being there on a
    /// new entity.
    /// </summary>
    T Place<T>(string name) where T : Component, new() => new Entity(name).AddComponent<T>();

    [Fact]
    public void Pausing_in_the_garage_names_the_department()
    {
        var user = run.User;
        Place<ScenesManager>("scenes").currentSceneName = "Garage_City";
        // Department 2 is reported as "Garage_wheel" in place of the scene's own name,
        // Garage_City.
        Place<DepartmentsController>("departments").currentDepartmentIndex = 2;
        user.GarageName = GarageNameEnum.City;
        run.Host.Pause(true);
        var pause = run.Events[^1];
        Assert.Equal("app_pause", pause.Name);
        Assert.Equal("Garage_wheel", pause.Parameters["Scene"]);
        Assert.Equal("City", pause.Parameters["garage"]);
        Assert.True(File.Exists(run.Folder.StoreFile("user-prefs")));
    }

    [Fact]
    public void A_finished_race_is_on_the_disk_at_the_finish_without_a_pause_or_quit()
    {
        var user = run.User;
        // Writes the state from before the race, so the finish count and the road step checked
        // below can only have been written after this point.
        user.Save();
        Place<ScenesManager>("scenes").currentSceneName = "City_Forest";
        var finish = Place<EndOfRace>("finish");
        run.Host.Step(2);
        finish.Finish();
        run.Host.Step(1);

        // What a game killed now would find at its next start.
        var onDisk = (OrderedDictionary<object, object?>)BinMsg.DecodeWhole(File.ReadAllBytes(run.Folder.StoreFile(StoreIds.UserPrefs)))!;
        // Checked against the decoded bytes of the file, so values held only in memory cannot
        // pass.
        Assert.Equal(1, onDisk["track_finish_count"]);
        Assert.Equal(true, onDisk["tut_City_completeroad"]);
    }

    [Fact]
    public void Pausing_on_a_track_after_the_finish_photo_adds_final()
    {
        var user = run.User;
        Place<ScenesManager>("scenes").currentSceneName = "City_Forest";
        // This flag adds "_final" to the scene name. GarageName is not set in this test, so the
        // garage is reported as "None".
        user.EndOfRace = true;
        run.Host.Pause(true);
        Assert.Equal("City_Forest_final", run.Events[^1].Parameters["Scene"]);
        Assert.Equal("None", run.Events[^1].Parameters["garage"]);
    }

    [Fact]
    public void Pausing_a_running_race_stops_the_dragged_car_and_resuming_gives_driving_back_after_half_a_second()
    {
        _ = run.User;
        Place<ScenesManager>("scenes").currentSceneName = "City_Forest";
        Place<EndOfRace>("finish");
        var car = Place<CarWheel>("car");
        car.isDragging = true;
        car.Velocity = new Vector2(5, 1);

        run.Host.Pause(true);
        Assert.False(car.isDragging);
        Assert.Equal(Vector2.Zero, car.Velocity);
        Assert.False(car.isInteractive);

        run.Host.Pause(false);
        Assert.Equal("app_resume", run.EventNames[^1]);
        // Half a second is 30 steps at 60 a second: after 20 steps the car is still locked, after
        // 35 it can be driven again.
        run.Host.Step(20);
        Assert.False(car.isInteractive);
        run.Host.Step(15);
        Assert.True(car.isInteractive);

        run.Host.Pause(true);
        run.Host.Pause(false);
        run.Host.Step(10);
        // This pause comes 10 steps into the wait. The 60 steps after it outlast the half second,
        // so a resume still pending must not give driving back during a pause.
        run.Host.Pause(true);
        run.Host.Step(60);
        Assert.False(car.isInteractive);
    }

    [Fact]
    public void Quitting_reports_saves_and_empties_the_car_folder()
    {
        var user = run.User;
        var files = Place<AppFilesManager>("files");
        string cars = files.GetFolderPath("Rovan");
        File.WriteAllText(Path.Combine(cars, "19_GreenJeep.vantrycar"), "x");
        user.trackEnterCount = 2;
        run.Host.Quit();
        Assert.Equal("quit_app", run.EventNames[^1]);
        // GetFiles throws when the folder is missing, so this also requires that quitting empties
        // the folder without removing it.
        Assert.Empty(Directory.GetFiles(cars));
        run.Folder.Restart();
        Assert.Equal(2, Prefs.Load("user-prefs", false).Get("track_enter_count", 0));
    }
}
