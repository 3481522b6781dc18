using System.Numerics;

namespace Trekka.Engine.Rendering;

/// <summary>
/// Turns a mesh drawn with a material into batches. Effects run on the CPU when the frame is built, so every
/// backend draws them the same way with plain textured triangles.
/// </summary>
public interface IEffect
{
    void Emit(DrawEmitter emitter, EffectInput input);
}

/// <summary>What an effect draws: world-space vertices of one mesh, its material and the renderer's state.</summary>
public readonly ref struct EffectInput
{
    public EffectInput(ReadOnlySpan<Vector3> world, Mesh mesh, Material material, Color tint, DrawState state)
    { World = world; Mesh = mesh; Material = material; Tint = tint; State = state; }

    public ReadOnlySpan<Vector3> World { get; }
    public Mesh Mesh { get; }
    public Material Material { get; }
    public Color Tint { get; }
    public DrawState State { get; }
}

/// <summary>The named effects that materials use.</summary>
public static class Effects
{
    /// <summary>Texture times vertex colour times "_Color".</summary>
    public const string Sprite = "Sprite";
    /// <summary>The painting effect: draws "_PaintTex" (else "_MainTex").</summary>
    public const string Paint = "Pigmo";
    /// <summary>A vertical gradient from "_Color2" at the top to "_Color" at the bottom, over the texture if any (one
    /// colour alone fills it).</summary>
    public const string Sky = "Sky";
    /// <summary>The texture with the global reflection over it: "_GlobalReflectionTexture" sampled inside the
    /// quad that "_UP" (upper left xy, upper right xy) and "_BT" (bottom left xy, bottom right xy) give in its
    /// viewport, at "_GlobalReflectionVisibility" opacity; "_GlobalReflectionMagnitude" shifts it sideways.</summary>
    public const string Reflection = "Reflection";
    /// <summary>Ribbons drawn once where they overlap: the stencil reference is "_StencilMask".</summary>
    public const string StencilGeometry = "Custom/StencilGeometry";

    public const string PaintTexture = "_PaintTex";
    public const string SecondColour = "_Color2";
    public const string StencilMask = "_StencilMask";
    public const string GlobalReflectionTexture = "_GlobalReflectionTexture";
    public const string GlobalReflectionVisibility = "_GlobalReflectionVisibility";
    public const string GlobalReflectionMagnitude = "_GlobalReflectionMagnitude";
    public const string Up = "_UP";
    public const string Bottom = "_BT";

    static readonly Dictionary<string, IEffect> known = new(StringComparer.Ordinal)
    {
        [Sprite] = new PlainEffect(Material.MainTextureName),
        ["Unlit"] = new PlainEffect(Material.MainTextureName),
        [Paint] = new PlainEffect(PaintTexture),
        [Sky] = new SkyEffect(),
        [Reflection] = new ReflectionEffect(),
        [StencilGeometry] = new StencilGeometryEffect(),
    };

    public static bool Exists(string name) => known.ContainsKey(name);

    /// <summary>The effect of that name; an unknown name draws as <see cref="Sprite"/> (and says so once).</summary>
    public static IEffect Find(string name)
    {
        if (known.TryGetValue(name, out var e)) return e;
        lock (warned) if (warned.Add(name)) Log.Warning($"Unknown effect \"{name}\"; drawing it as a plain sprite");
        return known[Sprite];
    }

    static readonly HashSet<string> warned = new();

    public static void Register(string name, IEffect effect) => known[name] = effect;

    internal static Vector2[] PlacedUvs(Mesh mesh, Material material, string textureName)
    {
        var offset = material.GetTextureOffset(textureName);
        var scale = material.GetTextureScale(textureName);
        // The texture where the mesh puts it: the mesh's own coordinates, without a copy every frame.
        if (offset == Vector2.Zero && scale == Vector2.One && mesh.Uvs.Length == mesh.Vertices.Length) return mesh.Uvs;
        var uvs = new Vector2[mesh.Vertices.Length];
        for (int i = 0; i < uvs.Length; i++) uvs[i] = (i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero) * scale + offset;
        return uvs;
    }

