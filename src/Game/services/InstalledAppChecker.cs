namespace Trekka;

/// <summary>The maker's other apps by short name, in check order; their package ids are settings that
/// install tracking fills in. Until then the ids are empty.</summary>
public static class InstalledAppChecker
{
    public static readonly IReadOnlyDictionary<string, string> AppIdCheck = new Dictionary<string, string>
    {
        ["Pavo6"] = "",
        ["Trekka1"] = "",
        ["Harbel"] = "",
    };
}
