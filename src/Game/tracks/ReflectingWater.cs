using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// The still water of a pond that shows, upside down, what stands above it: an ellipse drawn with the reflecting
/// effect on its object's mesh view. Its texture coordinates run from the top edge down, so the bottom of the
/// framed stretch (the water line, through the reflection camera's window) meets the water's top edge and the
/// top of the stretch its bottom edge. The water itself is clear: the pond's picture under it shows through.
/// </summary>
public sealed class ReflectingWater : Behaviour
{
    /// <summary>The ellipse's full width and height, in the object's own units.</summary>
    public float width = 10, height = 1.5f;
    public int segments = 32;

    protected override void OnWake()
    {
        var view = GetComponent<MeshView>() ?? Entity.AddComponent<MeshView>();
        int n = Math.Clamp(segments, 8, 256);
        var vertices = new Vector3[n + 1];
        var uvs = new Vector2[n + 1];
        var triangles = new int[n * 3];
        vertices[0] = Vector3.Zero;
        uvs[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n, c = MathF.Cos(a), s = MathF.Sin(a);
            vertices[i + 1] = new Vector3(c * width / 2, s * height / 2, 0);
            uvs[i + 1] = new Vector2(0.5f + c / 2, 0.5f - s / 2);
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = 1 + i;
            triangles[i * 3 + 2] = 1 + (i + 1) % n;
        }
        view.Mesh = mesh = new Mesh { Vertices = vertices, Uvs = uvs, Triangles = triangles };
        view.Material = new Material(Effects.Reflection) { Colour = new Color(1, 1, 1, 0) };
    }

    Mesh? mesh;

    // The mesh is the water's own: it goes with it (and with it its copy on the graphics card).
    protected override void OnDestroyed() => EngineObject.Destroy(mesh);
}
