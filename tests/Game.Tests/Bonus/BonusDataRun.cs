/*
 * Sets up the bonus data loader against a local server and records its effects, so that a test can
 * script the server, start the loader, step the engine and compare. The constructor lays down the
 * settings, the probe answer, an empty applications folder and the listeners; a test then calls
 * Install and Serve before StartLoader, because the load depends on both. StepUntilDelivered
 * drives the frames until the listeners have filled Delivered. Preferences, analytics and signals
 * are process-wide, so two runs must not be alive at once.
 */
using System.Text.Json;
using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using Trekka.Game.Tests.Foundation;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Bonus;

/// <summary>
/// A headless run with a loopback bonus server: the probe answers 204 (while <see cref="ProbeUp"/>), the
/// bonus base points at the server, the desktop's applications folder is a temporary one and analytics are
/// kept in memory. <see cref="StartLoader"/> makes a loader as the global managers do and records what it hands out.
/// </summary>
sealed class BonusDataRun : IDisposable
{
    public const string DocumentPath = "/bonus" + AbTestBonusesLoader.AppTasksDocumentPath;

    public BonusDataRun(int session = 1)
    {
        // The addresses are built inside a callback because they depend on where the server
        // listens.
        Net = new NetworkRun(settings: server => new Settings
        {
            ProbeUrl = server.Url("/generate_204"),
            BonusUrl = server.Url("/bonus"),
        });
        // ProbeUp is read at each request, so a test can take the connection away in the middle of
        // a run: true answers 204, false 503.
        Server.On("/generate_204", _ => ProbeUp ? Answer.NoContent : Answer.Text(503, ""));
        Applications = Path.Combine(Net.Folder.Root, "xdg");
        Directory.CreateDirectory(Path.Combine(Applications, "applications"));
        Net.Host.Runtime.SetService(new AppLauncher(new[] { Applications }));
        Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
        AnalyticsClients.Use(new AnalyticsMemoryClient());
        Session = session;
        // Both signals append to the same list, which keeps their order; the Kind tells them
        // apart.
        SignalHub.Get<ReceiveAbTestBonusesDataSignal>().AddListener(d => Delivered.Add(("receive", d)));
        SignalHub.Get<UpdateAbTestBonusesDataSignal>().AddListener(d => Delivered.Add(("update", d)));
        SignalHub.Get<ReceiveCurrentAbTestBonusesTypeSignal>().AddListener(Types.Add);
        // The event is static and would hold this run beyond its end, so Dispose must take the
        // handler off again.
        AbTestBonusesLoader.OnDownloadedAllApps += CountAllDownloaded;
    }

    void CountAllDownloaded() => AllDownloaded++;

    public NetworkRun Net { get; }
    public LoopbackServer Server => Net.Server;
    public string Applications { get; }
    public bool ProbeUp { get; set; } = true;
    public List<(string Kind, BonusDataContainerHolder Data)> Delivered { get; } = new();
    public List<AbTestBonusesType> Types { get; } = new();
    public int AllDownloaded { get; private set; }
    public AbTestBonusesPrefs Prefs { get; } = new();
    public AbTestBonusesLoader? Loader { get; private set; }

    public int Session
    {
        get => Singleton<UserPreferences>.Instance.Session;
        set => Singleton<UserPreferences>.Instance.prefs.Set("app-session", value);
    }

    public string CacheFile => Path.Combine(DataFolders.Persistent, "AbTestBonuses", "bonuses_data.bor");

    public IEnumerable<AnalyticsEvent> Events(string name) => Singleton<AnalyticsManager>.Instance.RecentEvents.Where(e => e.Name == name);

    /// <summary>
    /// The file name carries the package id, so Record's default scheme for the app "harbel"
    /// matches Install("org.maker.harbel").
    /// </summary>
    public void Install(string packageId) =>
        File.WriteAllText(Path.Combine(Applications, "applications", packageId + ".desktop"), "[Desktop Entry]\nType=Application\nName=App\nExec=true\n");

    public void Uninstall(string packageId) => File.Delete(Path.Combine(Applications, "applications", packageId + ".desktop"));

    /// <summary>A record of the document; its icon is served on the loopback server unless an address is given.</summary>
    public object Record(string key, string app, string? scheme = null, bool rate = false, bool active = true, string? icon = null, string title = "bonus_title") => new
    {
        appName = app,
        urlscheme = scheme ?? (rate ? "" : "org.maker." + app),
        isRate = rate,
        containerKey = key,
        containerIsActive = active,
        urlandroid = "https://store.example/" + key,
        otherProperty = new
        {
            iconPath = icon ?? Server.Url($"/icons/{key}.png"),
            imageResourcePath = "Bonus/Cars/" + key,
            titleText = title,
            appNameText = "app_" + key,
            textColor = "FF8800",
        },
    };

    /// <summary>Serves the document and every loopback icon in it.</summary>
    public void Serve(int version, params object[] records)
    {
        string json = JsonSerializer.Serialize(new { bonusDataContainer = records, version });
        Server.On(DocumentPath, Answer.Text(200, json));
        // The records are anonymous objects typed as object, so their icon addresses are read back
        // from the serialized text.
        using var doc = JsonDocument.Parse(json);
        foreach (var record in doc.RootElement.GetProperty("bonusDataContainer").EnumerateArray())
        {
            string icon = record.GetProperty("otherProperty").GetProperty("iconPath").GetString() ?? "";
            // Addresses outside this server, such as a file address given by a test, get no answer
            // registered.
            if (icon.StartsWith(Server.Url("/icons/"), StringComparison.Ordinal))
                Server.On(new Uri(icon).AbsolutePath, Answer.Bytes(TextureDownloaderTests.Picture()));
        }
    }

    public int IconRequests => Server.Order.Count(p => p.StartsWith("/icons/", StringComparison.Ordinal));

    /// <summary>A loader as on the global managers (a fresh start of it), loading the app-task document.</summary>
    public AbTestBonusesLoader StartLoader(AbTestBonusesType type = AbTestBonusesType.AppTasks)
    {
        // A restart drops the previous loader's entity but leaves the preferences, the cache and
        // Delivered alone, which is what a second start is tested on.
        if (Loader != null) EngineObject.Destroy(Loader.Entity);
        var holder = new Entity("Bonus data");
        Loader = holder.AddComponent<AbTestBonusesLoader>();
        Loader.SetCurrentAbTestBonusesType(type);
        Loader.StartLoad(AbTestBonusesLoader.DocumentAddress(AbTestBonusesLoader.AppTasksDocumentPath));
        return Loader;
    }

    /// <summary>
    /// The count is the total since the run began or the list was last cleared: a second delivery
    /// needs 2, not 1.
    /// </summary>
    public bool StepUntilDelivered(int count = 1, float seconds = 60) => Net.StepUntil(() => Delivered.Count >= count, seconds);

    public void Dispose()
    {
        AbTestBonusesLoader.OnDownloadedAllApps -= CountAllDownloaded;
        Net.Dispose();
    }
}
