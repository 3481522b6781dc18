using System.Numerics;
using Trekka.Engine.Tweens;

namespace Trekka;

// The app going to the background in a race: the car stops where it is and takes no finger until half a
// second after the child is back, so a finger still resting on the glass does not send it off at once.
public sealed partial class CarWheel
{
    CallTween? _resumeDelay;

    protected override void OnPause(bool paused)
    {
        if (instance != this) return;
        bool onTrack = ScenesManager.instance != null && ScenesManager.instance.IsTrack;
        if (!onTrack) return;
        if (EndOfRace.instance != null && !EndOfRace.instance.isFinished)
        {
            StopDragCar();
            Velocity = Vector2.Zero;
        }
        _resumeDelay?.Kill();
        _resumeDelay = null;
        if (paused)
        {
            isInteractive = false;
            return;
        }
        _resumeDelay = Tweening.DelayedCall(0.5f, () =>
        {
            if (instance != null) instance.isInteractive = true;
        }, unscaled: true);
    }
}
