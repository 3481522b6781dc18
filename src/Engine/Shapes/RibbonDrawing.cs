using Trekka.Engine.Rendering;

namespace Trekka.Engine.Shapes;

/// <summary>
/// Draws a ribbon through the named effects: with the renderer's own material when it has one (so a scrolling
/// texture offset or a stencil effect applies), otherwise as a plain sprite with the texture of the sprite
/// named by the renderer (a resource path), or untextured.
/// </summary>
internal sealed class RibbonDrawing
{
    Mesh? mesh;
    Material? plain;
    string loadedSprite = "";
    Texture? spriteTexture;

    public void Draw(DrawEmitter emitter, RibbonMesh ribbon, Material? material, string sprite, Color tint)
    {
        if (ribbon.VertexCount == 0 || ribbon.TriangleCount == 0) return;
        mesh ??= new Mesh();
        mesh.Vertices = ribbon.Positions.ToArray();
        mesh.Uvs = ribbon.Uvs.ToArray();
        mesh.Colours = ribbon.Colors.Select(c => c.ToColor32()).ToArray();
        mesh.Triangles = ribbon.Triangles.ToArray();
        if (material == null)
        {
            if (sprite != loadedSprite)
            {
                loadedSprite = sprite;
                spriteTexture = sprite.Length == 0 ? null : Content.Resources.Load<Sprite>(sprite)?.Texture;
            }
            plain ??= new Material(Effects.Sprite);
            plain.MainTexture = spriteTexture;
            material = plain;
        }
        Effects.Find(material.Effect).Emit(emitter, new EffectInput(mesh.Vertices, mesh, material, tint, DrawState.Default));
    }
}
