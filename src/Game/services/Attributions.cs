using System.Globalization;
using Trekka.Engine;
using Trekka.Engine.Json;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>
/// The install-attribution relay: the native side calls <see cref="GiveAttributions"/> by name with a JSON
/// object whose values are objects of attribution entries; each entry becomes an analytics event named after
/// it with the one parameter "value". The events go straight to the analytics client, past the facade's
/// switch (the client's own switch still applies).
/// <para>
/// This desktop build has no native attribution source: when the relay starts it reads the text once from
/// the file "attribution.json" in the data folder or, when there is none, from the setting
/// TREKKA_ATTRIBUTION, and hands it to <see cref="GiveAttributions"/> as the native side would.
/// </para>
/// </summary>
public sealed class Attributions : Behaviour
{
    public const string FileName = "attribution.json";
    public const string SettingVariable = "TREKKA_ATTRIBUTION";

    /// <summary>The largest attribution text read from the file or the setting.</summary>
    public const int MaxTextLength = 64 * 1024;

    /// <summary>Whether the desktop source feeds the relay when it starts.</summary>
    public bool feedOnStart = true;

    /// <summary>How the setting is read (tests give their own).</summary>
    internal static Func<string, string?> readVariable = Environment.GetEnvironmentVariable;

    protected override void OnWake() => Entity.Keep(Entity);

    protected override void OnStart()
    {
        if (!feedOnStart) return;
        string? text = ReadDesktopSource();
        if (text != null) GiveAttributions(text);
    }

    /// <summary>The attribution text of this desktop build: the data folder's file, else the setting; null
    /// when neither holds one or it is larger than <see cref="MaxTextLength"/>.</summary>
    public static string? ReadDesktopSource()
    {
        string path = Path.Combine(DataFolders.Persistent, FileName);
        string? text = null;
        try
        {
            var file = new FileInfo(path);
            if (file.Exists)
            {
                if (file.Length > MaxTextLength) Log.Warning($"{path} is larger than {MaxTextLength} bytes and is ignored");
                else text = SafeFile.TryReadAllText(path);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} cannot be read: {exception.Message}");
        }
        if (string.IsNullOrWhiteSpace(text)) text = readVariable(SettingVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (text.Length > MaxTextLength)
        {
            Log.Warning($"The attribution text is longer than {MaxTextLength} characters and is ignored");
            return null;
        }
        return text;
    }

    /// <summary>
    /// Relays one attribution text. It is read as JSON first and judged after: a text that is not a JSON
    /// object is dropped; one that reports an error (a member whose name holds "error", at the top or in an
    /// inner object) is logged and dropped whole. A value that merely contains the letters "error" (a campaign
    /// name, say) is sent like any other. Each inner object's members are sent in order; a value of the top
    /// object that is not an object is skipped.
    /// </summary>
    public void GiveAttributions(string attributions)
    {
        Log.Info("Attribution Receive: " + attributions);
        if (!JsonText.TryParseLoose(attributions, out var root, out _) || root is not Dictionary<string, object?> table) return;
        if (ReportsError(table))
        {
            Log.Info("error");
            return;
        }
        var client = VantryAnalytics.Instance;
        foreach (var value in table.Values)
        {
            if (value is not Dictionary<string, object?> entries) continue;
            foreach (var (name, entry) in entries)
            {
                if (client != null) client.SendEvent(name, new Dictionary<string, object?> { ["value"] = ValueText(entry) });
            }
            Singleton<UserPreferences>.Instance.IsSendAttributions = true;
        }
    }

    static bool ReportsError(Dictionary<string, object?> table)
    {
        foreach (var (name, value) in table)
        {
            if (IsErrorName(name)) return true;
            if (value is Dictionary<string, object?> inner && inner.Keys.Any(IsErrorName)) return true;
        }
        return false;
    }

    static bool IsErrorName(string name) => name.Contains("error", StringComparison.OrdinalIgnoreCase);

    /// <summary>A value as the text sent in "value": texts as they are, booleans as "True" and "False",
    /// numbers in the invariant form, null as the empty text, lists and objects as their JSON.</summary>
    public static string ValueText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        long n => n.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => JsonText.WriteLoose(value) ?? "",
    };
}
