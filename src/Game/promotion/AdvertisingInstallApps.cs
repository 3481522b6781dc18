using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using VantryCore.Utils.UserPrefs;

namespace Trekka;

/// <summary>
/// Install tracking of the maker's other apps. The install store "user-prefs-advertising" keeps, per package
/// id, whether the app was found installed at the last look ("_isInstalled") and whether a store page was opened
/// for it and its install is awaited ("_taskIsActive"). Each store opening (re)starts a poll that looks at the
/// sibling-app table, and at the apps with an open task opened in this run, once a second each, until a pass
/// finds no open task; on start and on every return to the game all table apps are looked at again.
/// </summary>
public sealed class AdvertisingInstallApps : Behaviour
{
    public const float PollSeconds = 1;

    static Prefs.Data? _store;
    static readonly List<string> openedThisRun = new();
    static readonly List<string> watched = new();

    Routine? _poll;
    bool _isRunning;

    /// <summary>True while a poll runs.</summary>
    public bool IsPolling => _isRunning;

    static Prefs.Data Store => _store != null && !_store.IsStale ? _store : _store = Prefs.Load(StoreIds.Advertising, false);

    public static bool GetAppIsWasBeenInstalled(string? id) => !string.IsNullOrEmpty(id) && Store.Get(id + "_isInstalled", false);
    public static void SetAppIsWasBeenInstalled(string id, bool value) { Store.Set(id + "_isInstalled", value); Store.Save(); }
    public static bool GetTaskIsActive(string? id) => !string.IsNullOrEmpty(id) && Store.Get(id + "_taskIsActive", false);
    public static void SetTaskIsActive(string id, bool value) { Store.Set(id + "_taskIsActive", value); Store.Save(); }

    protected override void OnEnabled() => SignalHub.Get<OpeningStoreSignal>().AddListener(StartTrackDownloadAppFromStore);

    protected override void OnDisabled() => SignalHub.Get<OpeningStoreSignal>().RemoveListener(StartTrackDownloadAppFromStore);

    protected override void OnDestroyed() => SignalHub.Get<OpeningStoreSignal>().RemoveListener(StartTrackDownloadAppFromStore);

    protected override void OnStart() => CheckInstalledAppsWithoutTasks();

    /// <summary>Back from the store (or any other program): look at every table app again.</summary>
    protected override void OnPause(bool paused)
    {
        if (!paused) CheckInstalledAppsWithoutTasks();
    }

    /// <summary>A store page opens for the app: its install is awaited and the poll starts from the first app.</summary>
    public void StartTrackDownloadAppFromStore(string id)
    {
        if (!string.IsNullOrEmpty(id))
        {
            SetTaskIsActive(id, true);
            if (AppLauncher.IsPackageId(id) && !openedThisRun.Contains(id)) openedThisRun.Add(id);
        }
        if (_poll != null) StopRoutine(_poll);
        _poll = StartRoutine(CheckInstalledApps());
    }

    /// <summary>The ids a poll looks at: the table's, then those of apps outside it whose page opened in this run.</summary>
    static List<string> PolledIds()
    {
        var ids = InstalledAppChecker.AppIdCheck.Values.Where(id => id.Length > 0).ToList();
        foreach (var id in openedThisRun) if (!ids.Contains(id)) ids.Add(id);
        return ids;
    }

    IEnumerator CheckInstalledApps()
    {
        bool hasOpenTask;
        do
        {
            _isRunning = true;
            hasOpenTask = false;
            foreach (var id in PolledIds())
            {
                yield return Wait.UnscaledSeconds(PollSeconds);
                if (!GetTaskIsActive(id)) continue;
                hasOpenTask = true;
                if (InstalledAppChecker.CheckInstallApp(id))
                {
                    SetAppIsWasBeenInstalled(id, true);
                    SetTaskIsActive(id, false);
                    SignalHub.Get<AppInstalledSignal>().Dispatch(id);
                }
                else SetAppIsWasBeenInstalled(id, false);
            }
        }
        while (hasOpenTask);
        _isRunning = false;
        _poll = null;
    }

    /// <summary>Adds apps of a feed that a view shows to the re-check (only package ids), so that an app outside
    /// the table also shows as installed once it is.</summary>
    public static void Watch(IEnumerable<string?> ids)
    {
        foreach (var id in ids)
            if (AppLauncher.IsPackageId(id) && !watched.Contains(id!)) watched.Add(id!);
    }

    /// <summary>Stores for every table app (and every watched one) whether it is installed now and tells the views;
    /// task flags stay.</summary>
    public static void CheckInstalledAppsWithoutTasks()
    {
        var ids = InstalledAppChecker.AppIdCheck.Values.Where(id => id.Length > 0).ToList();
        foreach (var id in watched.Concat(openedThisRun)) if (!ids.Contains(id)) ids.Add(id);
        foreach (var id in ids)
        {
            SetAppIsWasBeenInstalled(id, InstalledAppChecker.CheckInstallApp(id));
            SignalHub.Get<AppInstalledSignal>().Dispatch(id);
        }
    }

    /// <summary>Forgets the apps opened in this run (a new run in the same process).</summary>
    internal static void ResetForTests()
    {
        openedThisRun.Clear();
        watched.Clear();
        _store = null;
    }
}
