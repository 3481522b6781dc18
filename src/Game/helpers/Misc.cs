using System.Globalization;
using Trekka.Engine;
using Trekka.Engine.Localization;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>Small shared functions: reachability, colour hex texts, Unix time, the "n days" text.</summary>
public static class Misc
{
    /// <summary>True when the device reaches a network by carrier data or a local network (no request is made).</summary>
    public static bool InternetAvailable() => Device.Reachability != Reachability.NotReachable;

    /// <summary>Six upper-case hex digits of red, green and blue; alpha is left out.</summary>
    public static string ColorToHex(Color32 color) => color.R.ToString("X2", CultureInfo.InvariantCulture)
        + color.G.ToString("X2", CultureInfo.InvariantCulture) + color.B.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>The colour of six hex digits (a leading "#" is allowed), alpha 255; a text that is not six hex
    /// digits gives white with a warning rather than an error.</summary>
    public static Color32 HexToColor(string hex)
    {
        string digits = (hex ?? "").TrimStart('#');
        if (digits.Length >= 6
            && byte.TryParse(digits.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var r)
            && byte.TryParse(digits.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var g)
            && byte.TryParse(digits.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b))
            return new Color32(r, g, b, 255);
        Log.Warning($"Misc.HexToColor: '{hex}' is not a colour");
        return new Color32(255, 255, 255, 255);
    }

    /// <summary>Whole seconds from 1970-01-01 UTC, truncated toward zero.</summary>
    public static int UnixTime(DateTime date)
    {
        var utc = date.Kind == DateTimeKind.Local ? date.ToUniversalTime() : DateTime.SpecifyKind(date, DateTimeKind.Utc);
        double seconds = (utc - DateTime.UnixEpoch).TotalSeconds;
        return (int)Math.Clamp(Math.Truncate(seconds), int.MinValue, int.MaxValue);
    }

    /// <summary>"1 day", "3 days" and so on in the current language; with a size above 0 the number is
    /// wrapped in a size tag.</summary>
    public static string GetDaysString(int days, int size)
    {
        string term = days == 1 ? "days_1" : days is >= 2 and <= 4 ? "days_234" : "days_4";
        string format = Texts.Translate(term);
        string number = size <= 0 ? days.ToString(CultureInfo.InvariantCulture) : "<size=" + size + ">" + days + "</size>";
        try { return string.Format(CultureInfo.InvariantCulture, format, number); }
        catch (FormatException)
        {
            Log.Warning($"Misc.GetDaysString: the text of '{term}' has no usable slot");
            return number;
        }
    }

    /// <summary>The device's Android API level.</summary>
    public static int GetSDKInt() => Device.Profile.ApiLevel;
}
