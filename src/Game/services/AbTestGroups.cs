namespace Trekka;

/// <summary>
/// The choice of a test's variant from the groups that the user data keeps. A test T runs when the group
/// T + "_android" is available; its variants are the available groups that begin with T and end with
/// "_android", other than T + "_android" itself.
/// </summary>
public static class AbTestGroups
{
    public const string NotActive = "isNotActive";

    /// <summary>
    /// The variant of <paramref name="abtest"/> for this device: the device's earlier group of that test
    /// when it has one that is still running, else one of the variants at random (each as likely), else
    /// "isNotActive" (the test does not run, or it runs without any variant group).
    /// </summary>
    public static string GetTest(UserPreferences user, string abtest)
    {
        string testGroup = abtest + ConstantsTrekka.GetPostfix;
        if (user.isHavePreviousAbTests)
        {
            foreach (string group in user.Active_PreviousABTest)
                if (group.StartsWith(abtest, StringComparison.Ordinal) && group != testGroup) return group;
        }
        if (!user.Active_ABTest.Contains(testGroup, StringComparer.Ordinal)) return NotActive;
        var variants = GetVariants(user, abtest);
        return variants.Count == 0 ? NotActive : variants[Engine.Rng.Range(0, variants.Count)];
    }

    /// <summary>The variant groups of <paramref name="abtest"/>, in the order of the available groups.</summary>
    public static List<string> GetVariants(UserPreferences user, string abtest)
    {
        string postfix = ConstantsTrekka.GetPostfix;
        string testGroup = abtest + postfix;
        return user.Active_ABTest
            .Where(g => g.StartsWith(abtest, StringComparison.Ordinal) && g.EndsWith(postfix, StringComparison.Ordinal) && g != testGroup)
            .ToList();
    }
}
