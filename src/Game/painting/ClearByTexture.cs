using Trekka.Engine;
using Trekka.Engine.Input;

namespace Trekka.Painting;

/// <summary>A sample clear button: a tap gives every paintable pixel back its first colour.</summary>
public sealed class ClearByTexture : Behaviour, ITapHandler
{
    Pigmo? m_Pigmo;

    protected override void OnStart() => m_Pigmo = Entity.FindAll<Pigmo>().FirstOrDefault(p => p.IsActiveAndEnabled);

    public void OnTap(PointerEvent e) => m_Pigmo?.Clear();
}
