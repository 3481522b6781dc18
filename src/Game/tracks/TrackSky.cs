using Trekka.Engine;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>The sky behind a track: a gradient, paler below, large enough to fill the view at its depth.</summary>
public sealed class TrackSky : Behaviour
{
    public Color top = Color.Hex("#5DBDF5");
    public Color bottom = Color.Hex("#D6F1FF");
    public float width = 400, height = 220;

    protected override void OnWake()
    {
        var view = GetComponent<MeshView>() ?? Entity.AddComponent<MeshView>();
        var material = new Material(Effects.Sky) { Colour = bottom };
        material.SetColour(Effects.SecondColour, top);
        view.Material = material;
        view.Mesh = Mesh.Quad(width, height);
    }
}
