namespace Trekka;

/// <summary>The five built-in bonus tasks; their names form store keys and analytics values.</summary>
public enum CheckAppsName
{
    Pavo6 = 0,
    Fennet = 1,
    Trekka1 = 2,
    Harbel = 3,
    ForRate = 4,
}
