using System.Numerics;

namespace Trekka.Engine.Input;

/// <summary>What happened to one finger between two frames, as a host reports it.</summary>
public enum FingerEventKind { Down, Move, Up }

public readonly record struct FingerEvent(int Finger, FingerEventKind Kind, Vector2 ScreenPosition);

/// <summary>
/// The raw input that a host hands the engine: finger events in window pixels (the mouse is finger 0),
/// the back key, and the window size. The input module reads it at the start of each frame.
/// </summary>
public sealed class InputFeed
{
    readonly List<FingerEvent> events = new();
    int backPresses;

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Dots per inch of the screen (drag thresholds scale with it).</summary>
    public float Dpi { get; set; } = 96;

    public void Down(int finger, Vector2 position) => events.Add(new(finger, FingerEventKind.Down, position));
    public void Move(int finger, Vector2 position) => events.Add(new(finger, FingerEventKind.Move, position));
    public void Up(int finger, Vector2 position) => events.Add(new(finger, FingerEventKind.Up, position));
    public void Back() => backPresses++;

    /// <summary>Takes what arrived since the last frame.</summary>
    public (FingerEvent[] Fingers, int BackPresses) Drain()
    {
        var result = (events.ToArray(), backPresses);
        events.Clear();
        backPresses = 0;
        return result;
    }
}
