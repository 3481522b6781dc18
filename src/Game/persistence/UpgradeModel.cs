namespace Trekka;

/// <summary>One upgrade part on the car: its key, its type name, and where it sits in the car's local space
/// (z always 0).</summary>
public record struct UpgradeModel(string key, string type, CustomVector3 position);
