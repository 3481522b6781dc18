using Trekka.Engine;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>
/// The analytics client: it turns each event into a record, keeps the records in a queue that survives
/// restarts (the store "user-prefs-sync", <see cref="AnalyticsQueue"/>), and sends them in batches of at most
/// 101 to the analytics server as JSON-RPC 2.0 requests ("events" under the TREKKA_ANALYTICS_URL base).
/// A record leaves the queue only after a good reply to the request that carried it. Without a server
/// address nothing is sent and the queue keeps growing on disk. It also reports log entries (by default only
/// exceptions) as "Exception" events.
/// <para>
/// What a record carries is fixed: the app's language, the device's country name, model, type and operating
/// system, the first launch date, the app versions, the event's name, session, time and parameters, the
/// optional user properties (the app version and A/B variants); each request adds the platform, the
/// application id, the session, the app version, the A/B groups and the device id, which is this
/// installation's random id, never a hardware id. Nothing else about the child or the device is sent.
/// </para>
/// It lives on the global managers, survives scene loads, and is the analytics facade's client once it wakes.
/// </summary>
public sealed partial class VantryAnalytics : Behaviour, IAnalyticsClient
{
    /// <summary>The server method of the events.</summary>
    public const string EventsMethod = "events";

    /// <summary>The request timeout, in seconds, of this build.</summary>
    public const float DefaultTimeOut = 360;

    /// <summary>Seconds between two send cycles.</summary>
    public const float SyncPeriod = 10;

    /// <summary>The one wait before the first cycle when the device is offline at start.</summary>
    public const float OfflineStartDelay = 5;

    /// <summary>The client that woke last.</summary>
    public static VantryAnalytics? Instance;

    /// <summary>The client's switch. Off: nothing is recorded and the log is not watched, but what is queued
    /// is still sent.</summary>
    public bool enableAnalytics = true;

    /// <summary>Which log entries are reported as "Exception" events.</summary>
    public bool errors, asserts, warnings, logs;
    public bool exceptions = true;

    /// <summary>Seconds before a request gives up (a setting of the client; tests shorten it).</summary>
    public float timeOut = DefaultTimeOut;

    /// <summary>"android" when the game runs the Android paths (this desktop build does), else "ios".</summary>
    public string platform = "android";

    /// <summary>Records made in this run.</summary>
    public int id;

    AnalyticsQueue? queue;
    Routine? syncLoop;
    Dictionary<string, object?>? userMainProperty;

    /// <summary>The queue (opened on first use).</summary>
    public AnalyticsQueue Queue => queue ??= new AnalyticsQueue(StoreIds.Sync, Rng.NewGenerator());

    /// <summary>The store of the queue.</summary>
    public Prefs.Data prefsToSync => Queue.Store;

    /// <summary>The analytics server's "/api/" base (the TREKKA_ANALYTICS_URL setting); null: none.</summary>
    public static string? Url => Settings.Current.AnalyticsUrl;

    /// <summary>Requests started and not yet ended.</summary>
    public int PendingRequests { get; private set; }

    static UserPreferences User => Singleton<UserPreferences>.Instance;

    protected override void OnWake()
    {
        Entity.Keep(Entity);
        Instance = this;
        platform = Device.OperatingSystemFamily == "Android" ? "android" : "ios";
        mainThread = Environment.CurrentManagedThreadId;
        DisableAnalyticsCompletely();
        _ = Queue;
        AnalyticsClients.Use(this);
    }

    protected override void OnEnabled()
    {
        if (enableAnalytics) AttachLog();
        syncLoop = StartRoutine(SyncEvents());
        if (Runtime.Current is { } runtime) (frameRuntime = runtime).FrameEnded += WriteFrame;
    }

    Runtime? frameRuntime;

    /// <summary>The end of every frame: the records queued in it reach the disk in one write before the next
    /// frame begins, so a game that is killed loses none that was queued before the frame it died in.</summary>
    void WriteFrame()
    {
        if (queue != null && queue.HasNewRecords) queue.WriteNewRecords();
    }

    void StopFrameWrites()
    {
        if (frameRuntime != null) frameRuntime.FrameEnded -= WriteFrame;
        frameRuntime = null;
    }

    protected override void OnDisabled()
    {
        DetachLog();
        StopRoutine(syncLoop);
        syncLoop = null;
        StopFrameWrites();
        Save();
    }

