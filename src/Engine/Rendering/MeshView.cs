using System.Numerics;
using Trekka.Engine.Input;

namespace Trekka.Engine.Rendering;

/// <summary>A ray's hit on a drawn mesh: where, how far, and the texture coordinate there.</summary>
public readonly record struct MeshHit(MeshView View, Vector3 Point, float Distance, Vector2 TextureCoord, int Triangle);

/// <summary>Draws a mesh at its object with a material's effect.</summary>
public sealed class MeshView : Renderer
{
    Vector3[] world = Array.Empty<Vector3>();
    Vector3[]? placedFrom;
    int placedAt = -1;

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public Color Colour { get; set; } = Color.White;
    public MaskInteraction MaskInteraction { get; set; }

    protected internal override void Emit(DrawEmitter emitter)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.Vertices.Length == 0) return;
        var material = Material ?? new Material(Effects.Sprite);
        // World positions are worked out again only when the object moved or the mesh got new vertices.
        if (world.Length != mesh.Vertices.Length || !ReferenceEquals(placedFrom, mesh.Vertices) || placedAt != Transform.Version)
        {
            if (world.Length != mesh.Vertices.Length) world = new Vector3[mesh.Vertices.Length];
            var m = Transform.LocalToWorld;
            for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(mesh.Vertices[i], m);
            placedFrom = mesh.Vertices;
            placedAt = Transform.Version;
        }
        var state = DrawState.Default;
        state.Stencil = MaskInteraction switch
        {
            MaskInteraction.VisibleInsideMask => StencilUse.InsideMask,
            MaskInteraction.VisibleOutsideMask => StencilUse.OutsideMask,
            _ => StencilUse.None,
        };
        emitter.BeginMesh(mesh, Transform.LocalToWorld);
        try { Effects.Find(material.Effect).Emit(emitter, new EffectInput(world, mesh, material, Colour, state)); }
        finally { emitter.EndMesh(); }
    }

    /// <summary>Where a world ray meets this mesh, with the texture coordinate there.</summary>
    public bool Raycast(Ray ray, out MeshHit hit)
    {
        hit = default;
        if (Mesh == null || !IsActiveAndEnabled) return false;
        var toLocal = Transform.WorldToLocal;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!Mesh.Raycast(new Ray(origin, direction), out float t, out var uv, out int tri)) return false;
        var localPoint = origin + direction * t;
        var point = Transform.TransformPoint(localPoint);
        hit = new MeshHit(this, point, Vector3.Distance(ray.Origin, point), uv, tri);
        return true;
    }

    /// <summary>The nearest drawn mesh that a world ray meets.</summary>
    public static bool RaycastAll(Ray ray, out MeshHit hit)
    {
        hit = default;
        bool found = false, tie = false;
        // The enabled meshes, not the whole scene: a stroke asks this every frame. Two hits at one distance
        // go to the one first in the scene, so only then is the scene walked for its order.
        var enabled = EnabledList<MeshView>.Of(Runtime.Current);
        if (enabled == null) return false;
        foreach (var view in enabled)
        {
            if (!view.Raycast(ray, out var h)) continue;
            if (found && h.Distance == hit.Distance) tie = true;
            else if (!found || h.Distance < hit.Distance) { hit = h; found = true; tie = false; }
        }
        if (!tie) return found;
        found = false;
        foreach (var view in Entity.FindAll<MeshView>())
            if (view.Raycast(ray, out var h) && (!found || h.Distance < hit.Distance)) { hit = h; found = true; }
        return found;
    }

    protected override void OnEnabled() => EnabledList<MeshView>.Add(this);

    protected override void OnDisabled() => EnabledList<MeshView>.Remove(this);
}
