namespace Trekka;

/// <summary>
/// Order of version texts. Versions compare numerically part by part, from the left: "2.18.0" is above
/// "2.2.10" (18 &gt; 2), "3.0" is above "2.18.0", and a missing part counts as 0 ("2.18" equals "2.18.0").
/// Each part counts by its leading digits only, so a suffix such as "2.18.0-beta" reads as 2.18.0 and never
/// throws; a part without digits counts as 0.
/// </summary>
public static class AppVersion
{
    public static int Compare(string? a, string? b)
    {
        var x = Parts(a);
        var y = Parts(b);
        for (int i = 0; i < Math.Max(x.Count, y.Count); i++)
        {
            long p = i < x.Count ? x[i] : 0, q = i < y.Count ? y[i] : 0;
            if (p != q) return p < q ? -1 : 1;
        }
        return 0;
    }

    public static bool AtLeast(string? version, string threshold) => Compare(version, threshold) >= 0;

    public static bool Below(string? version, string threshold) => Compare(version, threshold) < 0;

    static List<long> Parts(string? version)
    {
        var parts = new List<long>();
        if (string.IsNullOrEmpty(version)) return parts;
        foreach (string part in version.Split('.'))
        {
            long n = 0;
            foreach (char c in part)
            {
                if (c is < '0' or > '9') break;
                n = Math.Min(n * 10 + (c - '0'), int.MaxValue);
            }
            parts.Add(n);
        }
        return parts;
    }
}