    protected override void OnPause(bool paused)
    {
        if (paused) Save();
    }

    protected override void OnQuit() => Save();

    protected override void OnDestroyed()
    {
        DetachLog();
        StopFrameWrites();
        Save();
        if (Instance == this) Instance = null;
        if (Runtime.Current is { } runtime && ReferenceEquals(runtime.Service<IAnalyticsClient>(), this))
            runtime.SetService<IAnalyticsClient>(new AnalyticsMemoryClient());
    }

    /// <summary>Our engine gathers no analytics of its own; the hook is run so that none is ever started.</summary>
    public void DisableAnalyticsCompletely() => EngineAnalyticsDisabler.DisableEngineAnalytics();

    /// <summary>Writes the queue store at once when it holds records not yet on disk (pause, quit, disable).</summary>
    public void Save()
    {
        if (queue != null) queue.Flush();
    }

    /// <summary>This installation's analytics id: the user data's "user_id", which is filled once with the
    /// random install id (kept by the user data with its next save). Never a hardware id.</summary>
    public string GetDeviceID() => DeviceIdOf(User);

    /// <summary>The analytics id kept in this user data, filled with the install id when it is empty.</summary>
    public static string DeviceIdOf(UserPreferences user)
    {
        string stored = user.UserID;
        if (!string.IsNullOrEmpty(stored)) return stored;
        string made = Device.InstallId;
        user.UserID = made;
        return made;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC on the engine's clock.</summary>
    public int UnixTimeNow() => UserPreferences.UnixTime(Clock.UtcNow);

    // Recording.

    /// <summary>Records an event with a copy of the given parameters (or none).</summary>
    public void SetEvent(string eventName, IDictionary<string, object?>? eventParams)
    {
        if (!enableAnalytics) return;
        var parameters = new OrderedDictionary<object, object?>(eventParams?.Count + 2 ?? 2);
        if (eventParams != null)
            foreach (var pair in eventParams) parameters[pair.Key] = AnalyticsEventRecord.StorableValue(pair.Value);
        Record(eventName, parameters);
    }

    public void SendEvent(string eventName) => SetEvent(eventName, null);

    /// <summary>Records an event with a copy of the caller's table; the caller's table is not changed.</summary>
    public void SendEvent(string eventName, IDictionary<string, object?> parameters) => SetEvent(eventName, parameters);

    void Record(string eventName, OrderedDictionary<object, object?> parameters)
    {
        var user = User;
        var main = userMainProperty ??= MainProperties(user);
        var record = new OrderedDictionary<object, object?>(main.Count + 8);
        foreach (var pair in main) record[pair.Key] = pair.Value;
        record[AnalyticsEventRecord.Event] = eventName;
        record[AnalyticsEventRecord.Session] = user.SessionWithIncrement;
        record[AnalyticsEventRecord.Timestamp] = UnixTimeNow();
        var keys = user.UserOptionalProperty_Keys;
        var values = user.UserOptionalProperty_Values;
        for (int i = 0; i < Math.Min(keys.Length, values.Length); i++)
            record.TryAdd(keys[i], AnalyticsEventRecord.StorableValue(values[i]));
        id++;
        parameters[AnalyticsEventRecord.Index] = id;
        parameters[AnalyticsEventRecord.UsedAbTests] = user.UsedAbTests;
        record[AnalyticsEventRecord.Params] = parameters;
        Queue.Add(record);
        // The client saves when the game pauses or quits, but other components send their pause and quit
        // events after that ("app_pause", "quit_app"): those are written at once, or a closed game loses them.
        if (Runtime.Current is { } runtime && (runtime.IsPaused || runtime.IsQuitting)) Queue.Flush();
    }

    /// <summary>The user main properties, read once a run.</summary>
    static Dictionary<string, object?> MainProperties(UserPreferences user) => new()
    {
        ["app_language"] = user.Language,
        ["country"] = CountryName.GetCountry() ?? "",
        ["device_model"] = Device.Model,
        ["device_type"] = Device.DeviceType.ToString(),
        ["os_version"] = Device.OperatingSystem,
        ["first_launch_date"] = user.launch_first_time,
        ["min_app_version"] = user.MinAppVersion,
        ["current_app_version"] = Device.AppVersion,
        ["all_app_versions"] = string.Join(", ", user.appAllVersions),
    };
}
