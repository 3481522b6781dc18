namespace Trekka.Engine.Platform;

/// <summary>
/// The device's runtime permissions, by their Android names ("android.permission.CAMERA"). A desktop has none
/// to ask for, so here every permission is granted, unless the device profile scripts how the user answers
/// (<see cref="DeviceProfile.Permissions"/>): that is how tests and the playtest tool meet a refusal.
/// </summary>
public interface IPermissionService
{
    bool IsGranted(string permission);

    /// <summary>Asks the user for the permission; the answer shows in <see cref="IsGranted"/> and
    /// <see cref="ShouldShowRationale"/> afterwards.</summary>
    void Request(string permission);

    /// <summary>True when the user refused the permission but may still be asked again with an explanation;
    /// false before any refusal and after a refusal for good.</summary>
    bool ShouldShowRationale(string permission);

    /// <summary>Opens the game's own page of the system settings, where the user can change permissions.</summary>
    void OpenAppSettings();

    /// <summary>Every request made, in order (for tests and tools).</summary>
    IReadOnlyList<string> Requested { get; }

    /// <summary>How many times the settings page was asked for.</summary>
    int SettingsOpened { get; }
}

/// <summary>How a scripted user answers a permission request.</summary>
public enum PermissionAnswer
{
    /// <summary>Granted without asking (the desktop's own answer).</summary>
    Grant,
    /// <summary>Refused at every request; the user may be asked again.</summary>
    Deny,
    /// <summary>Refused for good: no prompt shows any more, and no explanation may be given.</summary>
    DenyForever,
    /// <summary>Refused at the first request, granted at the next one.</summary>
    GrantAfterPrompt,
}

/// <summary>The permission answers of a device profile, written "name=answer,name=answer".</summary>
public static class PermissionScript
{
    public static string Name(PermissionAnswer answer) => answer switch
    {
        PermissionAnswer.Deny => "deny",
        PermissionAnswer.DenyForever => "deny-forever",
        PermissionAnswer.GrantAfterPrompt => "grant-after-prompt",
        _ => "grant",
    };

    public static bool TryParseAnswer(string? text, out PermissionAnswer answer)
    {
        foreach (var candidate in Enum.GetValues<PermissionAnswer>())
        {
            if (string.Equals(Name(candidate), text?.Trim(), StringComparison.OrdinalIgnoreCase)) { answer = candidate; return true; }
        }
        answer = PermissionAnswer.Grant;
        return false;
    }

    /// <summary>Reads "android.permission.CAMERA=deny-forever,android.permission.RECORD_AUDIO=deny"; null with
    /// the reason at the first part that is not a name and a known answer.</summary>
    public static Dictionary<string, string>? TryParse(string? text, out string problem)
    {
        problem = "";
        var script = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int equals = part.IndexOf('=');
            string name = equals > 0 ? part[..equals].Trim() : "";
            string answer = equals > 0 ? part[(equals + 1)..].Trim() : "";
            if (name.Length == 0 || name.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            {
                problem = $"\"{part}\" is not PERMISSION=ANSWER";
                return null;
            }
            if (!TryParseAnswer(answer, out _))
            {
                problem = $"\"{answer}\" is not an answer: deny, deny-forever or grant-after-prompt";
                return null;
            }
            script[name] = answer.ToLowerInvariant();
        }
        return script;
    }
}

/// <summary>
/// This desktop's permissions: granted, except where the device profile scripts the user's answer. Requests
/// and visits to the settings page are recorded; the settings page itself does not exist here, which is
/// logged. A scripted refusal on the prompt comes as a phone's does: after a while, with the focus gone and back.
/// </summary>
public sealed class DesktopPermissions : IPermissionService
{
    /// <summary>Seconds of real time that a scripted user spends on the system's prompt before refusing.</summary>
    public const float PromptSeconds = 2f;

    readonly Dictionary<string, int> asked = new(StringComparer.Ordinal);
    readonly List<string> requested = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Requested => requested;
    public int SettingsOpened { get; private set; }

    PermissionAnswer AnswerFor(string permission)
    {
        var script = Device.Profile.Permissions;
        if (script == null || !script.TryGetValue(permission, out var text)) return PermissionAnswer.Grant;
        if (PermissionScript.TryParseAnswer(text, out var answer)) return answer;
        if (warned.Add(permission)) Log.Warning($"The device profile's answer \"{text}\" for {permission} is unknown; it is granted");
        return PermissionAnswer.Grant;
    }

    int Asked(string permission) => asked.TryGetValue(permission, out int count) ? count : 0;

    public bool IsGranted(string permission) => AnswerFor(permission) switch
    {
        PermissionAnswer.Grant => true,
        PermissionAnswer.GrantAfterPrompt => Asked(permission) >= 2,
        _ => false,
    };

    /// <summary>Asks the scripted user. A user who refuses on the prompt (every time, or the first time before
    /// granting) answers it after <see cref="PromptSeconds"/>; the game then hears its focus go and come back at
    /// once, as a phone tells a game that was behind its prompt when the player returns to it. A refusal for good
    /// is the system's instant answer, with no prompt, and a grant needs none either.</summary>
    public void Request(string permission)
    {
        requested.Add(permission);
        var answer = AnswerFor(permission);
        bool refusesOnThePrompt = answer == PermissionAnswer.Deny || (answer == PermissionAnswer.GrantAfterPrompt && Asked(permission) == 0);
        asked[permission] = Asked(permission) + 1;
        if (refusesOnThePrompt) ShowPrompt();
    }

    static void ShowPrompt()
    {
        var runtime = Runtime.Current;
        if (runtime == null) return;
        double closes = runtime.Time.RealTime + PromptSeconds;
        void Answered()
        {
            if (runtime.Time.RealTime < closes - 1e-6) return;
            runtime.FrameEnded -= Answered;
            if (!runtime.HasFocus) return;
            runtime.SetFocus(false);
            runtime.SetFocus(true);
        }
        runtime.FrameEnded += Answered;
    }

    public bool ShouldShowRationale(string permission) => AnswerFor(permission) switch
    {
        PermissionAnswer.Deny => Asked(permission) > 0,
        PermissionAnswer.GrantAfterPrompt => Asked(permission) == 1,
        _ => false,
    };

    public void OpenAppSettings()
    {
        SettingsOpened++;
        Log.Info("This desktop has no settings page for the game's permissions; nothing is opened");
    }
}
