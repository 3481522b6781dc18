using System.Numerics;
using Trekka.Engine;

namespace Trekka;

/// <summary>A location's background, repeated along the road: how far apart its copies stand, how many, at
/// what height, and the sky's two colours.</summary>
public sealed class BackgroundPiece : Behaviour
{
    public float length = 100;
    public int onSceneCount = 4;
    public float positionY;
    public Color botColor = Color.Hex("#D6F1FF");
    public Color topColor = Color.Hex("#5DBDF5");

    protected override void OnStart()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, positionY, p.Z);
    }
}