    sealed class PlainEffect : IEffect
    {
        readonly string textureName;
        public PlainEffect(string textureName) => this.textureName = textureName;

        public void Emit(DrawEmitter emitter, EffectInput input)
        {
            var m = input.Material;
            var name = m.HasTexture(textureName) ? textureName : Material.MainTextureName;
            var texture = m.GetTexture(name);
            var tint = input.Tint * m.Colour;
            emitter.Triangles(texture, input.World, PlacedUvs(input.Mesh, m, name), input.Mesh.Colours, input.Mesh.Triangles, tint, input.State);
        }
    }

    sealed class SkyEffect : IEffect
    {
        public void Emit(DrawEmitter emitter, EffectInput input)
        {
            var m = input.Material;
            var bottom = m.GetColour(Material.ColourName);
            var top = m.HasColour(SecondColour) ? m.GetColour(SecondColour) : bottom;
            var mesh = input.Mesh;
            var colours = new Color32[mesh.Vertices.Length];
            for (int i = 0; i < colours.Length; i++)
            {
                float v = i < mesh.Uvs.Length ? mesh.Uvs[i].Y : 0;
                Color baseColour = i < mesh.Colours.Length ? mesh.Colours[i] : Color.White;
                colours[i] = (baseColour * Color.Lerp(bottom, top, v)).ToColor32();
            }
            emitter.Triangles(m.MainTexture, input.World, PlacedUvs(mesh, m, Material.MainTextureName), colours, mesh.Triangles, input.Tint, input.State);
        }
    }

    sealed class ReflectionEffect : IEffect
    {
        public void Emit(DrawEmitter emitter, EffectInput input)
        {
            var m = input.Material;
            var mesh = input.Mesh;
            emitter.Triangles(m.MainTexture, input.World, PlacedUvs(mesh, m, Material.MainTextureName), mesh.Colours, mesh.Triangles, input.Tint * m.Colour, input.State);
            float visibility = EffectGlobals.GetFloat(GlobalReflectionVisibility);
            var target = EffectGlobals.GetRenderTarget(GlobalReflectionTexture);
            var still = EffectGlobals.GetTexture(GlobalReflectionTexture);
            if (visibility <= 0 || (target == null && still == null)) return;
            var up = EffectGlobals.GetVector(Up);
            var bt = EffectGlobals.GetVector(Bottom);
            float shift = EffectGlobals.GetFloat(GlobalReflectionMagnitude) * 0.01f;
            var uvs = new Vector2[mesh.Vertices.Length];
            for (int i = 0; i < uvs.Length; i++)
            {
                var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
                var bottom = Vector2.Lerp(new(bt.X, bt.Y), new(bt.Z, bt.W), uv.X);
                var upper = Vector2.Lerp(new(up.X, up.Y), new(up.Z, up.W), uv.X);
                uvs[i] = Vector2.Lerp(bottom, upper, uv.Y) + new Vector2(shift, 0);
            }
            var state = input.State;
            emitter.Triangles(still, input.World, uvs, mesh.Colours, mesh.Triangles, new Color(1, 1, 1, Math.Clamp(visibility, 0, 1)) * input.Tint, state, target);
        }
    }

    sealed class StencilGeometryEffect : IEffect
    {
        public void Emit(DrawEmitter emitter, EffectInput input)
        {
            var m = input.Material;
            var state = input.State;
            state.Stencil = StencilUse.DrawOnceReplace;
            state.StencilRef = (byte)Math.Clamp(m.GetInt(StencilMask), 0, 255);
            emitter.Triangles(m.MainTexture, input.World, PlacedUvs(input.Mesh, m, Material.MainTextureName), input.Mesh.Colours, input.Mesh.Triangles, input.Tint * m.Colour, state);
        }
    }
}
