namespace Trekka.Engine.Platform;

/// <summary>
/// The service addresses. None is built in: each comes from its environment variable and is null when the
/// variable is unset, blank or not a valid address (a warning names the variable), and then the game plays
/// offline. Tests give their own with <see cref="Use"/> or by setting a <see cref="Settings"/> service.
/// </summary>
public sealed record Settings
{
    public const string AnalyticsVariable = "TREKKA_ANALYTICS_URL";
    public const string ProbeVariable = "TREKKA_PROBE_URL";
    public const string BonusVariable = "TREKKA_BONUS_URL";
    public const string AdsVariable = "TREKKA_ADS_URL";
    public const string WebVariable = "TREKKA_WEB_URL";
    public const string RateVariable = "TREKKA_RATE_URL";
    public const string SupportMailVariable = "TREKKA_SUPPORT_MAIL";
    public const string SiblingAppsVariable = "TREKKA_SIBLING_APPS";

    static Settings? processSettings;

    /// <summary>The analytics server's "/api/" base.</summary>
    public string? AnalyticsUrl { get; init; }
    /// <summary>The connectivity probe that answers 204.</summary>
    public string? ProbeUrl { get; init; }
    /// <summary>The bonus server's base for the bonus documents.</summary>
    public string? BonusUrl { get; init; }
    /// <summary>The base of the ad feeds.</summary>
    public string? AdsUrl { get; init; }
    /// <summary>The base of the terms and privacy pages.</summary>
    public string? WebUrl { get; init; }
    /// <summary>The rating landing page.</summary>
    public string? RateUrl { get; init; }
    /// <summary>The support address of the contact mail.</summary>
    public string? SupportMail { get; init; }
    /// <summary>The package ids of the maker's other apps, as "Name=package.id" pairs separated by commas.</summary>
    public string? SiblingApps { get; init; }

    /// <summary>The settings of the current runtime (a service), else those of the process environment.</summary>
    public static Settings Current =>
        Runtime.Current?.Service<Settings>() ?? (processSettings ??= FromEnvironment());

    /// <summary>Sets the settings of the current runtime (or of the process when none runs).</summary>
    public static void Use(Settings settings)
    {
        if (Runtime.Current is { } runtime) runtime.SetService(settings);
        else processSettings = settings;
    }

    public static Settings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        return new Settings
        {
            AnalyticsUrl = Address(read, AnalyticsVariable),
            ProbeUrl = Address(read, ProbeVariable),
            BonusUrl = Address(read, BonusVariable),
            AdsUrl = Address(read, AdsVariable),
            WebUrl = Address(read, WebVariable),
            RateUrl = Address(read, RateVariable),
            SupportMail = Mail(read, SupportMailVariable),
            SiblingApps = read(SiblingAppsVariable)?.Trim(),
        };
    }

    static string? Address(Func<string, string?> read, string variable)
    {
        var value = read(variable)?.Trim();
        if (string.IsNullOrEmpty(value)) return null;
        if (WebRequest.IsWebAddress(value)) return value;
        Log.Warning($"{variable} is not an http or https address and is ignored");
        return null;
    }

    static string? Mail(Func<string, string?> read, string variable)
    {
        var value = read(variable)?.Trim();
        if (string.IsNullOrEmpty(value)) return null;
        int at = value.IndexOf('@');
        bool plausible = at > 0 && at < value.Length - 1 && value.IndexOf('@', at + 1) < 0
            && value.All(c => c > ' ' && c < 0x7f && c is not ('?' or '&' or '#' or '/' or '\\' or ':' or '<' or '>' or '"'));
        if (plausible) return value;
        Log.Warning($"{variable} is not a mail address and is ignored");
        return null;
    }
}
