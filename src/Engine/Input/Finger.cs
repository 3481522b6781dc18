using System.Numerics;

namespace Trekka.Engine.Input;

/// <summary>Where a finger is in its touch: down this frame, moved, held still, or lifted this frame.</summary>
public enum FingerPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// One finger on the screen this frame (the mouse is finger 0). Positions are screen pixels of the game's
/// frame, origin top left, y down; <see cref="Delta"/> is the movement since the last frame.
/// </summary>
public readonly record struct Finger(int Id, FingerPhase Phase, Vector2 Position, Vector2 Delta, Vector2 PressPosition, bool WentDown, bool WentUp)
{
    /// <summary>Still touching the screen (not lifted this frame).</summary>
    public bool IsDown => Phase != FingerPhase.Ended;

    /// <summary>The topmost thing under the finger when it went down (null: nothing that takes touches).</summary>
    public PointerHit? PressHit { get; init; }

    /// <summary>The object that took this finger's press through a handler (null: none did). It keeps the
    /// finger's drag and release until the finger is lifted.</summary>
    public Entity? Taker { get; init; }
}
