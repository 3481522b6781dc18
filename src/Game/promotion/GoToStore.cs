using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using VantryCore.Utils;
using VantryCore.Utils.InternetConnection;

namespace Trekka;

/// <summary>
/// Takes a tap on an ad to the app's store page: offline it shows the connection pop-up; online it asks the
/// parental gate first when the tap came from the child's screens, reports the passage, tells install tracking
/// and opens the feed's store page. A store address from a feed opens only when it is http(s); anything else is
/// refused with a warning. An installed app is started through its desktop entry, behind the gate, and only for
/// an id that looks like a package id and was found installed.
/// </summary>
public sealed class GoToStore : Behaviour
{
    /// <summary>The gate; the scene's shared one when the content gives none.</summary>
    public ParentGateNumbers? parentalGateScreen;
    /// <summary>The pop-up that tells of a missing connection; the scene's shared one when the content gives none.</summary>
    public BasePopup? connectionAlertScreen;

    AdContainer? _adContainer;
    string? _type;

    protected override void OnEnabled()
    {
        SignalHub.Get<OpenAppStore>().AddListener(SendStore);
        SignalHub.Get<OpenStoreWithoutParentGate>().AddListener(SendStoreWithOutParentGate);
        SignalHub.Get<AdTypeSendSignal>().AddListener(ReceiveType);
    }

    protected override void OnDisabled() => StopListening();

    protected override void OnDestroyed() => StopListening();

    void StopListening()
    {
        SignalHub.Get<OpenAppStore>().RemoveListener(SendStore);
        SignalHub.Get<OpenStoreWithoutParentGate>().RemoveListener(SendStoreWithOutParentGate);
        SignalHub.Get<AdTypeSendSignal>().RemoveListener(ReceiveType);
    }

    ParentGateNumbers? Gate => parentalGateScreen != null ? parentalGateScreen : UIController.instance != null ? UIController.instance.parentGateNumber : null;

    BasePopup? ConnectionAlert => connectionAlertScreen != null ? connectionAlertScreen : UIController.instance != null ? UIController.instance.connectionPopup : null;

    public void ReceiveType(string scene) => _type = scene;

    /// <summary>The road from the child's screens: connection, gate, report, store.</summary>
    public void SendStore(AdContainer container)
    {
        _adContainer = container;
        CheckConnection(() =>
        {
            var gate = Gate;
            if (gate == null)
            {
                Log.Warning("The store page needs the parental gate, and this scene has none");
                return;
            }
            gate.ShowParentGate(OnParentalGatePassed, null, null, false);
        });
    }

    /// <summary>The road from the parents' settings, which the gate already guards.</summary>
    public void SendStoreWithOutParentGate(AdContainer container)
    {
        _adContainer = container;
        CheckConnection(GotoTheStore);
    }

    void CheckConnection(Action online)
    {
        var checker = InternetChecker.Instance;
        if (checker == null) return;
        checker.CheckConnection(isOnline =>
        {
            if (isOnline) online();
            else ShowConnectionAlert();
        });
    }

    void ShowConnectionAlert()
    {
        var alert = ConnectionAlert;
        if (alert != null) alert.Show();
        else Log.Warning("The device is offline, and this scene has no connection pop-up to say so");
    }

    public void OnParentalGatePassed()
    {
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("parentgate_tapon_ads_true", new Dictionary<string, object?>
        {
            ["name"] = _adContainer?.AppName,
            ["scene"] = _type,
        });
        GotoTheStore();
    }

    public void GotoTheStore()
    {
        var container = _adContainer;
        if (container == null) return;
        // This desktop build takes the Android store page.
        string? page = container.URLGoogleStore;
        if (!IsStorePage(page))
        {
            Log.Warning($"The store page of \"{container.AppName}\" is not an http(s) address and is not opened");
            return;
        }
        SignalHub.Get<OpeningStoreSignal>().Dispatch(container.UrlScheme ?? "");
        Device.OpenUrl(page!);
    }

    /// <summary>True for an absolute http or https address (a feed's store page may be nothing else).</summary>
    public static bool IsStorePage(string? url) =>
        WebRequest.IsWebAddress(url) && UrlCheck.IsSafe(url, out _);

    /// <summary>Starts an installed app of a feed behind the gate; false when the gate is missing. The app starts
    /// only when its id is a package id and it is installed now.</summary>
    public static bool OpenInstalledApp(AdContainer container, bool withGate)
    {
        void Start()
        {
            string? id = container.UrlScheme;
            if (!AppLauncher.IsPackageId(id))
            {
                Log.Warning($"Not starting \"{container.AppName}\": its id is not a package id");
                return;
            }
            if (!InstalledAppChecker.CheckInstallApp(id))
            {
                Log.Warning($"Not starting {id}: it is not installed");
                return;
            }
            Device.AppLauncher.Launch(id);
        }
        if (!withGate)
        {
            Start();
            return true;
        }
        var gate = UIController.instance != null ? UIController.instance.parentGateNumber : null;
        if (gate == null)
        {
            Log.Warning("Starting an app needs the parental gate, and this scene has none");
            return false;
        }
        gate.ShowParentGate(Start, null, null, false);
        return true;
    }
}
