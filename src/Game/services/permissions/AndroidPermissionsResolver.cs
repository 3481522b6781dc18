using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Localization;
using Trekka.Engine.Platform;

namespace Trekka.Android;

/// <summary>
/// The permission gate of the "Permissions" scene: asks for the critical permissions one after another and,
/// when all are granted, opens the next scene of the build; when one is refused for good it opens the game's
/// settings page and quits. After a refusal that the user really gave (the system's prompt took the focus
/// for more than <see cref="RealAnswerSeconds"/> and an explanation may be shown) it explains and asks again
/// (the ask dialog); otherwise it says that the permission is needed and sends the user to the settings (the
/// denied dialog). The dialogs are the game's own (<see cref="AndroidDialog"/>); while one is open the game
/// counts as out of focus.
/// </summary>
public sealed class AndroidPermissionsResolver : Behaviour
{
    /// <summary>Seconds of real time after which a refusal counts as the user's own answer, not the
    /// system's instant one for a permission refused for good.</summary>
    public const float RealAnswerSeconds = 1.3f;

    /// <summary>Seconds of real time after a request without any focus change or grant, after which the
    /// request counts as answered by the system at once.</summary>
    public const float AnswerTimeoutSeconds = 5f;

    public static AndroidPermissionsResolver? instance;

    public PermissionDescription cameraPermission = new();
    public PermissionDescription microphonePermission = new();
    public PermissionDescription fineLocationPermission = new();
    public PermissionDescription coarseLocationPermission = new();
    public PermissionDescription externalStorageReadPermission = new();
    public PermissionDescription externalStorageWritePermission = new();

    /// <summary>The slots that take part, in the fixed order of the fields above; built on wake.</summary>
    [NotContent] public List<PermissionDescription> permissions = new();

    [NotContent] public bool isOnFocus = true;
    [NotContent] public bool checkFocusChanged;
    [NotContent] public bool focusChanged;
    [NotContent] public bool isResolvePermissionRoutineRunning;

    readonly AtomicFlag yesPressedFlag = new();
    AndroidDialog? shownDialog;

    /// <summary>The button of the dialog shown last was pressed (written by the dialog, read by the routine).</summary>
    public bool yesPressed
    {
        get => yesPressedFlag.Value;
        set => yesPressedFlag.Value = value;
    }

    /// <summary>The game has the focus and none of our dialogs covers it.</summary>
    bool InFocus => isOnFocus && (shownDialog == null || !shownDialog.IsShowing);

    protected override void OnWake()
    {
        if (instance != null && instance != this)
        {
            Destroy(Entity);
            return;
        }
        instance = this;
        Entity.Keep(Entity);
        isOnFocus = Runtime.Current?.HasFocus ?? true;
        permissions = new[]
        {
            cameraPermission, microphonePermission, fineLocationPermission,
            coarseLocationPermission, externalStorageReadPermission, externalStorageWritePermission,
        }.Where(p => p is { request: true }).ToList();
    }

