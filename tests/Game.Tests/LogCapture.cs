/*
 * Listens to the engine log from construction until Dispose, keeping entries in one locked list
 * that the readers filter by level and text.
 */
using Trekka.Engine;

namespace Trekka.Game.Tests;

/// <summary>Collects the engine log's lines while it is alive.</summary>
sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> entries = new();

    public LogCapture() => Log.AddListener(Add);

    void Add(LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Warnings(string containing)
    {
        // ToList runs the filter inside the lock and hands out a snapshot; a lazy query would read
        // the list after the lock was released, while Add may be changing it.
        lock (entries) return entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains(containing)).ToList();
    }

    public IReadOnlyList<LogEntry> All
    {
        get { lock (entries) return entries.ToList(); }
    }

    public IReadOnlyList<LogEntry> Infos(string containing)
    {
        lock (entries) return entries.Where(e => e.Level == LogLevel.Info && e.Message.Contains(containing)).ToList();
    }

    /// <summary>The errors and exceptions logged.</summary>
    public IReadOnlyList<LogEntry> Errors
    {
        get { lock (entries) return entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).ToList(); }
    }

    /// <summary>
    /// Entries already collected stay readable afterwards.
    /// </summary>
    public void Dispose() => Log.RemoveListener(Add);
}
