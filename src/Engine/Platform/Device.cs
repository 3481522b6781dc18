using System.Net.NetworkInformation;

namespace Trekka.Engine.Platform;

/// <summary>
/// The device as the game sees it, through the current runtime's services: the <see cref="DeviceProfile"/>,
/// the <see cref="IUrlOpener"/>, the <see cref="DeviceSwitches"/>. A runtime without them uses the
/// defaults of this desktop build (a recording opener that opens nothing).
/// </summary>
public static class Device
{
    const string InstallIdFile = "install-id.txt";
    static readonly DeviceProfile defaultProfile = new();
    static DeviceSwitches? processSwitches;
    static IUrlOpener? processOpener;
    static AppLauncher? processLauncher;
    static IPermissionService? processPermissions;
    static INotificationService? processNotifications;
    static IDesktopNotifier? processNotifier;
    static string? fileInstallId;

    public static DeviceProfile Profile => Runtime.Current?.Service<DeviceProfile>() ?? defaultProfile;

    /// <summary>Sets the profile of the current runtime.</summary>
    public static void Use(DeviceProfile profile) => Runtime.Require().SetService(profile);

    public static string Model => Profile.Model;
    public static DeviceKind DeviceType => Profile.DeviceType;
    public static int MemoryMb => Profile.MemoryMb;
    public static string OperatingSystem => Profile.OperatingSystem;
    public static string OperatingSystemFamily => Profile.OperatingSystemFamily;
    public static int ScreenWidth => Profile.ScreenWidth;
    public static int ScreenHeight => Profile.ScreenHeight;
    public static float Dpi => Profile.Dpi;
    public static string Language => Profile.Language;
    public static string CountryCode => Profile.CountryCode;
    public static string AppVersion => Profile.AppVersion;
    public static string BundleId => Profile.BundleId;

    /// <summary>This installation's id: the profile's, else one made once and kept in the data folder.</summary>
    public static string InstallId => Profile.InstallId ?? (fileInstallId ??= ReadOrMakeInstallId());

    static string ReadOrMakeInstallId() => ReadOrMakeInstallId(Path.Combine(DataFolders.Persistent, InstallIdFile));

    /// <summary>The id kept in the file, or a new one kept there. A file that is there but cannot be read (or a
    /// folder in its place) is never written over: the run takes an id of its own, with one warning.</summary>
    internal static string ReadOrMakeInstallId(string path)
    {
        var read = SafeFile.Read(path);
        string? stored = read.Bytes == null ? null : System.Text.Encoding.UTF8.GetString(read.Bytes).Trim();
        if (Guid.TryParse(stored, out var id)) return id.ToString();
        string made = Guid.NewGuid().ToString();
        if (read.State is FileState.Unreadable or FileState.Folder)
        {
            Log.Warning($"The install id in {path} cannot be read ({read.Problem}): this run uses an id of its own and leaves the file as it is");
            return made;
        }
        try { SafeFile.WriteAllText(path, made); }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The install id could not be kept: {exception.Message}");
        }
        return made;
    }

    /// <summary>How the network is reached (the profile's value, else the operating system's report). No
    /// traffic is sent: a local network without internet still counts as reachable.</summary>
    public static Reachability Reachability => Profile.Reachability ?? SystemReachability();

    public static bool IsInternetReachable => Reachability != Reachability.NotReachable;

    static Reachability SystemReachability()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return Reachability.NotReachable;
            bool up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
            return up ? Reachability.LocalNetwork : Reachability.NotReachable;
        }
        catch (NetworkInformationException) { return Reachability.NotReachable; }
    }

    public static DeviceSwitches Switches
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return processSwitches ??= new DeviceSwitches();
            var switches = runtime.Service<DeviceSwitches>();
            if (switches == null) { switches = new DeviceSwitches(); runtime.SetService(switches); }
            return switches;
        }
    }

    /// <summary>Finds and starts the desktop's other programs (the current runtime's service; a recording one that
    /// starts nothing when there is none).</summary>
    public static AppLauncher AppLauncher
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return processLauncher ??= new AppLauncher();
            var launcher = runtime.Service<AppLauncher>();
            if (launcher == null) { launcher = new AppLauncher(); runtime.SetService(launcher); }
            return launcher;
        }
    }

    public static IUrlOpener UrlOpener
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return processOpener ??= new RecordingUrlOpener();
            var opener = runtime.Service<IUrlOpener>();
            if (opener == null) { opener = new RecordingUrlOpener(); runtime.SetService(opener); }
            return opener;
        }
    }

    /// <summary>The device's runtime permissions (the current runtime's service; this desktop's own when it has
    /// none).</summary>
    public static IPermissionService Permissions
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return processPermissions ??= new DesktopPermissions();
            var permissions = runtime.Service<IPermissionService>();
            if (permissions == null) { permissions = new DesktopPermissions(); runtime.SetService(permissions); }
            return permissions;
        }
    }

    /// <summary>The device's local notifications (the current runtime's service; else a schedule in the data
    /// folder).</summary>
    public static INotificationService Notifications
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return processNotifications ??= new DesktopNotifications();
            var notifications = runtime.Service<INotificationService>();
            if (notifications == null) { notifications = new DesktopNotifications(); runtime.SetService(notifications); }
            return notifications;
        }
    }

    /// <summary>What shows a notification on this desktop (the window host's session-bus notifier; a recording
    /// one headless).</summary>
    public static IDesktopNotifier Notifier
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return processNotifier ??= new RecordingNotifier();
            var notifier = runtime.Service<IDesktopNotifier>();
            if (notifier == null) { notifier = new RecordingNotifier(); runtime.SetService(notifier); }
            return notifier;
        }
    }

    /// <summary>Opens a web or mail address outside the game; refused (false, a warning) unless it is a
    /// plain http, https or mailto address.</summary>
    public static bool OpenUrl(string url) => UrlOpener.Open(url);

    /// <summary>Asks the host to end the game after this frame.</summary>
    public static void Quit() => Runtime.Current?.RequestQuit();
}
