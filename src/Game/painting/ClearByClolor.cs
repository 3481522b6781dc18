using Trekka.Engine;
using Trekka.Engine.Input;

namespace Trekka.Painting;

/// <summary>A sample clear button: a tap paints every paintable pixel in the button's colour.</summary>
public sealed class ClearByClolor : Behaviour, ITapHandler
{
    public Color32 _ClearColor = new(255, 255, 255, 255);

    Pigmo? m_Pigmo;

    protected override void OnStart() => m_Pigmo = Entity.FindAll<Pigmo>().FirstOrDefault(p => p.IsActiveAndEnabled);

    public void OnTap(PointerEvent e) => m_Pigmo?.Clear(_ClearColor);
}
