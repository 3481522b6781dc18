/*
 * Keeps the values that effects draw with, keyed by property name, in one dictionary per kind of
 * value. A material owns its own tables, while the global tables are static and so shared by the
 * whole process. Neither side falls back to the other: a name missing from a material gives a
 * fixed default, not the global value. Setters add or overwrite without checking the name, and
 * getters do not throw for an unknown one.
 */
using System.Numerics;

namespace Trekka.Engine.Rendering;

/// <summary>
/// A named effect with its properties: textures (each with an offset and scale), colours, floats, vectors.
/// "_MainTex" and "_Color" are the main texture and colour. Copying a material copies its values.
/// </summary>
public sealed class Material : EngineObject
{
    readonly Dictionary<string, Texture?> textures = new();
    /// <summary>
    /// Kept apart from the textures, so an offset or scale can be set before its texture and
    /// survives a change of texture.
    /// </summary>
    readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> placements = new();
    readonly Dictionary<string, Color> colours = new();
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Vector4> vectors = new();

    public const string MainTextureName = "_MainTex";
    public const string ColourName = "_Color";

    public Material(string effect) { Effect = effect; Name = effect; }

    /// <summary>
    /// The tables are copied entry by entry, so later sets on either material leave the other
    /// alone. The texture objects themselves are shared, not cloned.
    /// </summary>
    public Material(Material source)
    {
        Effect = source.Effect;
        Name = source.Name;
        foreach (var p in source.textures) textures[p.Key] = p.Value;
        foreach (var p in source.placements) placements[p.Key] = p.Value;
        foreach (var p in source.colours) colours[p.Key] = p.Value;
        foreach (var p in source.floats) floats[p.Key] = p.Value;
        foreach (var p in source.vectors) vectors[p.Key] = p.Value;
        RenderQueue = source.RenderQueue;
    }

    /// <summary>The effect's name, as <see cref="Effects"/> knows it.</summary>
    public string Effect { get; set; }

    public int RenderQueue { get; set; } = 3000;

    public Texture? MainTexture { get => GetTexture(MainTextureName); set => SetTexture(MainTextureName, value); }
    public Color Colour { get => HasColour(ColourName) ? colours[ColourName] : Color.White; set => SetColour(ColourName, value); }

    public void SetTexture(string name, Texture? texture) => textures[name] = texture;
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    /// <summary>
    /// Tells whether the name was ever set, not whether a texture is there: after setting null this
    /// is true while GetTexture returns null.
    /// </summary>
    public bool HasTexture(string name) => textures.ContainsKey(name);

    public Vector2 GetTextureOffset(string name) => placements.TryGetValue(name, out var p) ? p.Offset : Vector2.Zero;
    public Vector2 GetTextureScale(string name) => placements.TryGetValue(name, out var p) ? p.Scale : Vector2.One;
    /// <summary>
    /// The pair is replaced whole, so the other half is read back first. An offset of (0.5, 0) on
    /// an untouched name stores ((0.5, 0), (1, 1)).
    /// </summary>
    public void SetTextureOffset(string name, Vector2 offset) => placements[name] = (offset, GetTextureScale(name));
    public void SetTextureScale(string name, Vector2 scale) => placements[name] = (GetTextureOffset(name), scale);

    public void SetColour(string name, Color colour) => colours[name] = colour;
    public Color GetColour(string name) => colours.TryGetValue(name, out var c) ? c : Color.White;
    public bool HasColour(string name) => colours.ContainsKey(name);

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0;
    /// <summary>
    /// Shares the float table, so SetInt and SetFloat on one name overwrite each other and HasFloat
    /// sees both. Whole numbers beyond 16777216 may be rounded: 16777217 reads back as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => floats[name] = value;
    /// <summary>
    /// The cast drops the fraction towards zero: 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
}

/// <summary>Values that every effect can read ("_GlobalReflectionTexture", "_UP", "_BT", ...).</summary>
public static class EffectGlobals
{
    /// <summary>
    /// Constructing a RenderingModule clears these tables, so values set before that are lost.
    /// </summary>
    static readonly Dictionary<string, Texture?> textures = new();
    static readonly Dictionary<string, RenderTarget?> targets = new();
    static readonly Dictionary<string, float> floats = new();
    static readonly Dictionary<string, Vector4> vectors = new();

    /// <summary>
    /// A name is held as a texture or as a render target, not both: each overload removes the
    /// other's entry, even when given null, so a reader cannot find a stale picture of the other
    /// kind.
    /// </summary>
    public static void SetTexture(string name, Texture? texture) { textures[name] = texture; targets.Remove(name); }
    public static void SetTexture(string name, RenderTarget? target) { targets[name] = target; textures.Remove(name); }
    public static Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public static RenderTarget? GetRenderTarget(string name) => targets.TryGetValue(name, out var t) ? t : null;
    public static void SetFloat(string name, float value) => floats[name] = value;
    public static float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0;
    public static void SetVector(string name, Vector4 value) => vectors[name] = value;
    public static Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>Forgets every value (a new run starts clean).</summary>
    public static void Clear() { textures.Clear(); targets.Clear(); floats.Clear(); vectors.Clear(); }
}
