/*
 * Turns the argument array into one set of checked settings for a run. Parse walks the arguments
 * from left to right, lets each option pull its value through Next, and stops at the first bad
 * one. One half of the returned pair is null: the options after an error, the error after success.
 * The initial values of the properties serve as defaults, and an option given twice keeps its last
 * value.
 */
using System.Globalization;

namespace Trekka.Playtest;

/// <summary>The command line of the playtest tool.</summary>
public sealed class Options
{
    public bool Window { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public int Seed { get; private set; } = 1;
    /// <summary>
    /// Null when --data was not given; Session then makes a temporary folder and deletes it on
    /// Dispose.
    /// </summary>
    public string? Data { get; private set; }
    public string Language { get; private set; } = "en";
    public int MemoryMb { get; private set; } = 4096;
    /// <summary>
    /// A constant rather than the machine's time, so runs without --clock start at the same moment.
    /// </summary>
    public DateTime ClockUtc { get; private set; } = new(2027, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>The scripted answers to permission requests, by permission name (the rest are granted).</summary>
    public IReadOnlyDictionary<string, string>? Permissions { get; private set; }

    /// <summary>Parses the arguments; an error text for the first bad one.</summary>
    public static (Options? Options, string? Error) Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Advances the loop's own i, so the loop does not read the value as an option. At the
            // end of the arguments it returns null, which each case turns into its own error.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (arg)
            {
                case "--window": o.Window = true; break;
                case "--size":
                {
                    var v = Next()?.Split('x');
                    // The pattern also refuses null, so a missing value ends here too. Only a
                    // lower-case x separates: "1280X720" stays one part and is refused.
                    if (v is not { Length: 2 } || !int.TryParse(v[0], out int w) || !int.TryParse(v[1], out int h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                        return (null, "--size wants WIDTHxHEIGHT, such as 1280x720");
                    o.Width = w; o.Height = h;
                    break;
                }
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) return (null, "--seed wants a whole number");
                    o.Seed = seed;
                    break;
                case "--data":
                    o.Data = Next();
                    if (string.IsNullOrWhiteSpace(o.Data)) return (null, "--data wants a folder");
                    break;
                case "--lang":
                    o.Language = Next() ?? "";
                    if (o.Language.Length is < 2 or > 8 || !o.Language.All(c => char.IsAsciiLetter(c) || c == '-'))
                        return (null, "--lang wants a language code, such as en");
                    break;
                case "--memory":
                    if (!int.TryParse(Next(), out int mb) || mb <= 0) return (null, "--memory wants megabytes");
                    o.MemoryMb = mb;
                    break;
                case "--clock":
                    // Text without an offset is read as UTC and text with one is converted:
                    // 10:00:00+02:00 becomes 08:00 UTC.
                    if (!DateTime.TryParse(Next(), CultureInfo.InvariantCulture,
                            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var clock))
                        return (null, "--clock wants a date and time, such as 2027-03-01T10:00:00");
                    o.ClockUtc = DateTime.SpecifyKind(clock, DateTimeKind.Utc);
                    break;
                case "--permissions":
                {
                    var script = Trekka.Engine.Platform.PermissionScript.TryParse(Next(), out string problem);
                    // An empty script is refused as well, so Permissions is either null or has at
                    // least one entry.
                    if (script == null || script.Count == 0)
                        return (null, "--permissions wants PERMISSION=ANSWER,..., such as android.permission.CAMERA=deny-forever" + (problem.Length > 0 ? ": " + problem : ""));
                    o.Permissions = script;
                    break;
                }
                default:
                    return (null, $"unknown option {arg}");
            }
        }
        return (o, null);
    }
}
