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
/// the queue per event (about 20 ms with 10,000 queued). Instead the owner writes it once at the end of each
/// frame that queued records (<see cref="HasNewRecords"/>, <see cref="Flush"/>), so a kill loses no record
/// queued before the frame it fell in; and at pause, quit and disable. A delivered batch and each send cycle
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
    bool changed, added;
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
        store = Prefs.Load(storeId, false);
    }

    /// <summary>The store, opened again when the stores were closed (a change of data folder).</summary>
    public Prefs.Data Store => store.IsStale ? store = Prefs.Load(storeId, false) : store;

    /// <summary>Records in the queue, in flight or not.</summary>
    public int Count => Store.GetData().Count;

    /// <summary>Records taken by a request that has not ended yet.</summary>
    public int InFlightCount => inFlight.Count;

    /// <summary>True while the store file lags behind the queue (changes not yet handed to a write).</summary>
    public bool HasUnsaved => changed || writeFailed;

    /// <summary>True when records were queued since the last write was handed over: the end of the frame writes them.</summary>
    public bool HasNewRecords => added && Store.CanSave;

    /// <summary>Queues a record under a fresh key and gives the key. The file is not written here: the owner
    /// writes once for all the records of a frame (<see cref="HasNewRecords"/>).</summary>
    public string Add(OrderedDictionary<object, object?> record)
    {
        AwaitDeliveryWrite();
        var table = Store;
        string key;
        do key = NewKey(); while (table.HasKey(key));
        table.Set(key, record);
        changed = added = true;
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
        var (path, snapshot) = Snapshot();
        var previous = writing;
        writing = previous == null || previous.IsCompleted
            ? Task.Run(() => Write(path, snapshot))
            : previous.ContinueWith(_ => Write(path, snapshot), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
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
        var (path, snapshot) = Snapshot();
        Write(path, snapshot);
        return !writeFailed;
    }

    /// <summary>Waits for the background write, if one runs (tests and tools that read the file).</summary>
    public void WaitForWrite() => writing?.Wait();

    (string Path, OrderedDictionary<object, object?> Table) Snapshot()
    {
        var table = Store;
        changed = added = false;
        return (Prefs.GetPath(table.Id, table.Temporary), new OrderedDictionary<object, object?>(table.GetData()));
    }

    void Write(string path, OrderedDictionary<object, object?> snapshot)
    {
        try
        {
            byte[] bytes = BinMsg.Encode(snapshot, lastSize + 32);
            lastSize = bytes.Length;
            Prefs.WriteStoreFile(path, bytes);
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
