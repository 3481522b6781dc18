using System.Globalization;
using System.Text.Json;
using Trekka.Engine.Json;

namespace Trekka.Engine.Platform;

/// <summary>One scheduled local notification: when it falls due (local time), its channel and its texts.</summary>
public sealed record ScheduledNotification
{
    /// <summary>Local date and time, written "2027-03-01T16:00:00".</summary>
    [JsonKey("at")] public string At { get; init; } = "";
    [JsonKey("channel")] public string Channel { get; init; } = "";
    [JsonKey("title")] public string Title { get; init; } = "";
    [JsonKey("body")] public string Body { get; init; } = "";

    /// <summary>Handed to the desktop's scheduler, which shows it, the game running or not.</summary>
    [JsonKey("handed")] public bool Handed { get; init; }

    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    public static string FormatTime(DateTime local) => local.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The local time it falls due; null when <see cref="At"/> is not a date and time.</summary>
    public DateTime? DueTime() => DateTime.TryParseExact(At, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;
}

/// <summary>A notification channel: the kind of notification the user can switch off as a whole.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>
/// Local notifications that the game schedules for later. A phone delivers them even while the game is
/// closed; this desktop keeps the schedule in <see cref="FileName"/> in the data folder, hands each one to the
/// desktop's per-user scheduler where there is one (<see cref="IUserScheduler"/>), and otherwise shows a
/// notification only when it falls due while the game runs (<see cref="DeliverDue"/>).
/// </summary>
public interface INotificationService
{
    void RegisterChannel(NotificationChannel channel);
    IReadOnlyList<NotificationChannel> Channels { get; }

    /// <summary>Drops every scheduled notification.</summary>
    void CancelAll();

    void Schedule(DateTime localTime, string channel, string title, string body);

    /// <summary>What is scheduled, in the order it was scheduled.</summary>
    IReadOnlyList<ScheduledNotification> Scheduled { get; }

    /// <summary>Shows, through the desktop, every notification due by <paramref name="localNow"/> and drops it
    /// from the schedule; how many were due. Nothing is shown while <paramref name="allowed"/> is false (the
    /// user did not grant notifications), and the due ones are dropped all the same.</summary>
    int DeliverDue(DateTime localNow, bool allowed = true);

    const string FileName = "reminders.json";
}

/// <summary>Shows one notification on the desktop at once.</summary>
public interface IDesktopNotifier
{
    void Show(string title, string body);
}

/// <summary>The headless notifier: records what it was asked to show.</summary>
public sealed class RecordingNotifier : IDesktopNotifier
{
    readonly List<(string Title, string Body)> shown = new();

    public IReadOnlyList<(string Title, string Body)> Shown => shown;

    public void Show(string title, string body) => shown.Add((title, body));
}

/// <summary>
/// The schedule kept in the data folder as a JSON object, written whole after each change, with a checksum
/// and its last good copy beside it (<see cref="KeptFile"/>): <c>{"crc32":"1a2b3c4d","reminders":[…]}</c>, the
/// checksum the CRC-32 of the whole file with its eight digits taken as "00000000". A file of an older build
/// (the bare array) still reads. A damaged file reads from its good copy, or as an empty schedule, with a
/// warning; a file that cannot be read is left as it is and the schedule is not saved this run. Due
/// notifications go to the runtime's <see cref="IDesktopNotifier"/> (a recording one when it has none).
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    const string Head = "{\"crc32\":\"";
    const string Middle = "\",\"reminders\":";
    const string Tail = "}\n";

    readonly List<NotificationChannel> channels = new();
    readonly List<ScheduledNotification> scheduled;
    readonly string path;
    readonly bool canSave;

    public DesktopNotifications(string? folder = null)
    {
        path = Path.Combine(folder ?? DataFolders.Persistent, INotificationService.FileName);
        var read = KeptFile.Read<List<ScheduledNotification>>(path, "The reminders", Decode);
        scheduled = read.Value ?? new();
        canSave = read.CanSave;
    }

