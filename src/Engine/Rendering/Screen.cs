using System.Numerics;
using Trekka.Engine.Input;

namespace Trekka.Engine.Rendering;

/// <summary>The game's frame: its size in pixels (the letterboxed area of the window) and its dpi.</summary>
public static class Screen
{
    public static readonly Vector2 Reference = new(1280, 720);

    public static Vector2 Size => Runtime.Current?.Service<InputFeed>()?.ScreenSize ?? Reference;
    public static float Width => Size.X;
    public static float Height => Size.Y;
    public static float Dpi => Runtime.Current?.Service<InputFeed>()?.Dpi ?? 96;
}
