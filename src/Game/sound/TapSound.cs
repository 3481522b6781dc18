using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Input;

namespace Trekka;

/// <summary>
/// Plays a click when the object is tapped in the world (a colour pot or a tool plate that is no UI button), so
/// no press is silent. It plays on the effects channel when the scene has one, else on a source of its own.
/// </summary>
public sealed class TapSound : Behaviour, ITapHandler
{
    public SoundClip? clickSound;

    SoundSource? own;

    public void OnTap(PointerEvent e)
    {
        if (clickSound == null) return;
        if (SoundsPlayer.instance != null && SoundsPlayer.instance.IsActiveAndEnabled)
        {
            SoundsPlayer.Play(clickSound);
            return;
        }
        if (own == null)
        {
            own = GetComponent<SoundSource>() ?? Entity.AddComponent<SoundSource>();
            own.PlayOnWake = false;
        }
        own.PlayOnce(clickSound);
    }
}
