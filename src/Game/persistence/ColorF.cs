namespace Trekka;

/// <summary>A colour of four float components from 0 to 1, as the stores carry it.</summary>
public readonly record struct ColorF(float R, float G, float B, float A);
