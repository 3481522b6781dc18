using System.Text.Json;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Localization;
using Trekka.Engine.Platform;

namespace Trekka.Android;

/// <summary>
/// The permission plug-in of our own that the older permission component talks to: it asks the system, shows
/// its own dialogs and answers by calling a method of the game by name, on the object named by
/// <see cref="CallbackObjectName"/> (or the one a dialog names), with a JSON text
/// {"result": "PERMISSION_GRANTED" or "PERMISSION_DENIED", "rejects": [names]}.
/// </summary>
public interface IPermissionPlugin
{
    /// <summary>The object whose methods the answers of <see cref="grantPermission"/> call.</summary>
    string CallbackObjectName { get; set; }

    /// <summary>Asks for the permissions (empty names are skipped) and answers to <paramref name="callbackMethod"/>.</summary>
    void grantPermission(string[] permissions, string callbackMethod);

    bool hasPermission(string permission);

    /// <summary>Whether the system would still show a request (false once the user refused for good).</summary>
    bool shouldShowRequestPermission(string permission);

    /// <summary>A dialog whose button calls <paramref name="callbackMethod"/> on <paramref name="callbackObject"/>
    /// with the permission's name.</summary>
    void showDialog(string title, string message, string buttonText, string callbackObject, string callbackMethod, string permission);

    /// <summary>Opens the game's settings page; with <paramref name="leaveApp"/> the game ends too.</summary>
    void OpenSettings(bool leaveApp);
}

/// <summary>The plug-in on this desktop: the device's permission service and the game's own dialogs.</summary>
public sealed class DesktopPermissionPlugin : IPermissionPlugin
{
    public string CallbackObjectName { get; set; } = "";

    public void grantPermission(string[] permissions, string callbackMethod)
    {
        var device = Device.Permissions;
        var rejects = new List<string>();
        foreach (var name in permissions ?? Array.Empty<string>())
        {
            if (string.IsNullOrEmpty(name)) continue;
            if (!device.IsGranted(name)) device.Request(name);
            if (!device.IsGranted(name)) rejects.Add(name);
        }
        string answer = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["result"] = rejects.Count == 0 ? AndroidPermissions.PERMISSION_GRANTED : AndroidPermissions.PERMISSION_DENIED,
            ["rejects"] = rejects,
        });
        Call(CallbackObjectName, callbackMethod, answer);
    }

    public bool hasPermission(string permission) => Device.Permissions.IsGranted(permission);

    public bool shouldShowRequestPermission(string permission)
    {
        if (Device.Permissions.IsGranted(permission)) return true;
        var script = Device.Profile.Permissions;
        bool forGood = script != null && script.TryGetValue(permission, out var text)
            && PermissionScript.TryParseAnswer(text, out var answer) && answer == PermissionAnswer.DenyForever;
        return !forGood;
    }

    public void showDialog(string title, string message, string buttonText, string callbackObject, string callbackMethod, string permission) =>
        NativeDialog.Show(title, message, buttonText, cancelable: false, () => Call(callbackObject, callbackMethod, permission));

    public void OpenSettings(bool leaveApp)
    {
        AndroidPermissionsResolver.OpenSettings();
        if (leaveApp) Device.Quit();
    }

    static void Call(string objectName, string method, string argument)
    {
        var target = string.IsNullOrEmpty(objectName) ? null : Entity.Find(objectName);
        if (target == null)
        {
            Log.Warning($"The permission plug-in's answer to {method} found no object '{objectName}'");
            return;
        }
        target.SendMessage(method, argument, requireReceiver: true);
    }
}

/// <summary>An answer of the permission plug-in, read with care: anything but a JSON object is no answer.</summary>
public readonly record struct PluginAnswer(string Result, IReadOnlyList<string>? Rejects)
{
    public bool Granted => Result == AndroidPermissions.PERMISSION_GRANTED;

    /// <summary>The answer in the text; false (and a warning) for an empty text or one that is not a JSON object.</summary>
    public static bool TryRead(string? data, out PluginAnswer answer)
    {
        answer = new PluginAnswer("", null);
        if (string.IsNullOrWhiteSpace(data))
        {
            Log.Warning("The permission plug-in answered with nothing; it counts as a refusal");
            return false;
        }
        if (Engine.Json.JsonText.ParseLoose(data) is not Dictionary<string, object?> table)
        {
            Log.Warning($"The permission plug-in's answer is not a JSON object ({data}); it counts as a refusal");
            return false;
        }
        string result = table.TryGetValue("result", out var r) && r is string s ? s : "";
        List<string>? rejects = table.TryGetValue("rejects", out var list) && list is List<object?> items
            ? items.Select(i => i as string ?? "").ToList() : null;
        answer = new PluginAnswer(result, rejects);
        return true;
    }
}

