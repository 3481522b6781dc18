using System.Buffers.Binary;
using System.Globalization;
using Trekka.Engine;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>
/// The records queued since the queue's store file was last written whole, kept beside it so that a kill
/// loses none: "prefs-user-prefs-sync.txt.journal.N", each an append-only run of entries, one per frame that
/// queued records. An entry is its length (4 bytes, little-endian), the CRC-32 of its body (4 bytes), and the
/// body: the frame's records as one <see cref="BinMsg"/> table of key to record, as the store holds them.
/// <para>
/// A whole write of the store closes the current file (<see cref="Rotate"/>) and, once the store is on the
/// disk, deletes it and every older one (<see cref="DropUpTo"/>). A start reads the store, then every journal
/// in order, and takes each record whose key the store lacks; an entry cut short by a kill ends its file
/// quietly, a damaged one ends it with a warning.
/// </para>
/// </summary>
sealed class AnalyticsQueueJournal
{
    readonly string storePath;
    int generation;

    AnalyticsQueueJournal(string storePath, int generation)
    {
        this.storePath = storePath;
        this.generation = generation;
    }

    string FileOf(int n) => storePath + ".journal." + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The journals beside a store, oldest first.</summary>
    static List<(int Generation, string Path)> Files(string storePath)
    {
        var found = new List<(int, string)>();
        string folder = Path.GetDirectoryName(Path.GetFullPath(storePath)) ?? ".";
        string prefix = Path.GetFileName(storePath) + ".journal.";
        if (!Directory.Exists(folder)) return found;
        foreach (var file in Directory.EnumerateFiles(folder, prefix + "*"))
            if (int.TryParse(Path.GetFileName(file)[prefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) found.Add((n, file));
        found.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return found;
    }

    /// <summary>Puts into <paramref name="table"/> every journaled record whose key it lacks, and gives the
    /// journal that continues after them. How many were taken in <paramref name="taken"/>.</summary>
    public static AnalyticsQueueJournal Replay(string storePath, OrderedDictionary<object, object?> table, out int taken)
    {
        taken = 0;
        int next = 0;
        foreach (var (n, file) in Files(storePath))
        {
            next = Math.Max(next, n + 1);
            var read = SafeFile.Read(file);
            if (read.Bytes == null)
            {
                if (read.State != FileState.Missing) Log.Warning($"Analytics: the queue's journal {file} cannot be read ({read.Problem})");
                continue;
            }
            byte[] bytes = read.Bytes;
            for (int at = 0; at + 8 <= bytes.Length;)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
                if (length < 7 || length > bytes.Length - at - 8) break; // cut short by a kill: the rest never reached the disk
                var body = bytes.AsSpan(at + 8, length);
                if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4)) != Crc32.Of(body))
                {
                    Log.Warning($"Analytics: an entry of the queue's journal {file} is damaged; the records after it in that file are skipped");
                    break;
                }
                object? entry;
                try { entry = BinMsg.DecodeWhole(body.ToArray()); }
                catch (CodecException) { entry = null; }
                if (entry is OrderedDictionary<object, object?> records)
                    foreach (var pair in records)
                        if (table.TryAdd(pair.Key, pair.Value)) taken++;
                at += 8 + length;
            }
        }
        return new AnalyticsQueueJournal(storePath, next);
    }

    /// <summary>Appends one entry of records to the current file and flushes it to the disk.</summary>
    public void Append(OrderedDictionary<object, object?> records)
    {
        byte[] body = BinMsg.Encode(records, 256);
        var head = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(head, body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), Crc32.Of(body));
        string file = FileOf(generation);
        bool fresh = !File.Exists(file);
        using (var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            stream.Write(head);
            stream.Write(body);
            stream.Flush(flushToDisk: true);
        }
        if (fresh) SafeFile.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(file)));
    }

    /// <summary>Closes the current file: later entries go to a new one. Gives the generation closed.</summary>
    public int Rotate() => generation++;

    /// <summary>Deletes the journals up to and including <paramref name="upto"/> (their records are in the
    /// store file now).</summary>
    public void DropUpTo(int upto)
    {
        foreach (var (n, file) in Files(storePath))
        {
            if (n > upto) break;
            try { File.Delete(file); }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Analytics: the queue's journal {file} could not be deleted: {error.Message}");
            }
        }
    }
}
