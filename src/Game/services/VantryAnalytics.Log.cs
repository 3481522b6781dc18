using System.Collections.Concurrent;
using Trekka.Engine;

namespace Trekka;

// The log hook: entries of the kinds switched on become "Exception" events. Entries written on another
// thread wait for the next frame, so the queue is only touched on the main thread; an entry written while
// one is being recorded is not recorded again (no loop through the log).
public sealed partial class VantryAnalytics
{
    readonly ConcurrentQueue<LogEntry> laterEntries = new();
    Action<LogEntry>? logListener;
    int mainThread;
    bool recordingLog;

    void AttachLog()
    {
        if (logListener != null) return;
        logListener = OnLogEntry;
        Log.AddListener(logListener);
    }

    void DetachLog()
    {
        if (logListener == null) return;
        Log.RemoveListener(logListener);
        logListener = null;
    }

    void OnLogEntry(LogEntry entry)
    {
        if (Environment.CurrentManagedThreadId != mainThread)
        {
            laterEntries.Enqueue(entry);
            return;
        }
        var (message, stack) = Split(entry);
        HandleLog(message, stack, entry.Level);
    }

    protected override void OnFrame()
    {
        while (laterEntries.TryDequeue(out var entry))
        {
            var (message, stack) = Split(entry);
            HandleLog(message, stack, entry.Level);
        }
    }

    /// <summary>The name the server knows a log kind by.</summary>
    public static string LogTypeName(LogLevel level) => level switch
    {
        LogLevel.Info => "Log",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => "Exception",
    };

    /// <summary>Records a log entry as an "Exception" event when its kind's switch is on.</summary>
    public void HandleLog(string logString, string stackTrace, LogLevel type)
    {
        bool wanted = type switch
        {
            LogLevel.Info => logs,
            LogLevel.Warning => warnings,
            LogLevel.Error => errors,
            _ => exceptions,
        };
        if (!wanted || recordingLog || !enableAnalytics) return;
        recordingLog = true;
        try
        {
            SetEvent(ConstantsTrekka.exception, new Dictionary<string, object?>
            {
                ["timestamp"] = UnixTimeNow(),
                ["platform"] = platform,
                ["version"] = User.lastAppVersion,
                ["type"] = LogTypeName(type),
                ["Stack"] = WithoutHome(stackTrace),
                ["Message"] = WithoutHome(logString),
                ["Device_Model"] = Engine.Platform.Device.Model,
            });
        }
        finally { recordingLog = false; }
    }

    /// <summary>An exception's text is its message and then its stack ("   at ..." lines); other entries have
    /// no stack.</summary>
    static (string Message, string Stack) Split(LogEntry entry)
    {
        string text = entry.Message ?? "";
        if (entry.Level != LogLevel.Exception) return (text, "");
        int at = text.IndexOf("\n   at ", StringComparison.Ordinal);
        if (at < 0) return (text, "");
        return (text[..at].TrimEnd('\r'), text[(at + 1)..]);
    }

    /// <summary>A path under the user's home folder names the user: it is sent with "~" in its place.</summary>
    static string WithoutHome(string text)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length < 2 || text.Length == 0) return text;
        return text.Replace(home, "~", StringComparison.Ordinal);
    }
}
