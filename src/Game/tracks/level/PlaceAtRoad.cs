using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;

namespace Trekka;

/// <summary>
/// Plants trees along a stretch of road: the first point of the road's line gets one, then every eleventh point
/// draws again (seven times in ten a tree; a failed draw comes back a point sooner). The trees are planted once,
/// the first time the object is switched on; the track's window switches pieces on and off as the car passes.
/// They are children of this object, so they come and go with the piece.
/// </summary>
public sealed class PlaceAtRoad : Behaviour
{
    public TrackGround? f2D;
    public Entity? tree1;

    bool _planted;
    readonly List<Entity> _trees = new();

    public IReadOnlyList<Entity> Trees => _trees;

    protected override void OnEnabled()
    {
        if (_planted) return;
        if (f2D == null) { Log.Error($"{Entity.Name}: the tree planter has no road to plant along"); return; }
        if (tree1 == null) { Log.Error($"{Entity.Name}: the tree planter has no tree to plant"); return; }
        _planted = true;
        var origin = f2D.Transform.Position;
        int c = 0;
        foreach (var v in f2D.Line)
        {
            if (c > 10) c = (int)MathF.Round(Rng.Value + 0.2f, MidpointRounding.ToEven);
            if (c == 0) Plant(new Vector3(origin.X + v.X, origin.Y + v.Y, origin.Z + tree1.Transform.LocalPosition.Z));
            c++;
        }
    }

    void Plant(Vector3 at)
    {
        var tree = Spawn.Copy(tree1!);
        tree.Transform.SetParent(Transform, true);
        tree.Transform.Position = at;
        tree.Transform.Rotation = tree1!.Transform.LocalRotation;
        _trees.Add(tree);
    }
}
