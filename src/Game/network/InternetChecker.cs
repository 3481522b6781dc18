using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Platform;

namespace VantryCore.Utils.InternetConnection;

/// <summary>
/// Tells the game whether the device is online, in three answers of rising cost: the platform's reachability
/// flag (no traffic), a one-off probe whose answer goes to every caller that asked while it ran, and a waiter
/// that probes again 3 s after each failed probe until one succeeds and then runs the actions queued with it.
/// A probe is a GET of the probe address (the TREKKA_PROBE_URL setting) with a 1 s timeout; it counts as online
/// only when it ended without a network or HTTP error and its status is exactly 204, so a captive portal that
/// answers 200 reads as offline. Without a probe address every probe reads as offline (logged once).
/// </summary>
public sealed class InternetChecker : PersistentSingleton<InternetChecker>
{
    public const int TimeOut = 1;
    public const float DelayForWaiter = 3;
    public const float DelayOnInvoke = 0.1f;

    static Settings? reportedMissing;

    readonly List<Action<bool>> _onCheckConnection = new();
    readonly List<Action> _actionsForWaiter = new();
    readonly List<WebRequest> inFlight = new();
    Routine? _waitConnection;
    Routine? _checkConnection;

    /// <summary>The probe address of the current settings, or null when none is set.</summary>
    public static Uri? Google204
    {
        get
        {
            var settings = Settings.Current;
            if (settings.ProbeUrl != null && Uri.TryCreate(settings.ProbeUrl, UriKind.Absolute, out var uri)) return uri;
            if (!ReferenceEquals(reportedMissing, settings))
            {
                reportedMissing = settings;
                Log.Info($"No connectivity probe address ({Settings.ProbeVariable}): the game counts itself offline");
            }
            return null;
        }
    }

    /// <summary>The answer of the last probe that ended (one-off or waiter; true = online), or null before the
    /// first. Read-only, for tools that report the game's state.</summary>
    public bool? LastProbeAnswer { get; private set; }

    /// <summary>The probes that have been sent and not yet looked at (for tests that hold the clock while the
    /// network answers).</summary>
    internal IReadOnlyList<WebRequest> ProbesInFlight => inFlight;

    /// <summary>True while a check's probe is waited for or its answer not yet given out.</summary>
    internal bool IsChecking => _checkConnection is { IsDone: false };

    /// <summary>True when the platform reports a network route (carrier data or a local network). No request is
    /// made, so true does not prove that the internet answers.</summary>
    public bool IsInternetAvailable() => Device.IsInternetReachable;

    /// <summary>Probes once, 0.1 s from now, and gives the answer (true = online) to this callback and to
    /// every other that asks before the answer comes.</summary>
    public void CheckConnection(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onCheckConnection.Add(callback);
        if (_checkConnection == null || _checkConnection.IsDone)
            _checkConnection = StartRoutine(DelayedRequestCoroutine());
    }

    /// <summary>Runs the action once a probe succeeds; probes at once and then again 3 s after each failure.
    /// Nothing runs while the device stays offline.</summary>
    public void InvokeOnConnection(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actionsForWaiter.Add(action);
        if (_waitConnection == null || _waitConnection.IsDone)
            _waitConnection = StartRoutine(WaitInternetCoroutine());
    }

    WebRequest? CreateWebRequest()
    {
        var address = Google204;
        if (address == null) return null;
        var request = WebRequest.Get(address.AbsoluteUri).SetTimeout(TimeOut).Send();
        inFlight.Add(request);
        return request;
    }

    static bool HasConnection(WebRequest? request)
    {
        if (request == null) return false;
        if (request.IsNetworkError) return false;
        if (request.IsHttpError) return false;
        return request.StatusCode == 204;
    }

    void Release(WebRequest? request)
    {
        if (request == null) return;
        inFlight.Remove(request);
        request.Dispose();
    }

    IEnumerator DelayedRequestCoroutine()
    {
        yield return Wait.UnscaledSeconds(DelayOnInvoke);
        var request = CreateWebRequest();
        if (request != null) yield return request;
        bool online = HasConnection(request);
        LastProbeAnswer = online;
        var waiting = _onCheckConnection.ToArray();
        foreach (var callback in waiting)
        {
            try { callback(online); }
            catch (Exception exception) { Log.Exception(exception); }
        }
        _checkConnection = null;
        _onCheckConnection.RemoveRange(0, waiting.Length);
        Release(request);
        // A caller that asked while the answer was being given gets the answer of a probe of its own.
        if (_onCheckConnection.Count > 0 && IsActiveAndEnabled) _checkConnection = StartRoutine(DelayedRequestCoroutine());
    }

    IEnumerator WaitInternetCoroutine()
    {
        while (true)
        {
            if (!IsActiveAndEnabled)
            {
                _waitConnection = null;
                yield break;
            }
            var request = CreateWebRequest();
            if (request != null) yield return request;
            bool online = HasConnection(request);
            LastProbeAnswer = online;
            if (online)
            {
                var actions = _actionsForWaiter.ToArray();
                foreach (var action in actions)
                {
                    try { action(); }
                    catch (Exception exception) { Log.Exception(exception); }
                }
                _actionsForWaiter.RemoveRange(0, actions.Length);
                _waitConnection = null;
                Release(request);
                // An action queued by one of those runs after a probe of its own.
                if (_actionsForWaiter.Count > 0 && IsActiveAndEnabled) _waitConnection = StartRoutine(WaitInternetCoroutine());
                yield break;
            }
            yield return Wait.UnscaledSeconds(DelayForWaiter);
            Release(request);
        }
    }
}
