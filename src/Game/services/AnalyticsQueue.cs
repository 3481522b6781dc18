using System.Globalization;
using Trekka.Engine;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>
/// The analytics queue: one record a key (a random GUID in its 36-character form) in the store
/// "user-prefs-sync", which survives restarts. Records are taken in batches for sending; a taken record is
/// "in flight" until its request ends, and no later batch takes it again meanwhile. A delivered batch is
/// deleted key by key, so records queued while it was in flight stay.
/// <para>
/// The store file is one table written whole, so writing it after every record would cost a full encode of
/// the queue per event (about 20 ms with 10,000 queued). Instead the records queued in a frame are appended to
/// the queue's journal at the end of that frame (<see cref="WriteNewRecords"/>, <see cref="AnalyticsQueueJournal"/>),
/// a small write whatever the queue's size, so a kill loses no record queued before the frame it fell in; the
/// store file itself is written whole at pause, quit and disable, after each delivered batch and at every send
/// cycle, and each whole write drops the journal it takes in. A delivered batch and each send cycle
/// are written in the background: the main thread only copies the table's entries (the records themselves are
/// never changed once queued), and one writer at a time encodes the copy and writes it through a temporary
/// file; a <see cref="Flush"/> first waits for any background write to end.
/// </para>
/// <para>
/// Delivery is at least once, and a delivered batch is sent twice only when the game ends inside one write:
/// the write that drops the batch from the file starts as soon as the good reply is in, and nothing queues and
/// no batch is taken before it has ended.
/// </para>
/// </summary>
public sealed class AnalyticsQueue
{
    /// <summary>The most records one request carries.</summary>
    public const int BatchSize = 101;

    readonly string storeId;
    readonly Random keys;
    readonly HashSet<string> inFlight = new(StringComparer.Ordinal);
    Prefs.Data store;
    bool changed;
    Task? writing;
    Task? deliveryWrite;
    volatile bool writeFailed, failureSaid;
    volatile int lastSize = 256;

    /// <param name="storeId">The queue's store ("user-prefs-sync").</param>
    /// <param name="keyGenerator">The random source of the record keys (the engine's).</param>
    public AnalyticsQueue(string storeId, Random keyGenerator)
    {
        this.storeId = storeId;
        keys = keyGenerator;
        store = Open();
    }

    /// <summary>The store, opened again when the stores were closed (a change of data folder).</summary>
    public Prefs.Data Store => store.IsStale ? store = Open() : store;

    AnalyticsQueueJournal journal = null!;
    readonly OrderedDictionary<object, object?> unjournaled = new();

    /// <summary>Opens the store and takes in the records that its journal holds beyond it.</summary>
    Prefs.Data Open()
    {
        var opened = Prefs.Load(storeId, false);
        journal = AnalyticsQueueJournal.Replay(Prefs.GetPath(opened.Id, opened.Temporary), opened.GetData(), out int taken);
        unjournaled.Clear();
        if (taken > 0)
        {
            opened.MarkChanged();
            changed = true;
        }
        return opened;
    }

    /// <summary>Everything a start would find on the disk: the store file and its journal (tests and tools).</summary>
    public static OrderedDictionary<object, object?> ReadFromDisk(string storeId)
    {
        var table = Prefs.ReadStore(storeId, false, _ => null, out _) as OrderedDictionary<object, object?> ?? new();
        AnalyticsQueueJournal.Replay(Prefs.GetPath(storeId, false), table, out _);
        return table;
    }

    /// <summary>Records in the queue, in flight or not.</summary>
    public int Count => Store.GetData().Count;

    /// <summary>Records taken by a request that has not ended yet.</summary>
    public int InFlightCount => inFlight.Count;

    /// <summary>True while the store file lags behind the queue (changes not yet handed to a write).</summary>
    public bool HasUnsaved => changed || writeFailed;

    /// <summary>True when records were queued that are not on the disk yet: the end of the frame writes them
    /// (<see cref="WriteNewRecords"/>).</summary>
    public bool HasNewRecords => unjournaled.Count > 0 && Store.CanSave;

    /// <summary>
    /// Puts the records queued since the last write on the disk in one small append to the queue's journal
    /// (the owner calls it once at the end of each frame that queued), so that the cost does not grow with the
    /// queue. Gives false when it could not be written (the next whole write of the store takes them).
    /// </summary>
    public bool WriteNewRecords()
    {
        if (unjournaled.Count == 0 || !Store.CanSave) return true;
        try
        {
            journal.Append(unjournaled);
            unjournaled.Clear();
            journalFailureSaid = false;
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or CodecException)
        {
            if (!journalFailureSaid) Log.Warning($"Analytics: the queue's new records could not be written: {error.Message}");
            journalFailureSaid = true;
            return false;
        }
    }

    bool journalFailureSaid;

    /// <summary>Queues a record under a fresh key and gives the key. The file is not written here: the owner
    /// writes once for all the records of a frame (<see cref="HasNewRecords"/>).</summary>
    public string Add(OrderedDictionary<object, object?> record)
    {
        AwaitDeliveryWrite();
        var table = Store;
        string key;
        do key = NewKey(); while (table.HasKey(key));
        table.Set(key, record);
        unjournaled[key] = record;
        changed = true;
        return key;
    }

