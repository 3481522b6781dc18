using Trekka.Engine;
using System.Reflection;

namespace Trekka;

// Records: objects of classes the format has no other form for, written field by field with their type's
// module and full name, and referenced by number once written.
public sealed partial class BinMsg
{
    HashSet<object>? recordsInProgress;

    static FieldInfo[] RecordFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsLiteral)
            .OrderBy(f => f.MetadataToken)
            .ToArray();

    void PutRecord(object value)
    {
        usedObjects ??= new Dictionary<object, int>(64, ReferenceEqualityComparer.Instance);
        if (usedObjects.TryGetValue(value, out int number))
        {
            PutByte(24);
            PutInt(number);
            return;
        }
        recordsInProgress ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
        if (!recordsInProgress.Add(value)) throw Fail($"a {value.GetType().Name} record contains itself");
        var type = value.GetType();
        var fields = RecordFields(type);
        PutByte(25);
        PutString(type.Assembly.GetName().Name ?? "");
        PutString(type.FullName ?? type.Name);
        PutInt(fields.Length);
        foreach (var field in fields)
        {
            PutString(field.Name);
            WriteValue(field.GetValue(field.IsStatic ? null : value));
        }
        recordsInProgress.Remove(value);
        usedObjects[value] = objectCounter++;
    }

    object? ReadRecordReference()
    {
        int number = ReadValue() is int n ? n : throw Fail("a record reference is not a number");
        if (number < 0 || number >= objects!.Count) throw Fail($"a reference to record {number}, which has not been given");
        return objects[number];
    }

    /// <summary>Builds a record of a registered type. Fields the type lacks, static fields and values of
    /// another kind are passed over: a file never sets global state or forces a type on a field. A type that
    /// was not registered reads as null, its fields read and dropped.</summary>
    object? ReadRecord()
    {
        ReadString("module name");
        string typeName = ReadString("type name");
        int fieldCount = ReadValue() is int n && n >= 0 ? n : throw Fail("a record's field count is not a count");
        Room(fieldCount, 2);
        object? record = null;
        if (types.TryGetValue(typeName, out var type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
            record = Activator.CreateInstance(type);
        for (int i = 0; i < fieldCount; i++)
        {
            string name = ReadString("field name");
            object? value = ReadValue();
            if (record == null) continue;
            var field = record.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field == null || field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), false)) continue;
            if (value == null ? !field.FieldType.IsValueType : field.FieldType.IsInstanceOfType(value))
                field.SetValue(record, value);
        }
        objects!.Add(record);
        objectCounter++;
        return record;
    }
}
