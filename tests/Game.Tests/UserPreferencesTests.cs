/*
 * Checks single members of the user preferences away from the start sequence: defaults, setters
 * that save or hold, counters, version helpers, device text and time. Most tests read run.User,
 * which starts the preferences on a data folder of their own, and then use one property or method.
 * Those about storing restart afterwards and read the value back. The version theories call static
 * methods and need no user.
 */
namespace Trekka.Game.Tests;

[Collection(DataFolderCollection.Name)]
public sealed class UserPreferencesTests : IDisposable
{
    readonly UserDataScope run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void On_a_fresh_install_the_properties_read_their_defaults()
    {
        var user = run.User;
        Assert.True(user.canShowImitateRate);
        Assert.Equal(GarageNameEnum.None, user.GarageName);
        Assert.Equal("", user.UserID);
        Assert.Equal("", user.useLastBrush);
        Assert.Empty(user.Active_ABTest);
        Assert.Empty(user.UserOptionalProperty_Values);
        Assert.False(user.privacyPolicyAccepted);
        Assert.False(user.EndOfRace);
        Assert.Equal(0, user.trackFinishCount);
        Assert.Equal("isNotActive", user.abtest_bonus_garage);
        // Already filled on a fresh install, because the start that run.User triggers records the
        // running version.
        Assert.Equal("2.18.0", user.lastAppVersion);
        Assert.False(user.isRated);
    }

    [Fact]
    public void The_garage_holds_for_the_run_only()
    {
        var user = run.User;
        user.GarageName = GarageNameEnum.City;
        Assert.Equal(GarageNameEnum.City, user.GarageName);
        // Even an explicit save does not carry the garage over; after the restart it reads None
        // again.
        user.Save();
        run.Restart();
        Assert.Equal(GarageNameEnum.None, run.User.GarageName);
    }

    [Fact]
    public void Once_flags_stay_set_and_saving_setters_write_at_once()
    {
        var user = run.User;
        user.isGetCarInOutdoor = true;
        // Setting false is ignored once the flag is true, whereas canShowImitateRate below does
        // accept false.
        user.isGetCarInOutdoor = false;
        Assert.True(user.isGetCarInOutdoor);
        user.canShowImitateRate = false;
        run.Folder.Restart();
        var store = Prefs.Load("user-prefs", false);
        // Each default is the opposite of the expected value, so a key that was never written
        // fails. No Save is called, so the setters must have stored the values themselves.
        Assert.True(store.Get("isGetCarInOutdoor", false));
        Assert.False(store.Get("canShowImitateRate", true));
    }

    [Fact]
    public void Counters_add_to_the_rate_manager_when_there_is_one()
    {
        var user = run.User;
        // Counted while no RateManager exists: the user's counter goes up and nothing throws. That
        // is why the user ends at 2 track entries and the rate manager at 1.
        user.CountTrackEnter();
        var rate = new Trekka.Engine.Entity("rate").AddComponent<RateManager>();
        user.CountTrackEnter();
        user.CountGarageExit();
        Assert.Equal((2, 1), (user.trackEnterCount, user.garageExitCount));
        Assert.Equal((1, 1, 1, 1), (rate.trackEnterCountRate, rate.countEnterTrackInSession, rate.garageExitCountRate, rate.countExitGarageInSession));
    }

    /// <summary>
    /// The digits of the parts are joined: 2.10.0 gives 2100 and 1.3 gives 13. The size therefore
    /// depends on the number of parts as well, so ordering versions needs AppVersion.Compare.
    /// </summary>
    [Theory]
    [InlineData("2.10.0", 2100)]
    [InlineData("1.3", 13)]
    [InlineData("2.18.0", 2180)]
    [InlineData("2.18.0-beta", 2180)]
    [InlineData("beta", 0)]
    [InlineData("", 0)]
    public void Version_number_form_never_throws(string version, int number) =>
        Assert.Equal(number, UserPreferences.ParseVersion(version));

    /// <summary>
    /// Missing parts count as zero, so 2.18 equals 2.18.0. A suffix is ignored and parts without
    /// digits count as zero, which puts x.y below 0.0.1.
    /// </summary>
    [Theory]
    [InlineData("2.18.0", "2.2.10", 1)]
    [InlineData("2.2.10", "2.18.0", -1)]
    [InlineData("3.0", "2.18.0", 1)]
    [InlineData("2.18", "2.18.0", 0)]
    [InlineData("2.18.0-beta", "2.18.0", 0)]
    [InlineData("2.18.1-beta", "2.18.0", 1)]
    [InlineData("10.0", "2.2.0", 1)]
    [InlineData("", "0", 0)]
    [InlineData("x.y", "0.0.1", -1)]
    public void Versions_compare_numerically_part_by_part(string a, string b, int sign)
    {
        // Only the sign matters, not the size of the result. Swapping the arguments must flip it,
        // or sorting with this comparison would be unreliable.
        Assert.Equal(sign, Math.Sign(AppVersion.Compare(a, b)));
        Assert.Equal(-sign, Math.Sign(AppVersion.Compare(b, a)));
    }

    /// <summary>
    /// A slash with spaces around it ends the text, while A/B stays whole.
    /// </summary>
    [Theory]
    [InlineData("Android OS 9 / API-28", "Android OS 9")]
    [InlineData("Linux", "Linux")]
    [InlineData("A/B", "A/B")]
    public void Operating_system_text_is_cut_before_its_slash(string text, string expected)
    {
        var user = run.User;
        // The profile changes after the user has started, so the property has to read the device
        // when asked and not at the start.
        Trekka.Engine.Platform.Device.Use(Trekka.Engine.Platform.Device.Profile with { OperatingSystem = text });
        Assert.Equal(expected, user.OperationSystemInfo);
    }

    /// <summary>
    /// An old user with a single known version gets "old_version", since that version cannot have
    /// been the first. Otherwise the first entry of the list is the answer.
    /// </summary>
    [Theory]
    [InlineData(new[] { "2.17.0" }, true, "old_version")]
    [InlineData(new[] { "old_version", "2.18.0" }, true, "old_version")]
    [InlineData(new[] { "2.17.0", "2.18.0" }, false, "2.17.0")]
    public void Min_version_names_the_first_version_known(string[] versions, bool oldUser, string expected)
    {
        var user = run.User;
        user.appAllVersions = versions;
        user.IsOldUser = oldUser;
        Assert.Equal(expected, user.MinAppVersion);
    }

    [Fact]
    public void Session_with_increment_counts_the_starting_session()
    {
        // The version and its list match the running app, so the start only raises the session
        // from 4 to 5. SessionWithIncrement must not add another one on top.
        run.Seed(new Dictionary<string, object?> { ["app-session"] = 4, ["last_version"] = "2.18.0", ["appAllVersions"] = new[] { "2.18.0" }, ["isOnVersionUpdated"] = true });
        run.Restart();
        var user = run.User;
        Assert.Equal(5, user.Session);
        Assert.Equal(5, user.SessionWithIncrement);
    }

    [Fact]
    public void Unix_time_cuts_fractions()
    {
        // 1.999 seconds give 1; rounding would give 2.
        Assert.Equal(1, UserPreferences.UnixTime(new DateTime(1970, 1, 1, 0, 0, 1, 999, DateTimeKind.Utc)));
        Assert.Equal((int)(UserDataScope.Start - DateTime.UnixEpoch).TotalSeconds, run.User.UnixTimeNow());
    }
}
