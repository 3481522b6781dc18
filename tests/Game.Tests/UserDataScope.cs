using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;

namespace Trekka.Game.Tests;

/// <summary>
/// A run of the game for the user-data tests: its own data folders, a headless engine under a fixed clock,
/// the analytics switch on, and a running version. <see cref="Restart"/> ends the run and starts the next
/// one on the same folders, as starting the game again would.
/// </summary>
sealed class UserDataScope : IDisposable
{
    public static readonly DateTime Start = new(2027, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    readonly DataFolderScope folder = new();
    string version;
    int run;

    public UserDataScope(string version = "2.18.0")
    {
        this.version = version;
        Host = NewHost();
    }

    public HeadlessHost Host { get; private set; }
    public DataFolderScope Folder => folder;
    public Prefs.Data Store => Prefs.Load(StoreIds.UserPrefs, false);

    HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new RuntimeOptions { StartUtc = Start.AddDays(run++), Seed = 7 });
        Device.Use(Device.Profile with { AppVersion = version });
        Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
        return host;
    }

    public UserPreferences User => Singleton<UserPreferences>.Instance;

    public IReadOnlyList<AnalyticsEvent> Events => Singleton<AnalyticsManager>.Instance.RecentEvents;

    public string[] EventNames => Events.Select(e => e.Name).ToArray();

    /// <summary>The events from this point on.</summary>
    public Func<string[]> EventsFromHere()
    {
        int from = Events.Count;
        return () => EventNames.Skip(from).ToArray();
    }

    /// <summary>A store as the previous version of the game left it.</summary>
    public void Seed(IDictionary<string, object?> table)
    {
        File.WriteAllBytes(folder.StoreFile(StoreIds.UserPrefs), BinMsg.Encode(table));
        folder.Restart();
    }

    public void Restart(string? version = null)
    {
        EndRun();
        folder.Restart();
        if (version != null) this.version = version;
        Host = NewHost();
    }

    void EndRun()
    {
        RunObjects.DestroyAll();
        Host.Dispose();
    }

    public void Dispose()
    {
        EndRun();
        folder.Dispose();
        CarWheel.instance = null;
        EndOfRace.instance = null;
        ScenesManager.instance = null;
        DepartmentsController.instance = null;
        AppFilesManager.instance = null;
        RateManager.Instance = null;
    }
}
