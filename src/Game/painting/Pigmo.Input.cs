using Trekka.Engine.Input;

namespace Trekka.Painting;

// Reading the pointer. The desktop build reads it the mouse's way on every desktop system: the mouse is finger
// 0, and while it is held every frame samples it, even when it rests.
public sealed partial class Pigmo
{
    /// <summary>One frame of the stroke: held sample, release, press, then the line since the last sample.
    /// Nothing at all while paused.</summary>
    void PaintStep()
    {
        if (m_IsPause) return;
        if (!PointerZero(out var finger)) return;
        var screen = finger.Position;

        if (finger.IsDown)
        {
            HeldStep(screen);
            if (m_HitOutside) return;
        }
        if (finger.WentUp) StopStroke();
        if (finger.WentDown && !PressStep(screen)) return;
        LineStep();
    }

    /// <summary>The mouse (finger 0) in this frame, held or lifted in it.</summary>
    static bool PointerZero(out Finger finger)
    {
        foreach (var f in Touch.Fingers)
            if (f.Id == 0) { finger = f; return true; }
        finger = default;
        return false;
    }
}
