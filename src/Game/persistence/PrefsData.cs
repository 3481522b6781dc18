using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Platform;

namespace Trekka;

public static partial class Prefs
{
    /// <summary>
    /// One store: a table of string keys to values (null, bool, int, string, string array, value array,
    /// date-time, nested table), read whole when opened and written whole by <see cref="Save"/> only when it
    /// changed. Typed reads give the default for an absent key, a null, or a value of another kind.
    /// </summary>
    public sealed class Data : IEnumerable<KeyValuePair<object, object?>>
    {
        bool dirty;
        readonly string id;
        readonly bool temporary;
        OrderedDictionary<object, object?> data;
        readonly int initialSize;
        readonly bool canSave;

        public Data(string id, bool temporary)
        {
            this.id = id;
            this.temporary = temporary;
            var root = ReadStore(id, temporary, NotATable, out int size, out canSave);
            initialSize = size >= 0 ? size : 256;
            data = root as OrderedDictionary<object, object?> ?? new OrderedDictionary<object, object?>(16);
        }

        public string Id => id;
        public bool Temporary => temporary;
        public bool IsDirty => dirty;

        /// <summary>False when the store's file is there but could not be read (or a folder stands in its place):
        /// the store then lives in memory only, and its file is never written over this run. Also false in a
        /// read-only data folder.</summary>
        public bool CanSave => canSave && !DataFolders.IsReadOnly;

        /// <summary>The file's size when the store was opened (256 without a file): the encoder's size estimate.</summary>
        public int InitialSize => initialSize;

        /// <summary>True once <see cref="CloseAll"/> dropped this store; a fresh <see cref="Load"/> reads the file again.</summary>
        public bool IsStale { get; internal set; }

        /// <summary>A store file holds one table; any other value means the file is damaged.</summary>
        static string? NotATable(object? root) =>
            root is OrderedDictionary<object, object?> ? null : $"it holds a {root?.GetType().Name ?? "null"}, not a table";

        public object? this[string key]
        {
            get => data.TryGetValue(key, out object? value) ? value : null;
            set => Set(key, value);
        }

        /// <summary>Puts the value under the key and marks the store changed, also when the value is the same.</summary>
        public void Set(string key, object? value)
        {
            data[key] = value;
            dirty = true;
        }

        public bool HasKey(string key) => data.ContainsKey(key);

        /// <summary>On a store with entries: removes the key (present or not) and marks the store changed.</summary>
        public void DeleteKey(string key)
        {
            if (data.Count == 0) return;
            data.Remove(key);
            dirty = true;
        }

        public void DeleteAll()
        {
            if (data.Count == 0) return;
            data.Clear();
            dirty = true;
        }

        /// <summary>The value when it is a T; otherwise <paramref name="defaultValue"/>.</summary>
        public T Get<T>(string key, T defaultValue) =>
            data.TryGetValue(key, out object? value) && value is T typed ? typed : defaultValue;

        /// <summary>The value when it is a T; the default of T when absent, null, or of another kind (the last
        /// with a warning, as it means two owners disagree about a key).</summary>
        public T? Get<T>(string key)
        {
            if (!data.TryGetValue(key, out object? value) || value == null) return default;
            if (value is T typed) return typed;
            Log.Warning($"Prefs: \"{key}\" of the store \"{id}\" holds a {value.GetType().Name}, not a {typeof(T).Name}");
            return default;
        }

        /// <summary>The table itself, not a copy.</summary>
        public OrderedDictionary<object, object?> GetData() => data;

        /// <summary>Takes the given table (not a copy) when it or the current one has entries.</summary>
        public void SetData(OrderedDictionary<object, object?> table)
        {
            if (data.Count == 0 && table.Count == 0) return;
            data = table;
            dirty = true;
        }

        internal void MarkChanged() => dirty = true;

        /// <summary>
        /// Writes the store when it changed, through a temporary file and a move. A temporary store is never
        /// written. A failed write is logged, leaves the store marked changed for the next save, and gives false.
        /// A store whose file could not be read is not written (it said so once when opened) and gives false.
        /// </summary>
        public bool Save()
        {
            if (!dirty || temporary || string.IsNullOrEmpty(id) || IsStale) return true;
            if (!CanSave) return false;
            try
            {
                Write(id, BinMsg.Encode(data, initialSize + 32), temporary);
                dirty = false;
                return true;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or CodecException)
            {
                Log.Warning($"Prefs: the store \"{id}\" could not be saved: {error.Message}");
                return false;
            }
        }

        public IEnumerator<KeyValuePair<object, object?>> GetEnumerator() => data.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
