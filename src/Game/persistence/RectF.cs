namespace Trekka;

/// <summary>A rectangle: left, bottom, width and height.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height);
