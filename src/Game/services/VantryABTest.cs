using System.Collections;
using System.Text;
using Trekka.Engine;
using Trekka.Engine.Json;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using VantryCore.Utils.InternetConnection;

namespace Trekka;

/// <summary>
/// The A/B-group client: it asks the analytics server ("device_groups" under the TREKKA_ANALYTICS_URL base)
/// which groups this device belongs to and which are running, stores both lists in the user data, and then
/// raises <see cref="BaseAbTestInitSignal"/>, on which each A/B test takes its variant once for good.
/// <para>
/// It starts by itself, once a run: when it starts on the global managers it asks the connectivity checker
/// for one probe and, when that answers (online or not), runs <see cref="GetAbTests"/>, which waits for a
/// network route, sends one request and raises the signal when the reply is in.
/// </para>
/// </summary>
public sealed class VantryABTest : Singleton<VantryABTest>
{
    public const string DeviceGroupsMethod = "device_groups";
    public const float PollSeconds = 0.3f;

    /// <summary>Whether the client starts its request by itself when it starts.</summary>
    public bool startOnStart = true;

    /// <summary>Seconds before the request gives up.</summary>
    public float timeOut = VantryAnalytics.DefaultTimeOut;

    bool _isInitialize;
    bool started;

    /// <summary>True once a reply has been read and stored in this run.</summary>
    public bool IsInitialized => _isInitialize;

    /// <summary>The analytics server's "/api/" base (shared with the analytics client).</summary>
    public static string? Url => VantryAnalytics.Url;

    static UserPreferences User => Singleton<UserPreferences>.Instance;

    protected override void OnWake() => Entity.Keep(Entity);

    protected override void OnStart()
    {
        if (!startOnStart) return;
        var checker = InternetChecker.Instance;
        if (checker != null) checker.CheckConnection(_ => Begin());
        else Begin();
    }

    /// <summary>Runs <see cref="GetAbTests"/> once a run; later calls do nothing.</summary>
    public void Begin(Action? onInit = null)
    {
        if (started || IsDestroyed) return;
        started = true;
        StartRoutine(GetAbTests(onInit));
    }

    /// <summary>The start routine: marks a new user as needing a test, waits for a network route, sends one
    /// request, raises the init signal once the reply is stored, then lets the user data rebuild its lists
    /// of used tests and runs <paramref name="onInit"/>. Without a reply it keeps waiting for the run.</summary>
    public IEnumerator GetAbTests(Action? onInit)
    {
        var user = User;
        if (!user.IsOldUser) user.needTakeABTest = true;
        while (!Device.IsInternetReachable) yield return Wait.UnscaledSeconds(PollSeconds);
        StartRoutine(SendDataRequest(null, null));
        while (!_isInitialize) yield return Wait.UnscaledSeconds(PollSeconds);
        SignalHub.Get<BaseAbTestInitSignal>().Dispatch();
        yield return Wait.UnscaledSeconds(PollSeconds);
        user.needTakeABTest = false;
        user.SetUsedAbTest();
        user.SetUsedAbTestForUserProps();
        onInit?.Invoke();
    }

    /// <summary>
    /// The "device_groups" request. <paramref name="onComplete"/> gets the body of a good reply once its
    /// lists are stored; <paramref name="onError"/> gets "connection_error", "json_error" or the body of a
    /// reply that is not a good JSON-RPC reply. A good reply that cannot be read as groups stores nothing.
    /// </summary>
    public IEnumerator SendDataRequest(Action<string>? onComplete, Action<string>? onError)
    {
        string? url = JsonRpcReply.MethodUrl(Url, DeviceGroupsMethod);
        if (url == null || !Device.IsInternetReachable)
        {
            onError?.Invoke(JsonRpcReply.ConnectionError);
            yield break;
        }
        var user = User;
        var request = new OrderedDictionary<string, object?>
        {
            ["params"] = new OrderedDictionary<string, object?>
            {
                ["application"] = Device.BundleId,
                ["deviceid"] = VantryAnalytics.Instance != null ? VantryAnalytics.Instance.GetDeviceID() : VantryAnalytics.DeviceIdOf(user),
            },
            ["jsonrpc"] = "2.0",
            ["id"] = user.UnixTimeNow(),
        };
        if (!JsonText.TryWriteLoose(request, out string json, out _) || json.Length == 0)
        {
            onError?.Invoke(JsonRpcReply.JsonError);
            yield break;
        }
        using var web = WebRequest.Post(url, Encoding.UTF8.GetBytes(json), JsonRpcReply.ContentType).SetTimeout(timeOut).Send();
        yield return web;
        if (!JsonRpcReply.IsGood(web, out string failure))
        {
            onError?.Invoke(failure);
            yield break;
        }
        string text = web.Text ?? "";
        if (!JsonText.TryRead<ResponseABTest>(text, out var reply, out _) || reply == null) yield break;
        Store(user, reply.result);
        onComplete?.Invoke(text);
        _isInitialize = true;
    }

    /// <summary>Keeps a reply's lists: the available groups when any are given, and the device's groups that
    /// are available (as now stored) as its earlier groups.</summary>
    static void Store(UserPreferences user, ABTestResult? result)
    {
        if (result == null) return;
        var available = result.available_groups?.Where(g => !string.IsNullOrEmpty(g)).ToArray() ?? Array.Empty<string>();
        if (available.Length > 0) user.Active_ABTest = available;
        var mine = result.device_groups?.Where(g => !string.IsNullOrEmpty(g)).ToArray() ?? Array.Empty<string>();
        if (mine.Length == 0) return;
        var running = user.Active_ABTest;
        user.isHavePreviousAbTests = true;
        user.Active_PreviousABTest = mine.Where(g => running.Contains(g, StringComparer.Ordinal)).ToArray();
    }

    public string GetTest(string abtest) => AbTestGroups.GetTest(User, abtest);

    public List<string> GetVariants(string abtest) => AbTestGroups.GetVariants(User, abtest);
}
