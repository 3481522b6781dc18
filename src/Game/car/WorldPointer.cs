using System.Numerics;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>
/// The world collider a finger is on, as the event system ranks what lies under it (the topmost collider; UI
/// drawn above it is passed over, as the driving reads the whole screen). The car's lift and the track objects'
/// drag find what the finger holds through the same raycasters that route every press.
/// </summary>
public static class WorldPointer
{
    public static Collider? ColliderUnder(Vector2 screen)
    {
        var input = InputModule.Current;
        if (input == null) return null;
        foreach (var hit in input.RaycastAll(screen))
            if (hit.Source is Collider collider) return collider;
        return null;
    }
}