    public IReadOnlyList<NotificationChannel> Channels => channels;
    public IReadOnlyList<ScheduledNotification> Scheduled => scheduled;

    static string Digits(uint crc) => crc.ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>The file's bytes for a schedule, its checksum filled in.</summary>
    static byte[] Encode(List<ScheduledNotification> list)
    {
        string text = Head + Digits(0) + Middle + JsonText.Write(list, new JsonSettings { Indented = true }) + Tail;
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        System.Text.Encoding.ASCII.GetBytes(Digits(Crc32.Of(bytes)), bytes.AsSpan(Head.Length, 8));
        return bytes;
    }

    static bool Decode(byte[] bytes, out List<ScheduledNotification>? list, out string problem)
    {
        list = null;
        string text;
        try { text = new System.Text.UTF8Encoding(false, true).GetString(bytes); }
        catch (ArgumentException) { problem = "it is not UTF-8 text"; return false; }
        if (string.IsNullOrWhiteSpace(text)) { list = new(); problem = ""; return true; }
        if (text.StartsWith(Head, StringComparison.Ordinal))
        {
            if (bytes.Length < Head.Length + 8 + Middle.Length + Tail.Length
                || !text.AsSpan(Head.Length + 8).StartsWith(Middle, StringComparison.Ordinal) || !text.EndsWith(Tail, StringComparison.Ordinal))
            {
                problem = "it is not laid out as the game writes it";
                return false;
            }
            var copy = (byte[])bytes.Clone();
            System.Text.Encoding.ASCII.GetBytes(Digits(0), copy.AsSpan(Head.Length, 8));
            if (!string.Equals(text.Substring(Head.Length, 8), Digits(Crc32.Of(copy)), StringComparison.Ordinal))
            {
                problem = "its checksum does not match its bytes (a byte changed on the disk)";
                return false;
            }
            text = text[(Head.Length + 8 + Middle.Length)..^Tail.Length];
        }
        // Without the checksum: a schedule of an older build, a bare array.
        if (!JsonText.TryRead<List<ScheduledNotification>>(text, out list, out string? error) || list == null)
        {
            problem = $"it is not a schedule ({error})";
            return false;
        }
        list = list.Where(n => n != null).ToList();
        problem = "";
        return true;
    }

    void Write()
    {
        // A file that could not be read is never written over, nor is anything in a read-only data folder
        // (each said once at start).
        if (!canSave || DataFolders.IsReadOnly) return;
        try { KeptFile.Write<List<ScheduledNotification>>(path, Encode(scheduled), Decode); }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The reminders could not be written to {path}: {exception.Message}");
        }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        channels.RemoveAll(c => c.Id == channel.Id);
        channels.Add(channel);
    }

    public void CancelAll()
    {
        scheduled.Clear();
        Write();
        UserSchedulers.Current?.WithdrawAll();
    }

    public void Schedule(DateTime localTime, string channel, string title, string body)
    {
        bool handed = UserSchedulers.Current?.Hand(localTime, title ?? "", body ?? "") ?? false;
        scheduled.Add(new ScheduledNotification
        {
            At = ScheduledNotification.FormatTime(localTime), Channel = channel ?? "", Title = title ?? "", Body = body ?? "",
            Handed = handed,
        });
        Write();
    }

    public int DeliverDue(DateTime localNow, bool allowed = true)
    {
        var due = scheduled.Where(n => n.DueTime() is { } t && t <= localNow).ToList();
        if (due.Count == 0) return 0;
        scheduled.RemoveAll(due.Contains);
        Write();
        if (allowed)
        {
            // One handed to the desktop's scheduler comes from there.
            var notifier = Device.Notifier;
            foreach (var n in due.Where(n => !n.Handed)) notifier.Show(n.Title, n.Body);
        }
        return due.Count;
    }
}
