/*
 * Checks what a start of the app records in the user preferences: the versions seen, the session
 * count, and the launch and update signals. Adding StartApp to an entity performs the start at
 * once, so the tests assert without running a frame. The core view and the user data write to the
 * same "user-prefs" store, which is reopened after a restart to see what was really saved.
 */
using Trekka.Engine;
using Trekka.Engine.Signals;
using VantryCore.Utils.UserPrefs;
using CoreView = VantryCore.Utils.UserPrefs.UserPreferences;

namespace Trekka.Game.Tests;

[Collection(DataFolderCollection.Name)]
public sealed class CoreUserPreferencesTests : IDisposable
{
    readonly UserDataScope run = new();
    /// <summary>
    /// The test framework builds a new instance for each test, so both counts start from zero.
    /// </summary>
    int launches, updates;

    public CoreUserPreferencesTests()
    {
        SignalHub.Get<AppLaunchSignal>().AddListener(() => launches++);
        SignalHub.Get<AppUpdateSignal>().AddListener(() => updates++);
    }

    public void Dispose() => run.Dispose();

    [Fact]
    public void A_first_launch_records_the_version_and_one_session()
    {
        new Entity("start").AddComponent<StartApp>();
        Assert.Equal(new[] { "2.18.0" }, CoreView.AppAllVersions);
        Assert.Equal(1, CoreView.Session);
        Assert.Equal((1, 0), (launches, updates));
        // Restarting forgets the open stores, so the next read shows what was saved and not what
        // was in memory.
        run.Folder.Restart();
        Assert.Equal(1, Prefs.Load("user-prefs", false).Get("app-session", 0));
    }

    [Fact]
    public void A_new_version_for_an_old_user_adds_the_old_version_entry_and_reports_the_update()
    {
        // A session count without any version list is what marks an old user here; the 3 becomes 4
        // with the start below.
        run.Seed(new Dictionary<string, object?> { ["app-session"] = 3 });
        run.Restart();
        // Listeners are added again after the restart. The expected counts of one show that those
        // from the constructor no longer answer, else each would be two.
        SignalHub.Get<AppLaunchSignal>().AddListener(() => launches++);
        SignalHub.Get<AppUpdateSignal>().AddListener(() => updates++);
        new Entity("start").AddComponent<StartApp>();
        Assert.Equal(new[] { "old_version", "2.18.0" }, CoreView.AppAllVersions);
        Assert.True(CoreView.IsOldUser);
        Assert.Equal(4, CoreView.Session);
        Assert.Equal((1, 1), (launches, updates));
        Assert.Equal("old_version, 2.18.0", CoreView.AppAllVersionsString);
        Assert.Equal(("old_version", "2.18.0"), (CoreView.MinAppVersion, CoreView.LastAppVersion));
    }

    [Fact]
    public void The_core_view_and_the_user_data_share_one_table()
    {
        new Entity("start").AddComponent<StartApp>();
        var user = run.User;
        // StartApp alone leaves the session at 1, as the first test shows; reaching the user data
        // counts it up once more in the same entry.
        Assert.Equal(2, user.Session);
        CoreView.DeviceId = "device-1";
        user.trackFinishCount = 1;
        user.Save();
        run.Folder.Restart();
        var store = Prefs.Load("user-prefs", false);
        Assert.Equal(("device-1", 2, 1), (store.Get("device-id", ""), store.Get("app-session", 0), store.Get("track_finish_count", 0)));
    }

    [Fact]
    public void A_second_holder_destroys_itself_and_the_first_stays()
    {
        var first = new Entity("holder 1");
        first.AddComponent<StartAppPersistentContainer>();
        var second = new Entity("holder 2");
        second.AddComponent<StartAppPersistentContainer>();
        Assert.False(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.True(first.IsKept);
    }
}
