using Trekka.Engine;

namespace VantryCore.Utils;

/// <summary>
/// A dictionary that content and saved data can hold as two lists: before it is written the pairs go into
/// <see cref="_keys"/> and <see cref="_values"/> in enumeration order; after it is read they come back from
/// them, and the lists are dropped.
/// </summary>
public class SerializedDictionary<K, V> : Dictionary<K, V> where K : notnull
{
    static readonly bool checkedTypes = CheckTypes();

    public List<K>? _keys;
    public List<V>? _values;

    public SerializedDictionary() => _ = checkedTypes;

    public void OnBeforeSerialize()
    {
        _keys = new List<K>(Keys);
        _values = new List<V>(Values);
    }

    public void OnAfterDeserialize()
    {
        Clear();
        if (_keys != null)
            for (int i = 0; i < _keys.Count; i++)
            {
                // A value list shorter than the key list, or a repeated key, must not lose the rest.
                V value = _values != null && i < _values.Count ? _values[i] : default!;
                this[_keys[i]] = value;
            }
        _keys = null;
        _values = null;
    }

    static bool CheckTypes()
    {
        if (!Serializable(typeof(K)) || !Serializable(typeof(V)))
            Log.Error("SerializedDictionary: Types need to be serializable.");
        return true;
    }

    static bool Serializable(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type.IsValueType
        || typeof(EngineObject).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) != null;
}
