namespace Trekka.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's log. Everything goes to the listeners (the hosts write it to standard error; the playtest
/// tool collects errors and exceptions). Nothing here throws.
/// </summary>
public static class Log
{
    static readonly List<Action<LogEntry>> listeners = new();
    static readonly object gate = new();

    public static void AddListener(Action<LogEntry> listener) { lock (gate) listeners.Add(listener); }
    public static void RemoveListener(Action<LogEntry> listener) { lock (gate) listeners.Remove(listener); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        Action<LogEntry>[] copy;
        lock (gate) copy = listeners.ToArray();
        var entry = new LogEntry(level, message);
        foreach (var listener in copy)
        {
            try { listener(entry); }
            catch { /* a broken listener must not break the game */ }
        }
    }
}