/// <summary>
/// The older permission component: asks for its critical tasks all at once through the permission plug-in,
/// which shows its own dialogs. A critical task refused for good shows the quit dialog (settings, then the
/// game ends) before any request; a refused critical task with handlers for <see cref="PermissionTask.onAbort"/>
/// shows its explanation; otherwise the game goes on (<see cref="onGranded"/>, which raises
/// <see cref="onSuccess"/>). An answer that is empty or not JSON counts as a refusal.
/// </summary>
public sealed class AndroidPermissions : Behaviour
{
    public const string PERMISSION_GRANTED = "PERMISSION_GRANTED";
    public const string PERMISSION_DENIED = "PERMISSION_DENIED";
    const string Prefix = "android.permission.";

    [Serializable]
    public sealed class PermissionTask
    {
        public string permission = "";
        public string titleTerm = "";
        public string messageTerm = "";
        /// <summary>The message of a repeated request.</summary>
        public string secondeMessageTerm = "";
        public string buttonTerm = "";
        public bool isCritical;
        public ContentEvent onAbort = new();
        public ContentEvent onDecline = new();
    }

    public static AndroidPermissions? instance;

    public PermissionTask[] permissions = Array.Empty<PermissionTask>();
    public ContentEvent onSuccess = new();
    [NotContent] public Action? onGranded;
    public string c_TitleTerm = "";
    public string c_MessageTerm = "";
    public string c_ButtonTerm = "";
    [NotContent] public Dictionary<string, int> cachePermissions = new(StringComparer.Ordinal);

    /// <summary>The plug-in (this desktop's unless a test gives another before the component wakes).</summary>
    [NotContent] public IPermissionPlugin? permissionActivity;

    protected override void OnWake()
    {
        if (instance != null && instance != this)
        {
            Enabled = false;
            Log.Warning("AndroidPermissions already instatiate");
            return;
        }
        instance = this;
        Entity.Keep(Entity);
        onGranded = () => onSuccess.Invoke();
        cachePermissions.Clear();
        for (int i = 0; i < permissions.Length; i++)
            if (permissions[i] != null) cachePermissions[NormalizePermissionName(permissions[i].permission)] = i;
        permissionActivity ??= new DesktopPermissionPlugin();
        permissionActivity.CallbackObjectName = Entity.Name;
        Verify(Request);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    IPermissionPlugin Plugin => permissionActivity ??= new DesktopPermissionPlugin();

    /// <summary>The quit dialog for the first critical task refused for good; else <paramref name="whenClear"/>.</summary>
    void Verify(Action whenClear)
    {
        foreach (var task in permissions)
        {
            if (task == null || !task.isCritical) continue;
            string name = NormalizePermissionName(task.permission);
            if (!Plugin.hasPermission(name) && !Plugin.shouldShowRequestPermission(name))
            {
                GoToQuit(name);
                return;
            }
        }
        whenClear();
    }

    public PermissionTask? Task(string permission) =>
        cachePermissions.TryGetValue(NormalizePermissionName(permission), out int i) && i < permissions.Length ? permissions[i] : null;

    /// <summary>Asks for every critical task at once (one place per task, empty for the others).</summary>
    public void Request() =>
        Plugin.grantPermission(permissions.Select(t => t is { isCritical: true } ? NormalizePermissionName(t.permission) : "").ToArray(),
            nameof(permissionRequestCallbackFirst));

    public void requestPermissions(string[] names, string callback) =>
        Plugin.grantPermission(names.Select(NormalizePermissionName).ToArray(), callback);

    public bool HasPermission(string permission) => Plugin.hasPermission(NormalizePermissionName(permission));

    public bool CanShowPermissionRequest(string permission) => Plugin.shouldShowRequestPermission(NormalizePermissionName(permission));

    public void permissionRequestCallbackFirst(string data)
    {
        Log.Info("permissionRequestCallbackFirst:" + data);
        IReadOnlyList<string>? rejects;
        if (PluginAnswer.TryRead(data, out var answer))
            rejects = answer.Granted ? null : answer.Rejects;
        else
            // No answer to read: every critical task not granted counts as refused.
            rejects = permissions.Where(t => t is { isCritical: true } && !HasPermission(t.permission))
                .Select(t => NormalizePermissionName(t.permission)).ToList();
        if (rejects != null)
        {
            if (rejects.Count == 1 && string.IsNullOrEmpty(rejects[0]))
            {
                Verify(() => onGranded?.Invoke());
                return;
            }
            foreach (var reject in rejects)
            {
                var task = Task(reject);
                if (task is { isCritical: true } && task.onAbort.HandlerCount > 0)
                {
                    ShowRequestDescription(NormalizePermissionName(task.permission), null, null, false);
                    return;
                }
            }
        }
        onGranded?.Invoke();
    }

    static bool TryTranslate(string term, out string text) => Texts.Current.TryTranslate(term ?? "", out text);

    static string TranslateOrTerm(string term) => TryTranslate(term, out var text) ? text : term ?? "";

    /// <summary>The task's explanation, its button calling back <paramref name="o_Callback"/> on
    /// <paramref name="o_Target"/> (by default the first handler of its <see cref="PermissionTask.onAbort"/>).</summary>
    public void ShowRequestDescription(string permission, Entity? o_Target, string? o_Callback, bool isRepeate)
    {
        var task = Task(permission);
        if (task == null || task.onAbort.HandlerCount == 0)
        {
            Log.Warning("Permission Task has no callback");
            return;
        }
        string title = TranslateOrTerm(task.titleTerm);
        string messageTerm = isRepeate ? task.secondeMessageTerm : task.messageTerm;
        string message = TryTranslate(messageTerm, out var m) ? m : TranslateOrTerm(task.messageTerm);
        string button = TranslateOrTerm(task.buttonTerm);
        var first = task.onAbort.calls.First(c => c?.target != null && !string.IsNullOrEmpty(c.method));
        string target = o_Target != null ? o_Target.Name : first.target!.Name;
        string method = string.IsNullOrEmpty(o_Callback) ? first.method : o_Callback;
        Plugin.showDialog(title, message, button, target, method, NormalizePermissionName(task.permission));
    }

    /// <summary>The quit dialog: the settings page, and the game ends.</summary>
    public void GoToQuit(string permission)
    {
        var task = Task(permission);
        string title = TranslateOrTerm(c_TitleTerm);
        string messageTerm = task != null && !string.IsNullOrEmpty(task.secondeMessageTerm) ? task.secondeMessageTerm : c_MessageTerm;
        string message = TryTranslate(messageTerm, out var m) ? m : TranslateOrTerm(c_MessageTerm);
        string button = TranslateOrTerm(c_ButtonTerm);
        Plugin.showDialog(title, message, button, Entity.Name, nameof(ToQuit), NormalizePermissionName(permission));
    }

    public void ToQuit(string permission) => Plugin.OpenSettings(true);

    public AndroidPermissions AddSuccessCallback(Action callback)
    {
        onGranded = callback;
        return this;
    }

    public void Granded() => onGranded?.Invoke();

    public void Decline(string permission) => Task(permission)?.onDecline.Invoke();

    public void GoNextScene() => AndroidPermissionsResolver.GoNextScene();

    public static string NormalizePermissionName(string permission) =>
        (permission ?? "").Contains(Prefix, StringComparison.Ordinal) ? permission ?? "" : Prefix + permission;
}

/// <summary>
/// The camera and storage flows of the older permission component, on the same object (the plug-in answers
/// to that object by name): ask, explain after a refusal, ask once more, and send the user to the settings
/// when the camera is refused for good. An answer that is empty or not JSON counts as a refusal.
/// </summary>
public sealed class AndroidCheckPermission : Behaviour
{
    const string Camera = "CAMERA";
    const string Storage = "WRITE_EXTERNAL_STORAGE";

