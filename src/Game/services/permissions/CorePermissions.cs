using System.Collections;
using System.Text.Json.Serialization;
using Trekka;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Json;
using Trekka.Engine.Localization;
using Trekka.Engine.Platform;
using Trekka.Engine.UI;

namespace VantryCore.Utils.AndroidPermissions;

/// <summary>The permissions the core resolver knows, by their Android short names.</summary>
[JsonConverter(typeof(JsonStringEnumConverter))]
public enum AndroidPermission
{
    ACCESS_COARSE_LOCATION = 0,
    ACCESS_FINE_LOCATION = 1,
    CAMERA = 2,
    READ_EXTERNAL_STORAGE = 3,
    RECORD_AUDIO = 4,
    WRITE_EXTERNAL_STORAGE = 5,
}

/// <summary>How a request ended: granted; refused with an explanation allowed; refused for good.</summary>
public enum StatusPermission { Allow = 0, Cancel = 1, Deny = 2 }

/// <summary>The terms of a dialog's title, message and button.</summary>
[Serializable]
public struct TextsForDialog
{
    public string TitleTerm;
    public string MessageTerm;
    public string YesTextTerm;
}

/// <summary>One permission of the configuration.</summary>
[Serializable]
public struct PermissionProperty
{
    public bool IsCritical;
    public AndroidPermission PermissionType;
    public TextsForDialog TextsForDenied;
    public TextsForDialog TextsForAsk;

    [JsonIgnore] public readonly string PermissionName => "android.permission." + PermissionType;
}

/// <summary>The permissions the core resolver asks for, in order: the resource "PermissionsConfiguration"
/// (a JSON file of the resources).</summary>
public sealed class PermissionsConfiguration
{
    public const string ResourcePath = "PermissionsConfiguration";

    [JsonKey("permissions")] public PermissionProperty[] _permissions { get; set; } = Array.Empty<PermissionProperty>();

    [JsonIgnore] public IReadOnlyList<PermissionProperty> Permission => _permissions;

    /// <summary>The configuration of the resources; an empty one (and a warning) when it is missing or unreadable.</summary>
    public static PermissionsConfiguration Load()
    {
        var file = Resources.Load<TextFile>(ResourcePath);
        var config = file == null ? null : JsonText.Read<PermissionsConfiguration>(file.Text);
        if (config == null) Log.Warning($"No permissions configuration '{ResourcePath}' in the resources: no permission is asked");
        return config ?? new PermissionsConfiguration();
    }
}

/// <summary>The core resolver's alert: one button and no way to dismiss it; the button sets
/// <see cref="isPressYes"/>, which the resolver polls.</summary>
public sealed class AndroidDialog
{
    readonly string _mTitle;
    readonly string _mMessage;
    readonly string _mYes;
    readonly AtomicFlag pressed = new();

    public AndroidDialog(string title, string message, string yes)
    {
        _mTitle = title;
        _mMessage = message;
        _mYes = yes;
    }

    public bool isPressYes { get => pressed.Value; set => pressed.Value = value; }

    public string Title => _mTitle;
    public string Message => _mMessage;

    public void Show() => NativeDialog.Show(_mTitle, _mMessage, _mYes, cancelable: false, () => isPressYes = true);
}

/// <summary>
/// The core library's permission resolver: asks the configuration's critical permissions in turn, each until
/// it is granted; a refusal with an explanation allowed shows the ask dialog, whose button asks again; a
/// refusal for good shows the denied dialog, whose button opens the settings page, and asks again once the
/// game has lost and regained the focus. When all are granted it raises <see cref="onComplete"/>; it loads
/// no scene itself. Answers are judged 1 s after each request. While one of our dialogs is open the game
/// counts as out of focus.
/// </summary>
public sealed class AndroidPermissionsResolver : PersistentSingleton<AndroidPermissionsResolver>
{
    public const float AnswerDelay = 1f;
    public const float PollSeconds = 0.1f;

    [ContentField] bool _requestCriticalPermissions = true;

    /// <summary>Raised once every critical permission is granted (the scene binds what follows).</summary>
    public ContentEvent onComplete = new();

    PermissionsConfiguration? _permissionsConfig;
    bool _isAllowOnePermission;

    /// <summary>The configuration in use (loaded from the resources when the resolver wakes, unless one was given).</summary>
    [NotContent]
    public PermissionsConfiguration Configuration
    {
        get => _permissionsConfig ??= PermissionsConfiguration.Load();
        set => _permissionsConfig = value;
    }

    [NotContent] public bool RequestCriticalPermissions { get => _requestCriticalPermissions; set => _requestCriticalPermissions = value; }

    static bool InFocus => (Runtime.Current?.HasFocus ?? true) && !NativeDialog.AnyOpen;

    protected override void OnAwakened() => _ = Configuration;