    protected override void OnStart()
    {
        if (instance == this) StartRoutine(GateRoutine());
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFocus(bool focused)
    {
        isOnFocus = focused;
        if (checkFocusChanged) focusChanged = true;
    }

    public void StartFocusCheck()
    {
        checkFocusChanged = true;
        focusChanged = false;
    }

    public void StopFocusCheck()
    {
        checkFocusChanged = false;
        focusChanged = false;
    }

    IEnumerator GateRoutine()
    {
        bool result = true;
        foreach (var slot in permissions)
        {
            if (!slot.isCritical) continue;
            bool? answer = null;
            while (isResolvePermissionRoutineRunning) yield return null;
            yield return ResolvePermissionRoutine(slot, granted => answer = granted);
            result = answer ?? false;
            if (!result) break;
        }
        if (result)
        {
            GoNextScene();
            yield break;
        }
        OpenSettings();
        yield return Wait.EndOfFrame;
        Device.Quit();
    }

    /// <summary>Resolves one slot in a routine of its own; <paramref name="result"/> hears true (granted) or
    /// false (refused for good).</summary>
    public void ResolvePermission(PermissionDescription permission, Action<bool> result) =>
        StartRoutine(ResolvePermissionRoutine(permission, result));

    public IEnumerator ResolvePermissionRoutine(PermissionDescription permission, Action<bool> result)
    {
        if (isResolvePermissionRoutineRunning) yield break;
        isResolvePermissionRoutineRunning = true;
        string id = permission.permissionID;
        NDebug.Log("Start " + id);
        yesPressed = false;
        var device = Device.Permissions;
        void End(bool granted)
        {
            isResolvePermissionRoutineRunning = false;
            result(granted);
        }

        while (true)
        {
            while (!InFocus) yield return null;
            StartFocusCheck();
            double started = Clock.RealTime;
            if (device.IsGranted(id))
            {
                NDebug.Log("1 Start RequestUserPermission granted... " + id);
                StopFocusCheck();
                yield return Wait.EndOfFrame;
                End(true);
                yield break;
            }
            device.Request(id);
            NDebug.Log("Start RequestUserPermission " + id);
            yield return Wait.RealSeconds(1);
            // A request that the system answers without showing anything may bring no focus change at all:
            // after a while it counts as answered at once.
            while (!focusChanged && !device.IsGranted(id) && Clock.RealTime - started < AnswerTimeoutSeconds)
            {
                NDebug.Log("Start RequestUserPermission waiting... " + id);
                yield return null;
            }
            bool realAnswer = focusChanged && Clock.RealTime - started > RealAnswerSeconds;
            StopFocusCheck();
            if (realAnswer && ShouldShowRequestPermissionRationale(id))
            {
                if (device.IsGranted(id))
                {
                    NDebug.Log("2 Start RequestUserPermission granted... " + id);
                    yield return Wait.EndOfFrame;
                    End(true);
                    yield break;
                }
                NDebug.Log("Start RequestUserPermission Show Ask Dialog... " + id);
                shownDialog = GetAskDialog(permission);
                shownDialog.ShowDialog();
                yield return Wait.RealSeconds(1);
                while (!InFocus) yield return null;
                if (!yesPressed) yield return null;
                continue;
            }
            if (device.IsGranted(id))
            {
                NDebug.Log("3 Start RequestUserPermission granted... " + id);
                yield return Wait.EndOfFrame;
                End(true);
                yield break;
            }
            shownDialog = GetDeniedDialog(permission);
            shownDialog.ShowDialog();
            NDebug.Log("Start RequestUserPermission Show Denied Dialog... " + id);
            yield return Wait.RealSeconds(1);
            while (!InFocus) yield return null;
            if (yesPressed)
            {
                End(false);
                NDebug.Log("Start RequestUserPermission OpenSettings... " + id);
                yield break;
            }
            yield return null;
        }
    }

    public AndroidDialog GetAskDialog(PermissionDescription descr)
    {
        yesPressed = false;
        return new AndroidDialog(Term(descr.askTitleTerm), Term(descr.askMessageTerm), Term(descr.askYesTextTerm), () => yesPressed = true);
    }

    public AndroidDialog GetDeniedDialog(PermissionDescription descr)
    {
        yesPressed = false;
        return new AndroidDialog(Term(descr.titleTerm), Term(descr.messageTerm), Term(descr.yesTextTerm), () => yesPressed = true);
    }

    /// <summary>The term in the current language, or the term itself when it has no translation.</summary>
    static string Term(string term) => Texts.Current.TryTranslate(term ?? "", out var text) ? text : term ?? "";

    /// <summary>Whether the user may be told why the permission is needed; true when the device cannot say.</summary>
    public static bool ShouldShowRequestPermissionRationale(string permissionString)
    {
        try { return Device.Permissions.ShouldShowRationale(permissionString); }
        catch (Exception exception)
        {
            Log.Warning($"The permission rationale of {permissionString} could not be read: {exception.Message}");
            return true;
        }
    }

    /// <summary>Opens the game's page of the system settings; a failure is logged and nothing else happens.</summary>
    public static void OpenSettings()
    {
        try { Device.Permissions.OpenAppSettings(); }
        catch (Exception exception) { Log.Exception(exception); }
    }

    /// <summary>Opens the scene after this one in the build, directly, without the scene switch's events.</summary>
    public static void GoNextScene()
    {
        var scenes = Runtime.Require().Scenes;
        int next = scenes.Active.BuildIndex + 1;
        if (scenes.NameAt(next) != null) scenes.Load(next);
        else Log.Error("The build list has no scene after the permission screen");
    }
}
