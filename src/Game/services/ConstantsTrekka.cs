namespace Trekka;

/// <summary>The game-wide constants that the user data reads: the A/B-test list and its key builders.</summary>
public static class ConstantsTrekka
{
    public const string PlatformPostfix = "_android";

    /// <summary>The A/B tests whose stored variants the user data reports, in report order.</summary>
    public static readonly IReadOnlyList<string> AbTests = new[]
    {
        "garage_position", "v240_rate_show", "v240_parent_gate", "v280_rovan_rate", "v290_rovan_localpush",
        "v290_rovan_pushrequest", "v280_rovan_morapps", "v240_bonusGarage", "v290_rovan_parentgaterate",
        "v2100_rovan_bonusgarage", "v2100_rovan_stylebonusgarage",
    };

    /// <summary>The user-data key of a test's stored variant.</summary>
    public static string GetABTestName(string test) => "ABTest_" + test + PlatformPostfix;

    /// <summary>The user-data key of the flag that says a test's variant has been chosen.</summary>
    public static string ABTestIsInit(string test) => GetABTestName(test) + "_isInit" + PlatformPostfix;
}