    public static AndroidCheckPermission? instance;

    public AndroidPermissions? m_AndroidPermissions;
    [NotContent] public Action? onRepeateCameraDecline;

    AndroidPermissions? Permissions => m_AndroidPermissions ??= GetComponent<AndroidPermissions>() ?? AndroidPermissions.instance;

    protected override void OnWake()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    static bool Granted(string data) => PluginAnswer.TryRead(data, out var answer) && answer.Granted;

    public void OnCameraDialog(string permission)
    {
        NDebug.Log(nameof(OnCameraDialog));
        Permissions?.requestPermissions(new[] { Camera }, nameof(OnCameraRequest));
    }

    public void OnCameraDialogWitchCallback(string permission, Action callback)
    {
        NDebug.Log(nameof(OnCameraDialogWitchCallback));
        Permissions?.AddSuccessCallback(callback);
        OnCameraDialog(permission);
    }

    public void OnCameraRequest(string data)
    {
        NDebug.Log(nameof(OnCameraRequest));
        if (Granted(data)) Permissions?.Granded();
        else Permissions?.Decline(Camera);
    }

    public void OnCameraDecline()
    {
        NDebug.Log(nameof(OnCameraDecline));
        Permissions?.ShowRequestDescription(Camera, Entity, nameof(RepeateCameraRequest), false);
    }

    public void RepeateCameraRequest()
    {
        NDebug.Log(nameof(RepeateCameraRequest));
        Permissions?.requestPermissions(new[] { Camera }, nameof(OnRepeateCameraDecline));
    }

    public void OnRepeateCameraDecline(string data)
    {
        NDebug.Log(nameof(OnRepeateCameraDecline));
        if (Granted(data))
        {
            Permissions?.Granded();
            return;
        }
        Permissions?.ShowRequestDescription(Camera, Entity, nameof(OpenSettingsWithoutExit), true);
        onRepeateCameraDecline?.Invoke();
    }

    public void OpenSettingsWithoutExit()
    {
        NDebug.Log(nameof(OpenSettingsWithoutExit));
        var permissions = Permissions;
        if (permissions != null && !permissions.CanShowPermissionRequest(Camera)) permissions.permissionActivity?.OpenSettings(false);
    }

    public void OnWriteExternalStorageDialog(string permission)
    {
        NDebug.Log(nameof(OnWriteExternalStorageDialog));
        Permissions?.requestPermissions(new[] { Storage }, nameof(OnWriteExternalStorageRequest));
    }

    public void OnWriteExternalStorageRequest(string data)
    {
        NDebug.Log(nameof(OnWriteExternalStorageRequest));
        if (Granted(data)) Permissions?.Granded();
        else Permissions?.Decline(Storage);
    }
}
