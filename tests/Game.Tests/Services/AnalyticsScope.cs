using System.Diagnostics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;

namespace Trekka.Game.Tests.Services;

/// <summary>
/// A run of the game for the analytics tests: its own data folders, a headless engine, a device that reports
/// a network route, the analytics address of a fake server on loopback (or none), and the global managers'
/// analytics facade and client. <see cref="Restart"/> ends the run and starts the next on the same folders.
/// </summary>
sealed class AnalyticsScope : IDisposable
{
    public static readonly DateTime Start = new(2027, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    readonly DataFolderScope folder = new();
    int run;

    public AnalyticsScope(bool withServer = true, float timeOut = 5, bool online = true, Action<VantryAnalytics>? setUp = null,
        Action<FakeRpcServer>? beforeStart = null, bool oldUser = false)
    {
        Server = withServer ? new FakeRpcServer() : null;
        TimeOut = timeOut;
        Online = online;
        SetUp = setUp;
        if (Server != null) beforeStart?.Invoke(Server);
        if (oldUser)
        {
            // The store of a user who played an earlier version.
            var table = new Dictionary<string, object?>
            {
                ["app-session"] = 4, ["IsOldUser"] = true, ["last_version"] = "2.18.0", ["isOnVersionUpdated"] = true,
                ["appAllVersions"] = new[] { "2.17.0", "2.18.0" },
            };
            File.WriteAllBytes(folder.StoreFile(StoreIds.UserPrefs), BinMsg.Encode(table));
        }
        Host = NewHost();
    }

    public FakeRpcServer? Server { get; }
    public float TimeOut { get; }
    public bool Online { get; }
    Action<VantryAnalytics>? SetUp { get; }
    public HeadlessHost Host { get; private set; }
    public DataFolderScope Folder => folder;
    public VantryAnalytics Client { get; private set; } = null!;
    public UserPreferences User => Singleton<UserPreferences>.Instance;

    public string QueueFile => folder.StoreFile(StoreIds.Sync);

    HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new RuntimeOptions { StartUtc = Start.AddDays(run++), Seed = 11 });
        Device.Use(Device.Profile with { AppVersion = "2.18.0", Reachability = Online ? Reachability.LocalNetwork : Reachability.NotReachable });
        Settings.Use(new Settings { AnalyticsUrl = Server?.BaseUrl });
        host.Runtime.Construct(() =>
        {
            var managers = new Entity("Managers") { Tag = "Managers" };
            managers.AddComponent<AnalyticsManager>().enableAnalytics = true;
            var client = managers.AddComponent<VantryAnalytics>();
            client.timeOut = TimeOut;
            SetUp?.Invoke(client);
            Client = client;
        });
        // The user data wakes on first use, as in the game, and queues the session's events.
        _ = Singleton<UserPreferences>.Instance;
        return host;
    }

    public void SetOnline(bool online) =>
        Device.Use(Device.Profile with { Reachability = online ? Reachability.LocalNetwork : Reachability.NotReachable });

    /// <summary>Queues events straight through the client.</summary>
    public void Queue(int count, string name = "road_progress")
    {
        for (int i = 0; i < count; i++)
            Client.SendEvent(name, new Dictionary<string, object?> { ["map"] = "Japan", ["part"] = i.ToString() });
    }

    /// <summary>Steps game seconds.</summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60));

    /// <summary>Steps frames, letting real time pass between them, until no request of the client is pending
    /// (the fake server answers on its own threads).</summary>
    public void Settle(double realSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        Host.Step();
        while (Client.PendingRequests > 0)
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("The analytics request did not end");
            Thread.Sleep(3);
            Host.Step();
        }
    }

    /// <summary>Steps frames with real time between them until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, double realSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("The condition did not come true");
            Thread.Sleep(3);
            Host.Step();
        }
    }

    /// <summary>Steps frames for a while of real time (for answers that must not come).</summary>
    public void StepReal(double realSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < realSeconds)
        {
            Thread.Sleep(3);
            Host.Step();
        }
    }

    /// <summary>Runs to the next send cycle (10 s on) and waits for its request to end.</summary>
    public void NextCycle()
    {
        Seconds(VantryAnalytics.SyncPeriod);
        Settle();
    }

    /// <summary>The records in the queue file on disk, by key.</summary>
    public OrderedDictionary<object, object?> QueueOnDisk()
    {
        Client.Queue.WaitForWrite();
        return AnalyticsQueue.ReadFromDisk(StoreIds.Sync);
    }

    public void Restart()
    {
        EndRun();
        folder.Restart();
        Host = NewHost();
    }

    void EndRun()
    {
        Host.Quit();
        RunObjects.DestroyAll();
        Host.Dispose();
    }

    public void Dispose()
    {
        EndRun();
        Server?.Dispose();
        folder.Dispose();
        RateManager.Instance = null;
        VantryAnalytics.Instance = null;
    }
}
