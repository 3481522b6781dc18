namespace Trekka;

/// <summary>A plain three-float vector kept in car records.</summary>
public record struct CustomVector3(float x, float y, float z);