    protected override void OnStarted()
    {
        if (_requestCriticalPermissions) StartRoutine(RequestWalk());
        else onComplete.Invoke();
    }

    IEnumerator RequestWalk()
    {
        Log.Info("Begin check permissions");
        foreach (var record in Configuration.Permission)
        {
            if (!record.IsCritical || Device.Permissions.IsGranted(record.PermissionName)) continue;
            _isAllowOnePermission = false;
            RequestPermissionOnStart(record);
            while (!_isAllowOnePermission) yield return Wait.Seconds(PollSeconds);
        }
        Log.Info("All critical permissions was granted");
        onComplete.Invoke();
    }

    public void RequestPermission(PermissionProperty permission, Action<StatusPermission> statusPermission)
    {
        Log.Info("***** Request : " + permission.PermissionName);
        StartRoutine(RequestRoutine(permission, statusPermission));
    }

    public void RequestPermissionOnStart(PermissionProperty permission) =>
        RequestPermission(permission, status => OnStartAnswer(permission, status));

    void OnStartAnswer(PermissionProperty permission, StatusPermission status)
    {
        switch (status)
        {
            case StatusPermission.Allow:
                _isAllowOnePermission = true;
                break;
            case StatusPermission.Cancel:
                ShowDialog(permission.TextsForAsk, () => RequestPermissionOnStart(permission));
                break;
            default:
                ShowDialog(permission.TextsForDenied, OpenSettings);
                WaitForReturnToGame(() => RequestPermissionOnStart(permission));
                break;
        }
    }

    IEnumerator RequestRoutine(PermissionProperty permission, Action<StatusPermission> report)
    {
        string name = permission.PermissionName;
        var device = Device.Permissions;
        StatusPermission status;
        if (device.IsGranted(name)) status = StatusPermission.Allow;
        else
        {
            device.Request(name);
            yield return Wait.Seconds(AnswerDelay);
            status = device.IsGranted(name) ? StatusPermission.Allow
                : ShouldShowRequestPermissionRationale(name) ? StatusPermission.Cancel
                : StatusPermission.Deny;
        }
        report(status);
        Log.Info("***** " + name + " permission is " + status);
    }

    /// <summary>The first record of the configuration for that permission; an empty record when there is none.</summary>
    public PermissionProperty GetPermission(AndroidPermission type)
    {
        foreach (var record in Configuration.Permission)
            if (record.PermissionType == type) return record;
        return default;
    }

    /// <summary>Shows a dialog that only its button closes, and runs <paramref name="action"/> once it is pressed.</summary>
    public AndroidDialog ShowDialog(TextsForDialog textsForDialog, Action action)
    {
        var dialog = new AndroidDialog(Texts.Translate(textsForDialog.TitleTerm ?? ""), Texts.Translate(textsForDialog.MessageTerm ?? ""),
            Texts.Translate(textsForDialog.YesTextTerm ?? ""));
        StartRoutine(PollPress(dialog, action));
        dialog.Show();
        return dialog;
    }

    static IEnumerator PollPress(AndroidDialog dialog, Action action)
    {
        while (!dialog.isPressYes) yield return Wait.Seconds(PollSeconds);
        action();
    }

    /// <summary>Runs <paramref name="action"/> once the game has lost the focus and got it back.</summary>
    public void WaitForReturnToGame(Action action) => StartRoutine(ReturnToGame(action));

    static IEnumerator ReturnToGame(Action action)
    {
        yield return Wait.Seconds(PollSeconds);
        while (InFocus) yield return null;
        while (!InFocus) yield return null;
        action();
    }

    public static void OpenSettings() => Trekka.Android.AndroidPermissionsResolver.OpenSettings();

    public static bool ShouldShowRequestPermissionRationale(string permissionString) =>
        Trekka.Android.AndroidPermissionsResolver.ShouldShowRequestPermissionRationale(permissionString);
}

/// <summary>A demo button for one permission: shows its name, and asks the core resolver for it.</summary>
public sealed class DemoPermission : Behaviour
{
    [ContentField] AndroidPermission _typePermission;
    [ContentField] UiText? _text = null;

    [NotContent] public AndroidPermission TypePermission { get => _typePermission; set => _typePermission = value; }

    protected override void OnWake()
    {
        if (_text != null) _text.Text = _typePermission.ToString().Replace('_', ' ');
    }

    public void RequestPermission()
    {
        var resolver = AndroidPermissionsResolver.Instance;
        if (resolver == null) return;
        var record = resolver.GetPermission(_typePermission);
        var type = _typePermission;
        resolver.RequestPermission(record, status =>
        {
            if (status == StatusPermission.Deny) resolver.ShowDialog(record.TextsForDenied, AndroidPermissionsResolver.OpenSettings);
            Log.Info(type + " is " + status);
        });
    }
}
