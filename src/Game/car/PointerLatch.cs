using Trekka.Engine;
using Trekka.Engine.Input;

namespace Trekka;

/// <summary>
/// The main pointer as the physics steps see it. Frames (1/60 s) and physics steps (1/50 s) do not line up,
/// so some frames have no step: a press or a release that falls in such a frame is kept here and handed to
/// the next step, so the driving never misses a finger going down or up.
/// </summary>
public sealed class PointerLatch
{
    bool pendingDown, pendingUp;
    int steppedFrame = -1;

    /// <summary>What one physics step sees: the pointer held, and released since the last step.</summary>
    public readonly record struct StepInput(bool Held, bool Released);

    /// <summary>Called by the first and every further step of a frame.</summary>
    public StepInput TakeStep()
    {
        int frame = Clock.FrameCount;
        bool firstOfFrame = steppedFrame != frame;
        bool wentDown = pendingDown || (firstOfFrame && Touch.WentDown);
        bool wentUp = pendingUp || (firstOfFrame && Touch.WentUp);
        steppedFrame = frame;
        pendingDown = false;
        pendingUp = false;
        bool held = Touch.IsHeld;
        if (wentDown && wentUp && !held)
        {
            // Down and up both before this step: the press drives this step, the release the next one.
            pendingUp = true;
            return new StepInput(true, false);
        }
        return new StepInput(held || (wentDown && !wentUp), wentUp);
    }

    /// <summary>Called once a frame after its steps: keeps the frame's edges when no step saw them.</summary>
    public void EndOfFrame()
    {
        if (steppedFrame == Clock.FrameCount) return;
        if (Touch.WentDown) pendingDown = true;
        if (Touch.WentUp) pendingUp = true;
    }
}