    /// <summary>A version-4 GUID from the given random source, lower-case, in groups of 8-4-4-4-12.</summary>
    string NewKey()
    {
        Span<byte> bytes = stackalloc byte[16];
        keys.NextBytes(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes).ToString("D", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Takes up to <paramref name="max"/> entries that no pending request carries, in the store's order
    /// (oldest first), and marks them in flight. Null when there is none. The entries are the stored values
    /// themselves: the caller reads them and must not change them.
    /// </summary>
    public AnalyticsBatch? Take(int max = BatchSize)
    {
        AwaitDeliveryWrite();
        List<KeyValuePair<string, object?>>? taken = null;
        foreach (var entry in Store.GetData())
        {
            string key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "";
            if (inFlight.Contains(key)) continue;
            taken ??= new List<KeyValuePair<string, object?>>(Math.Min(max, 128));
            taken.Add(new KeyValuePair<string, object?>(key, entry.Value));
            if (taken.Count >= max) break;
        }
        if (taken == null) return null;
        foreach (var pair in taken) inFlight.Add(pair.Key);
        return new AnalyticsBatch(taken);
    }

    /// <summary>Ends a batch's request: when it was delivered, deletes exactly its keys and starts the write of
    /// the store at once; the next <see cref="Add"/> or <see cref="Take"/> waits for that write, so the file
    /// never still holds a delivered batch once anything else has happened. Either way the records that remain
    /// may be taken again.</summary>
    public void Complete(AnalyticsBatch batch, bool delivered)
    {
        foreach (var pair in batch.Entries) inFlight.Remove(pair.Key);
        if (!delivered) return;
        var table = Store;
        foreach (var pair in batch.Entries) table.DeleteKey(pair.Key);
        changed = true;
        Save();
        deliveryWrite = writing;
    }

    /// <summary>Waits for the write that drops a delivered batch, if it has not ended yet.</summary>
    void AwaitDeliveryWrite()
    {
        var pending = deliveryWrite;
        if (pending == null) return;
        deliveryWrite = null;
        pending.Wait();
    }

    /// <summary>Hands a copy of the queue to the background writer when the file lags behind it. Writes run
    /// one after another in the order asked, so the file always ends with the latest copy.</summary>
    public void Save()
    {
        if (writeFailed)
        {
            writeFailed = false;
            changed = true;
        }
        if (!changed || !Store.CanSave) return;
        var (path, snapshot, upto) = Snapshot();
        var previous = writing;
        writing = previous == null || previous.IsCompleted
            ? Task.Run(() => Write(path, snapshot, upto))
            : previous.ContinueWith(_ => Write(path, snapshot, upto), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Writes the queue at once, on this thread, after any background write has ended; the file then
    /// holds every record queued so far. Gives false when the write failed (it is tried again later).</summary>
    public bool Flush()
    {
        writing?.Wait();
        writing = null;
        deliveryWrite = null;
        if (writeFailed)
        {
            writeFailed = false;
            changed = true;
        }
        if (!changed) return true;
        if (!Store.CanSave) return false; // its file could not be read: it is never written over (said once at opening)
        var (path, snapshot, upto) = Snapshot();
        Write(path, snapshot, upto);
        return !writeFailed;
    }

    /// <summary>Waits for the background write, if one runs (tests and tools that read the file).</summary>
    public void WaitForWrite() => writing?.Wait();

    /// <summary>A copy of the queue for a whole write, and the journal that it makes needless once written: the
    /// new records go to the journal first (so a failed whole write loses none) and later ones to a new file.</summary>
    (string Path, OrderedDictionary<object, object?> Table, (AnalyticsQueueJournal Journal, int UpTo) Journaled) Snapshot()
    {
        var table = Store;
        changed = false;
        WriteNewRecords();
        int upto = journal.Rotate();
        return (Prefs.GetPath(table.Id, table.Temporary), new OrderedDictionary<object, object?>(table.GetData()), (journal, upto));
    }

    void Write(string path, OrderedDictionary<object, object?> snapshot, (AnalyticsQueueJournal Journal, int UpTo) journaled)
    {
        try
        {
            byte[] bytes = BinMsg.Encode(snapshot, lastSize + 32);
            lastSize = bytes.Length;
            Prefs.WriteStoreFile(path, bytes);
            journaled.Journal.DropUpTo(journaled.UpTo);
            failureSaid = false;
        }
        catch (Exception error)
        {
            // A failed write must not take the game down (it runs in the background); the next save tries again,
            // and the warning is said once until a write goes through again (writes come every frame that queues).
            writeFailed = true;
            if (!failureSaid) Log.Warning($"Analytics: the queue could not be saved: {error.Message}");
            failureSaid = true;
        }
    }
}

/// <summary>The records that one request carries, with their queue keys, in the order taken.</summary>
public sealed class AnalyticsBatch(IReadOnlyList<KeyValuePair<string, object?>> entries)
{
    public IReadOnlyList<KeyValuePair<string, object?>> Entries { get; } = entries;

    public IEnumerable<string> Keys => Entries.Select(e => e.Key);

    public int Count => Entries.Count;
}
