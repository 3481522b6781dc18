using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;

namespace Trekka.Painting;

/// <summary>
/// A sample colour button: a tap gives the painter the colour of the button's sprite, raises the button by
/// 0.8 and tells its sibling buttons (through the message "Reset") to come back down.
/// </summary>
public sealed class PigmoColor : Behaviour, ITapHandler
{
    public const float RaisedBy = 0.8f;

    Pigmo? m_Pigmo;

    protected override void OnStart()
    {
        m_Pigmo = Entity.FindAll<Pigmo>().FirstOrDefault(p => p.IsActiveAndEnabled);
        if (m_Pigmo == null) Log.Warning($"{Name}: no painter in the scene");
    }

    Color SpriteColour => GetComponent<SpriteView>()?.Colour ?? Color.White;

    public void OnTap(PointerEvent e) => Select();

    public void Select()
    {
        var colour = SpriteColour;
        m_Pigmo?.SetColor(colour.ToColor32());
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, -RaisedBy, 0);
        var group = Transform.Parent?.Entity ?? Entity;
        group.BroadcastMessage("Reset", colour);
    }

    /// <summary>Another colour was chosen: come back down.</summary>
    public void Reset(Color colour)
    {
        if (colour != SpriteColour) Transform.LocalPosition = new Vector3(Transform.LocalPosition.X, 0, 0);
    }
}
