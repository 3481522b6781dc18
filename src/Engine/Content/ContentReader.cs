/*
 * Turns one parsed JSON document into entities with components. The static build methods make a
 * reader for a single document; Create walks the JSON depth first, sets each object's own keys at
 * once and queues component settings as actions, and ApplySettings runs those actions when the
 * whole tree stands. While they run, the ValueReader can call back into FindInFile, which relies
 * on the ids and top objects that Create collected. The queued actions hold JSON elements, so the
 * caller must keep the document open until the build method returns. A document of the wrong
 * overall shape throws a ContentException, while a smaller fault goes through Fault, which logs,
 * counts and lets the build go on.
 */
using System.Numerics;
using System.Text.Json;

namespace Trekka.Engine.Content;

/// <summary>
/// Builds the objects of one content file (a scene or a template; the format is in content/README.md). All
/// objects and components are made first, in file order (parents before children), then their settings are
/// set, so a reference may point at an object further down the file. A fault in one object, component or
/// setting is logged with the file and the object's path, and the rest is still built. The engine's modules
/// hear of each component as it is added, before its settings are set: a module reads them when it wakes.
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// Each level of objects costs two levels of JSON, the object and its "children" list: in a
    /// scene the nth nested object sits at depth 2n + 1. A file nested beyond MaxDepth fails in
    /// Parse like any syntax fault.
    /// </summary>
    static readonly JsonDocumentOptions jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>
    /// Must name every key that Create and ApplyObject read: a key missing here is reported as
    /// unknown even though it takes effect. Case counts, so "Name" is unknown.
    /// </summary>
    static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal)
    {
        "name", "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides",
    };

    readonly string shown;
    readonly ResourceStore store;
    /// <summary>
    /// Handed to every entity made here and to EntityCopier, so a template placed inside a template
    /// is copied as template objects too.
    /// </summary>
    readonly bool template;
    /// <summary>
    /// Holds only the "id" keys of this document; ids written in a placed template's own file do
    /// not get in here.
    /// </summary>
    readonly Dictionary<string, Entity> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Top objects in file order, which decides who wins in FindInFile when names repeat.
    /// </summary>
    readonly List<Entity> roots = new();
    readonly List<Action> settings = new();
    readonly ValueReader values;

    ContentReader(string shown, ResourceStore store, bool template)
    {
        this.shown = shown;
        this.store = store;
        this.template = template;
        // The lookup is passed as a method because ids and roots are still empty here; it sees
        // whatever they hold when a value is read.
        values = new ValueReader(FindInFile, store);
    }

    /// <summary>The number of faults logged while building.</summary>
    public int Faults { get; private set; }

    /// <summary>Parses a content file; a syntax fault throws a <see cref="ContentException"/> with its line.</summary>
    public static JsonDocument Parse(string text, string shown)
    {
        try { return JsonDocument.Parse(text, jsonOptions); }
        catch (JsonException fault)
        {
            var where = fault.LineNumber is { } line ? $" at line {line + 1}, column {(fault.BytePositionInLine ?? 0) + 1}" : "";
            throw new ContentException($"content/{shown} is not valid JSON{where}: {FirstSentence(fault.Message)}");
        }
    }

    static string FirstSentence(string message)
    {
        // The library ends its message with " LineNumber: ... | BytePositionInLine: ..."; this is
        // cut off because Parse already states the position.
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    /// <summary>Checks the top of a scene file: an object with an "objects" list.</summary>
    public static JsonElement SceneObjects(JsonDocument document, string shown)
    {
        var root = document.RootElement;
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException($"content/{shown} must be an object with an \"objects\" list");
        return objects;
    }

    /// <summary>Builds a scene's objects (inside the runtime's construction, so they wake afterwards).</summary>
    public static int BuildScene(JsonDocument document, string shown, ResourceStore store)
    {
        var reader = new ContentReader(shown, store, template: false);
        // A null result needs no handling here: Create has already logged and counted the fault,
        // and the next object is built regardless.
        foreach (var item in SceneObjects(document, shown).EnumerateArray()) reader.Create(item, null, "");
        reader.ApplySettings();
        return reader.Faults;
    }

    /// <summary>Builds a template's object tree out of any scene; its root is named <paramref name="name"/>
    /// unless the file names it.</summary>
    public static Entity BuildTemplate(JsonDocument document, string shown, ResourceStore store, string name)
    {
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"content/{shown} must hold one object");
        var reader = new ContentReader(shown, store, template: true);
        // The root is known to be an object, so null here means that the template it places could
        // not be loaded or found.
        var entity = reader.Create(root, null, "", defaultName: name)
                     ?? throw new ContentException($"content/{shown} holds no usable object");
        reader.ApplySettings();
        return entity;
    }

    void Fault(string where, string message)
    {
        Faults++;
        Log.Error(where.Length > 0 ? $"content/{shown}: object '{where}': {message}" : $"content/{shown}: {message}");
    }

    /// <summary>
    /// Returns null when the object cannot be made, and then its components and children are
    /// skipped with it. A null parent makes a top object.
    /// </summary>
    Entity? Create(JsonElement json, Transform? parent, string parentPath, string? defaultName = null)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Fault(parentPath, $"{Short(json)} is not an object");
            return null;
        }
        // Both texts are read before the object's path exists, so their faults are logged under
        // the parent. A "template" that is empty or not text counts as absent after its fault, and
        // a plain entity is made.
        string? name = Text(json, "name", parentPath);
        string? templatePath = Text(json, "template", parentPath);
        string path = Join(parentPath, name ?? defaultName ?? templatePath?.Split('/').Last() ?? "Entity");

        foreach (var property in json.EnumerateObject())
            if (!objectKeys.Contains(property.Name))
                Fault(path, $"unknown key '{property.Name}' (an object has {string.Join(", ", objectKeys)})");

        Entity entity;
        if (templatePath != null)
        {
            Entity? prototype;
            try { prototype = store.Load<Entity>(templatePath); }
            catch (ContentException fault) { Fault(path, fault.Message); return null; }
            if (prototype == null)
            {
                Fault(path, $"no template at resource path '{templatePath}'");
                return null;
            }
            // The name, overrides and children below land on the copy, not on the prototype.
            // Without a "name" the copy keeps the prototype's name, whatever the path in messages
            // says.
            entity = EntityCopier.Copy(prototype, template);
            if (name != null) entity.Name = name;
        }
        else entity = new Entity(name ?? defaultName ?? "Entity", template);

        // The pose in the file is local, so the parent is attached without keeping the world pose;
        // a copied template likewise keeps its local pose under the new parent.
        if (parent != null) entity.Transform.SetParent(parent, keepWorldPose: false);
        else roots.Add(entity);

        // Only keys that are present change anything, so a placed template keeps its own tag,
        // layer and pose for the rest.
        ApplyObject(entity, json, path);

        if (Text(json, "id", path) is { } id)
        {
            // The first object keeps the id; the second is still built but cannot be reached by
            // it.
            if (!ids.TryAdd(id, entity)) Fault(path, $"the id '{id}' is used twice in this file");
        }

        if (json.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) Fault(path, "\"components\" must be a list");
            else foreach (var component in components.EnumerateArray()) AddComponent(entity, component, path);
        }
        // Runs after "components", so an override's settings are queued later and win over theirs
        // on the same component, and before "children", so its paths cannot reach objects that
        // this file adds below the template.
        if (json.TryGetProperty("overrides", out var overrides))
        {
            if (templatePath == null) Fault(path, "\"overrides\" belong to a placed template");
            else if (overrides.ValueKind != JsonValueKind.Object) Fault(path, "\"overrides\" must be an object");
            else foreach (var property in overrides.EnumerateObject()) Override(entity, property, path);
        }
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) Fault(path, "\"children\" must be a list");
            else foreach (var child in children.EnumerateArray()) Create(child, entity.Transform, path);
        }
        return entity;
    }

    /// <summary>The object's own settings: tag, layer, active flag and local pose.</summary>
    void ApplyObject(Entity entity, JsonElement json, string path)
    {
        if (Text(json, "tag", path) is { } tag) entity.Tag = tag;
        if (json.TryGetProperty("layer", out var layer))
        {
            // TryGetInt32 throws on a value that is not a number, hence the kind test first; a
            // fraction such as 1.5 fails it and is logged.
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var n) && n >= 0 && n < 32) entity.Layer = n;
            else Fault(path, $"layer {Short(layer)} is not a number from 0 to 31");
        }
        if (json.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) entity.SetActive(active.GetBoolean());
            else Fault(path, $"active {Short(active)} is not true or false");
        }
        var t = entity.Transform;
        Try(path, "position", json, p => t.LocalPosition = (Vector3)values.Read(p, typeof(Vector3))!);
        Try(path, "rotation", json, r => t.LocalRotation = ValueReader.ReadRotation(r));
        // A single number scales all axes: 2 gives (2, 2, 2).
        Try(path, "scale", json, s => t.LocalScale = s.ValueKind == JsonValueKind.Number
            ? new Vector3(s.GetSingle())
            : ReadScale((Vector3)values.Read(s, typeof(Vector3))!, s));
    }

    /// <summary>
    /// A scale of two numbers gets a Z of 1, so [2, 3] becomes (2, 3, 1) and depth is left
    /// unscaled.
    /// </summary>
    static Vector3 ReadScale(Vector3 read, JsonElement json) => json.GetArrayLength() == 2 ? read with { Z = 1 } : read;

    /// <summary>
    /// An absent key or a ContentException leaves the old value in place; any other exception
    /// passes through and ends the build.
    /// </summary>
    void Try(string path, string key, JsonElement json, Action<JsonElement> apply)
    {
        if (!json.TryGetProperty(key, out var value)) return;
        try { apply(value); }
        catch (ContentException fault) { Fault(path, $"{key}: {fault.Message}"); }
    }

    void AddComponent(Entity entity, JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            Fault(path, $"a component must be an object with a \"type\": {Short(json)}");
            return;
        }
        // Resolve sets an error whenever it returns null, which the error! below relies on.
        var type = ContentTypes.Resolve(typeName.GetString()!, out var error);
        if (type == null) { Fault(path, error!); return; }
        Component component;
        try { component = entity.AddComponent(type); }
        catch (Exception exception) { Fault(path, $"the {type.Name} cannot be added: {exception.Message}"); return; }
        // Reached only when the component was added, so a refused one leaves no settings in the
        // queue.
        QueueSettings(component, json, path, skipType: true);
    }

    /// <summary>"Type" or "child/path/Type" sets a component of the placed template; "child/path" alone sets
    /// that object's own keys (name, tag, layer, active, pose).</summary>
    void Override(Entity placed, JsonProperty property, string path)
    {
        var key = property.Name;
        // "Body/Wheel/Spinner" splits into the object path "Body/Wheel" and the type "Spinner"; a
        // key without a slash aims at the placed object itself.
        int slash = key.LastIndexOf('/');
        string objectPath = slash < 0 ? "" : key[..slash];
        string last = key[(slash + 1)..];
        var target = objectPath.Length == 0 ? placed.Transform : placed.Transform.Find(objectPath);
        // The error is dropped because the last part may be an object's name. The component
        // reading is tried first and wins if both fit.
        var type = target == null ? null : ContentTypes.Resolve(last, out _);
        if (target != null && type != null && target.Entity.GetComponent(type) is { } component)
        {
            if (property.Value.ValueKind != JsonValueKind.Object) { Fault(path, $"override '{key}' must be an object of settings"); return; }
            QueueSettings(component, property.Value, Join(path, objectPath), skipType: false);
            return;
        }
        var child = placed.Transform.Find(key);
        if (child != null && property.Value.ValueKind == JsonValueKind.Object)
        {
            var childPath = Join(path, key);
            foreach (var p in property.Value.EnumerateObject())
                if (p.Name is not ("name" or "tag" or "layer" or "active" or "position" or "rotation" or "scale"))
                    Fault(childPath, $"an override of an object sets only its name, tag, layer, active flag and pose, not '{p.Name}'");
            // Takes effect at once, name included: after "Wheel" is renamed to "Front", later
            // override keys must say "Front/Spinner".
            ApplyObject(child.Entity, property.Value, childPath);
            if (Text(property.Value, "name", childPath) is { } newName) child.Entity.Name = newName;
            return;
        }
        Fault(path, $"override '{key}' names no component or object of the template");
    }

    void QueueSettings(Component component, JsonElement json, string path, bool skipType)
    {
        var type = component.GetType();
        // A setting given twice is queued twice, and the later one wins.
        foreach (var property in json.EnumerateObject())
        {
            if (skipType && property.Name == "type") continue;
            // The enabled flag is set now, not queued, unless the type has a content member called
            // "enabled", which is then treated as an ordinary setting.
            if (property.Name == "enabled" && component is Behaviour behaviour && ContentMembers.Find(type, "enabled") == null)
            {
                if (property.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) behaviour.Enabled = property.Value.GetBoolean();
                else Fault(path, $"{type.Name}.enabled is not true or false");
                continue;
            }
            // Names are checked now and values only when the queue runs, so unknown settings are
            // logged ahead of bad values.
            var member = ContentMembers.Find(type, property.Name);
            if (member == null)
            {
                Fault(path, $"{type.Name} has no setting '{property.Name}'");
                continue;
            }
            var value = property.Value;
            settings.Add(() =>
            {
                try { member.Set(component, values.Read(value, member.Type)); }
                catch (ContentException fault) { Fault(path, $"{type.Name}.{member.Name}: {fault.Message}"); }
                catch (Exception exception)
                {
                    // Reflection wraps what a setter throws; the inner exception carries the
                    // message that tells the reader something.
                    var inner = exception is System.Reflection.TargetInvocationException { InnerException: { } e } ? e : exception;
                    Fault(path, $"{type.Name}.{member.Name} could not be set: {inner.Message}");
                }
            });
        }
    }

    void ApplySettings()
    {
        // An action must not queue another one, since a list that changes during foreach throws.
        foreach (var set in settings) set();
        settings.Clear();
    }

    /// <summary>An object of this file by id, else by a path of names from one of the file's top objects
    /// ("Car/FrontWheel"), else by a path below a top object.</summary>
    Entity? FindInFile(string reference)
    {
        // An id beats a path. Names are compared as they stand when settings run, after any
        // renaming by overrides.
        if (ids.TryGetValue(reference, out var byId)) return byId;
        // Splits only at the first slash: "Car/Body/Wheel" gives "Car" and "Body/Wheel". If the
        // first "Car" has no such child, the next top object of that name is tried.
        var parts = reference.Split('/', 2);
        foreach (var root in roots)
            if (root.Name == parts[0])
            {
                if (parts.Length == 1) return root;
                if (root.Transform.Find(parts[1]) is { } found) return found.Entity;
            }
        foreach (var root in roots)
            if (root.Transform.Find(reference) is { } below) return below.Entity;
        return null;
    }

    /// <summary>
    /// Null means absent or unusable, and only the second logs a fault; an explicit JSON null
    /// counts as unusable.
    /// </summary>
    string? Text(JsonElement json, string key, string path)
    {
        if (!json.TryGetProperty(key, out var value)) return null;
        if (value.ValueKind == JsonValueKind.String && value.GetString()!.Length > 0) return value.GetString();
        Fault(path, $"\"{key}\" must be a non-empty text, not {Short(value)}");
        return null;
    }

    /// <summary>
    /// An empty side adds no slash, so an override on the placed object itself keeps that object's
    /// path.
    /// </summary>
    static string Join(string parent, string name) => parent.Length == 0 ? name : name.Length == 0 ? parent : parent + "/" + name;

    static string Short(JsonElement json)
    {
        var text = json.GetRawText();
        // 57 characters plus the dots keep the excerpt within 60.
        return text.Length > 60 ? text[..57] + "..." : text;
    }
}
