using Trekka.Engine;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>The game's own web pages under the web address setting, and the one way they are opened.</summary>
public static class WebPages
{
    public const string Terms = "/terms.html";
    public const string PrivacyAndroid = "/privacy_android.html";
    public const string Privacy = "/privacy.html";

    /// <summary>The page's full address, or empty when the web address is not set.</summary>
    public static string Address(string page)
    {
        string? web = Settings.Current.WebUrl;
        return string.IsNullOrWhiteSpace(web) ? "" : web.TrimEnd('/') + page;
    }

    /// <summary>Opens a page in the browser; an empty address opens nothing (a warning says why).</summary>
    public static void Open(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            Log.Warning($"The web pages' address ({Settings.WebVariable}) is not set; nothing is opened");
            return;
        }
        Device.OpenUrl(address);
    }

    /// <summary>Runs <paramref name="action"/> behind a right answer at the scene's parental gate; a scene
    /// without a gate runs nothing.</summary>
    public static void BehindGate(Action action, Action? onFail = null)
    {
        var gate = UIController.instance != null ? UIController.instance.parentGateNumber : null;
        if (gate == null)
        {
            Log.Warning("This scene has no parental gate; nothing that leaves the game is opened");
            return;
        }
        gate.ShowParentGate(action, onFail, null, false);
    }
}
