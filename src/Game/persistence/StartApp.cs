using Trekka.Engine.Platform;
using Trekka;
using Trekka.Engine;
using Trekka.Engine.Signals;

namespace VantryCore.Utils.UserPrefs;

/// <summary>
/// The core library's launch recorder: when it wakes it records a new version in the core view, counts the
/// launch, and raises <see cref="AppLaunchSignal"/> (and <see cref="AppUpdateSignal"/> after an update of an
/// old user). It acts only where a scene carries it.
/// </summary>
public sealed class StartApp : Behaviour
{
    bool _isUpdated;

    protected override void OnWake()
    {
        var allVersions = UserPreferences.AppAllVersions.ToList();
        if (!allVersions.Contains(Device.AppVersion, StringComparer.Ordinal)) NewAppVersion(allVersions);
        UserPreferences.Session = UserPreferences.Session + 1;
        SignalHub.Get<AppLaunchSignal>().Dispatch();
        if (_isUpdated) SignalHub.Get<AppUpdateSignal>().Dispatch();
    }

    public void NewAppVersion(List<string> allVersions)
    {
        if (UserPreferences.Session > 0) UserPreferences.IsOldUser = true;
        if (UserPreferences.IsOldUser && UserPreferences.AppAllVersions.Length == 0) allVersions.Add("old_version");
        allVersions.Add(Device.AppVersion);
        UserPreferences.AppAllVersions = allVersions.ToArray();
        if (UserPreferences.IsOldUser) _isUpdated = true;
    }
}
