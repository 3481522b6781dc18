namespace Trekka;

/// <summary>A colour of four bytes, as the stores and the cache carry it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);
