/*
 * Converts parsed JSON values to typed .NET values by recursion on the target type. Read checks
 * the type in a fixed order: simple values and vectors first, then references, then arrays, lists
 * and dictionaries, and plain records last. The container methods call Read again for each part
 * they hold, and wrap a failure with the item number, key or setting name, so the final message
 * reads as a path to the bad value. References leave the recursion: they go to the lookup for
 * objects of the same file or to the resource store.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Trekka.Engine.Content;

/// <summary>
/// Turns a JSON value of a content file into a value of a field's type: numbers, strings, booleans, enums by
/// name, vectors as [x, y(, z)], colours as "#RRGGBB(AA)", quaternions as a z angle or [x, y, z] degrees,
/// lists, arrays, dictionaries, plain records as objects, and references: "#id" or "#path" to an object of
/// the same file (or a component on it), and a resource path to any asset the resource loaders know
/// (a template for an object or component field). A value that does not fit throws a
/// <see cref="ContentException"/> naming what was wrong.
/// </summary>
internal sealed class ValueReader
{
    /// <summary>
    /// Gets the id or path with its leading '#' already removed. A null result means there is no
    /// such object, which ReadReference turns into an exception.
    /// </summary>
    readonly Func<string, Entity?> findInFile;
    readonly ResourceStore store;

    public ValueReader(Func<string, Entity?> findInFile, ResourceStore store)
    {
        this.findInFile = findInFile;
        this.store = store;
    }

    /// <summary>
    /// The first test that matches the type wins, so the order of the tests is part of the
    /// behaviour. A null result arises only from a JSON null; a value that doesn't fit throws
    /// instead.
    /// </summary>
    public object? Read(JsonElement json, Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            // An int? field accepts null, while a plain int throws here. The message uses the type
            // as declared, which is why the unwrapping waits until after this block.
            if (type.IsValueType && underlying == null) throw new ContentException($"null is not a {Describe(type)}");
            return null;
        }
        if (underlying != null) type = underlying;

        if (type == typeof(string))
            return json.ValueKind == JsonValueKind.String ? json.GetString() : throw Wrong(json, type);
        if (type == typeof(bool))
            return json.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Wrong(json, type) };
        if (type.IsEnum) return ReadEnum(json, type);
        if (IsNumber(type)) return ReadNumber(json, type);
        if (type == typeof(Vector2)) { var v = Floats(json, type, 2, 2); return new Vector2(v[0], v[1]); }
        // Two numbers are enough: [4, 5] gives (4, 5, 0).
        if (type == typeof(Vector3)) { var v = Floats(json, type, 2, 3); return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0); }
        if (type == typeof(Vector4)) { var v = Floats(json, type, 4, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion)) return ReadRotation(json);
        if (type == typeof(Color)) return ReadColor(json);
        // The two forms use different scales: text goes through the hex parser of Color, while an
        // array holds channels from 0 to 255, so it can't share the array form of ReadColor.
        if (type == typeof(Color32)) return json.ValueKind == JsonValueKind.String ? ReadColor(json).ToColor32() : ReadColor32(json);
        if (type == typeof(Rect)) { var v = Floats(json, type, 4, 4); return new Rect(v[0], v[1], v[2], v[3]); }

        // Has to come before the collection and record tests. An asset type is usually an ordinary
        // class, so a JSON object such as {"resource": "..."} would otherwise be read as a record
        // with a setting named "resource".
        if (typeof(EngineObject).IsAssignableFrom(type) || ResourceLoaders.Handles(type)) return ReadReference(json, type);

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            // The items are gathered first because an array needs its length when it is created.
            var items = ReadItems(json, element);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        // The returned type is the one to create, not always the field's own: a field of
        // IReadOnlyList<int> is given a List<int>. It is always generic, so its first type
        // argument is there to read the items with.
        if (ListType(type) is { } listType)
        {
            var list = (IList)Activator.CreateInstance(listType)!;
            foreach (var item in ReadItems(json, listType.GetGenericArguments()[0])) list.Add(item);
            return list;
        }
        if (DictionaryType(type) is { } dictionaryType) return ReadDictionary(json, dictionaryType);
        // Only a concrete type can be instantiated, so object, interfaces and abstract classes
        // fall through to the error below, as does any JSON value that isn't an object.
        if (json.ValueKind == JsonValueKind.Object && type != typeof(object) && !type.IsAbstract && !type.IsInterface)
            return ReadRecord(json, type);
        throw Wrong(json, type);
    }

    List<object?> ReadItems(JsonElement json, Type element)
    {
        if (json.ValueKind != JsonValueKind.Array) throw Wrong(json, typeof(List<>).MakeGenericType(element));
        var items = new List<object?>();
        int index = 0;
        foreach (var item in json.EnumerateArray())
        {
            // Adds the position, counted from zero, at each level. In a list of lists, a bad first
            // number in the third list is reported as "item 2: item 0: ...".
            try { items.Add(Read(item, element)); }
            catch (ContentException fault) { throw new ContentException($"item {index}: {fault.Message}"); }
            index++;
        }
        return items;
    }

    object ReadDictionary(JsonElement json, Type dictionaryType)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Wrong(json, dictionaryType);
        var args = dictionaryType.GetGenericArguments();
        var dictionary = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        foreach (var property in json.EnumerateObject())
        {
            // JSON keys are text, so the key type decides the conversion: text stays as it is, an
            // enum key is matched by name, and "10" becomes 10 for an int key. The invariant
            // culture keeps '.' as the decimal separator on every machine.
            object key = args[0] == typeof(string) ? property.Name
                : args[0].IsEnum ? ParseEnum(property.Name, args[0])
                : IsNumber(args[0]) && double.TryParse(property.Name, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
                    ? Convert.ChangeType(n, args[0], CultureInfo.InvariantCulture)
                    : throw new ContentException($"'{property.Name}' is not a key of type {Describe(args[0])}");
            // Assigning through the indexer lets a repeated key replace the earlier value, where
            // Add would throw.
            try { dictionary[key] = Read(property.Value, args[1]); }
            catch (ContentException fault) { throw new ContentException($"'{property.Name}': {fault.Message}"); }
        }
        return dictionary;
    }

    /// <summary>A plain record: a new instance whose settings are set by name.</summary>
    object ReadRecord(JsonElement json, Type type)
    {
        object instance;
        // Non-public constructors count too, so a type can keep its parameterless one private. An
        // exception thrown inside the constructor ends in the same message.
        try { instance = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception) { throw new ContentException($"a {Describe(type)} cannot be made from content (it needs a constructor without arguments)"); }
        foreach (var property in json.EnumerateObject())
        {
            // An unknown name stops the read, so a misspelt setting is reported and not silently
            // ignored. Members that the JSON leaves out keep what the constructor gave them.
            var member = ContentMembers.Find(type, property.Name)
                         ?? throw new ContentException($"{Describe(type)} has no setting '{property.Name}'");
            try { member.Set(instance, Read(property.Value, member.Type)); }
            catch (ContentException fault) { throw new ContentException($"{property.Name}: {fault.Message}"); }
        }
        return instance;
    }

    /// <summary>
    /// Sorts the value into one of two kinds, then resolves it. Text starting with '#' and {"ref":
    /// "..."} name an object of the same file; other text and {"resource": "..."} name a resource
    /// path. With both properties present as text, "ref" wins.
    /// </summary>
    object? ReadReference(JsonElement json, Type type)
    {
        string? inFile = null, resource = null;
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            if (text.StartsWith('#')) inFile = text[1..];
            else resource = text;
        }
        else if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
            inFile = r.GetString()!.TrimStart('#');
        else if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("resource", out var p) && p.ValueKind == JsonValueKind.String)
            resource = p.GetString();
        else throw Wrong(json, type);

        if (inFile != null)
        {
            // The field type picks what is returned: the object itself, its Transform, or a
            // component on it. An asset type that a file's object can't satisfy reaches the last
            // throw.
            var entity = findInFile(inFile) ?? throw new ContentException($"no object '#{inFile}' in this file");
            if (type.IsInstanceOfType(entity)) return entity;
            if (type == typeof(Transform)) return entity.Transform;
            if (typeof(Component).IsAssignableFrom(type))
                return entity.GetComponent(type) ?? throw new ContentException($"'#{inFile}' has no {Describe(type)}");
            throw new ContentException($"'#{inFile}' is an object, not a {Describe(type)}");
        }
        // The store would only log a malformed path and return null, so it is checked here first
        // to put the actual reason into the exception.
        if (ResourceStore.NormalizePath(resource, out var reason) == null) throw new ContentException(reason);
        var wanted = type == typeof(Transform) ? typeof(Entity) : type;
        // The result is the store's cached asset itself, not a copy, so fields that name the same
        // path share one object while it stays cached.
        var asset = store.Load(wanted, resource!)
                    ?? throw new ContentException($"no {Describe(type)} at resource path '{resource}'");
        return type == typeof(Transform) && asset is Entity e ? e.Transform : asset;
    }

    /// <summary>
    /// A whole number is taken as the underlying value without comparing it to the declared names;
    /// a fraction such as 1.5 is refused.
    /// </summary>
    static object ReadEnum(JsonElement json, Type type)
    {
        if (json.ValueKind == JsonValueKind.String) return ParseEnum(json.GetString()!, type);
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var n)) return Enum.ToObject(type, n);
        throw Wrong(json, type);
    }

    static object ParseEnum(string text, Type type)
    {
        if (text.Trim().Length == 0) throw new ContentException($"an empty text is not a {Describe(type)}");
        // Enum.TryParse also accepts numerals, so the digit test keeps text such as "3" or "-1"
        // from passing as a name. The exact-case attempt comes first so that names differing only
        // in case stay distinct.
        if (Enum.TryParse(type, text, ignoreCase: false, out var exact) && !char.IsDigit(text.TrimStart('-')[0])) return exact!;
        if (Enum.TryParse(type, text, ignoreCase: true, out var loose) && !char.IsDigit(text.TrimStart('-')[0])) return loose!;
        throw new ContentException($"'{text}' is not a {Describe(type)} (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    /// <summary>
    /// Decides for both plain values and dictionary keys. A type added here must also be one that
    /// Convert.ChangeType can produce.
    /// </summary>
    static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long) || type == typeof(short)
        || type == typeof(byte) || type == typeof(sbyte) || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort)
        || type == typeof(decimal);

    static object ReadNumber(JsonElement json, Type type)
    {
        if (json.ValueKind != JsonValueKind.Number) throw Wrong(json, type);
        if (type == typeof(float)) return json.GetSingle();
        if (type == typeof(double)) return json.GetDouble();
        if (type == typeof(decimal)) return json.GetDecimal();
        // Goes through decimal because it holds every long and ulong exactly, where a double would
        // round 9007199254740993. The test is on the value and not the spelling: 3.0 passes as 3,
        // and 3.5 is refused.
        if (!json.TryGetDecimal(out var value) || value != decimal.Truncate(value))
            throw new ContentException($"{json.GetRawText()} is not a whole number");
        // The range check is the conversion itself: 300 for a byte overflows and is reported as
        // out of range.
        try { return Convert.ChangeType(value, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new ContentException($"{json.GetRawText()} is out of the range of {Describe(type)}"); }
    }

    /// <summary>
    /// Both bounds are inclusive, and callers rely on them when they index the result without
    /// checking its length.
    /// </summary>
    static float[] Floats(JsonElement json, Type type, int min, int max)
    {
        if (json.ValueKind != JsonValueKind.Array) throw Wrong(json, type);
        var values = new List<float>();
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw new ContentException($"{json.GetRawText()} is not a {Describe(type)}: {item.GetRawText()} is not a number");
            values.Add(item.GetSingle());
        }
        if (values.Count < min || values.Count > max)
            throw new ContentException($"a {Describe(type)} needs {(min == max ? $"{min}" : $"{min} or {max}")} numbers, not {values.Count}");
        return values.ToArray();
    }

    /// <summary>A z angle in degrees, [x, y, z] euler degrees, or [x, y, z, w] as a quaternion.</summary>
    internal static Quaternion ReadRotation(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.Number) return Rotations.FromEuler(new Vector3(0, 0, json.GetSingle()));
        var v = Floats(json, typeof(Quaternion), 3, 4);
        // Four numbers needn't have unit length: [0, 0, 2, 2] becomes about (0, 0, 0.707, 0.707),
        // a quarter turn about z.
        return v.Length == 3 ? Rotations.FromEuler(new Vector3(v[0], v[1], v[2])) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
    }

    static Color ReadColor(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(json.GetString(), out var c) ? c : throw new ContentException($"'{json.GetString()}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        var v = Floats(json, typeof(Color), 3, 4);
        // Channels are passed on as written, with an alpha of 1 (opaque) when only three are
        // given.
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1);
    }

    static Color32 ReadColor32(JsonElement json)
    {
        var v = Floats(json, typeof(Color32), 3, 4);
        // Rounds before clamping, so 254.6 and 300 both give 255, and -4 gives 0.
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f), 0, 255);
        return new Color32(B(v[0]), B(v[1]), B(v[2]), v.Length > 3 ? B(v[3]) : (byte)255);
    }

    static Type? ListType(Type type)
    {
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        var arg = type.GetGenericArguments()[0];
        if (definition == typeof(List<>)) return type;
        if (definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>) || definition == typeof(IEnumerable<>)
            || definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>))
            return typeof(List<>).MakeGenericType(arg);
        // Another generic collection class is created as itself if it implements IList and has a
        // public parameterless constructor; its items are read as its first type argument.
        if (!type.IsAbstract && typeof(IList).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null) return type;
        return null;
    }

    /// <summary>
    /// Gives the concrete type to create, with the interfaces mapped to Dictionary. Null tells Read
    /// to go on to the record test.
    /// </summary>
    static Type? DictionaryType(Type type)
    {
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(Dictionary<,>)) return type;
        if (definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>))
            return typeof(Dictionary<,>).MakeGenericType(type.GetGenericArguments());
        return null;
    }

    static ContentException Wrong(JsonElement json, Type type)
    {
        var text = json.GetRawText();
        // Keeps the quoted JSON to 60 characters: the first 57 and three dots.
        if (text.Length > 60) text = text[..57] + "...";
        return new ContentException($"{text} is not a {Describe(type)}");
    }

    /// <summary>
    /// Works through nested type arguments, so a dictionary from string to List&lt;int&gt; reads
    /// "Dictionary&lt;text, List&lt;int&gt;&gt;". Enums are tested before the type code because an
    /// enum reports the code of its underlying type and would be called "int".
    /// </summary>
    internal static string Describe(Type type) => type.IsGenericType
        ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(Describe))}>"
        : type.IsEnum ? type.Name : Type.GetTypeCode(type) switch
        {
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Int32 => "int",
            TypeCode.Int64 => "long",
            TypeCode.Boolean => "bool (true or false)",
            TypeCode.String => "text",
            _ => type.Name,
        };
}
