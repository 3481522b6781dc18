namespace Trekka;

/// <summary>
/// The time zone in which the codecs read dates back as local time and take dates without a zone as local.
/// It is the machine's zone unless a caller (a test, a tool) sets another for its own flow of work.
/// </summary>
public static class CodecTime
{
    static readonly AsyncLocal<TimeZoneInfo?> zone = new();

    /// <summary>1980-01-01 00:00:00 UTC, the epoch of the store and cache date fields.</summary>
    public static readonly DateTime Epoch1980 = new(1980, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static TimeZoneInfo Zone
    {
        get => zone.Value ?? TimeZoneInfo.Local;
        set => zone.Value = value;
    }

    /// <summary>The instant in UTC; a date without a zone is taken as local time.</summary>
    public static DateTime ToUtc(DateTime value) => value.Kind switch
    {
        DateTimeKind.Utc => value,
        _ => TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(value, DateTimeKind.Unspecified), Zone),
    };

    /// <summary>The instant as local time, marked local.</summary>
    public static DateTime ToLocal(DateTime utc) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), Zone), DateTimeKind.Local);
}
