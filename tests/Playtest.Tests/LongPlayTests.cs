namespace Trekka.Playtest.Tests;

/// <summary>
/// Twelve trips garage, map, race, finish, garage in one sitting on each location, one seed each (seed 1; set
/// TREKKA_LONG_PLAY_SEEDS to a list such as "1-20" or "3,7" for more). Each location is its own class so the
/// three sittings run side by side, each in its own process.
/// </summary>
public abstract class LongPlayTests(string location)
{
    public const int Trips = 12;

    public static IEnumerable<int> Seeds()
    {
        string? text = Environment.GetEnvironmentVariable("TREKKA_LONG_PLAY_SEEDS");
        if (string.IsNullOrWhiteSpace(text)) return new[] { 1 };
        return text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).SelectMany(part =>
        {
            var ends = part.Split('-');
            int from = int.Parse(ends[0]), to = ends.Length > 1 ? int.Parse(ends[1]) : from;
            return Enumerable.Range(from, to - from + 1);
        });
    }

    protected void Sittings()
    {
        var failures = new List<string>();
        foreach (int seed in Seeds())
        {
            using var play = new LongPlay(location, seed);
            var failure = play.Play(Trips);
            if (failure != null) failures.Add($"seed {seed}: {failure}");
            if (Environment.GetEnvironmentVariable("TREKKA_LONG_PLAY_OUT") is { Length: > 0 } folder)
                File.WriteAllText(Path.Combine(folder, $"long-play-{location}-{seed}.txt"), (failure ?? "passed\n" + play.Story));
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }
}

public sealed class LongPlayJapanTests() : LongPlayTests("Japan")
{
    [Fact]
    public void Twelve_trips_to_the_blossom_land_and_back_as_a_child_plays() => Sittings();
}

public sealed class LongPlayXmasTests() : LongPlayTests("Xmas")
{
    [Fact]
    public void Twelve_trips_to_the_snow_land_and_back_as_a_child_plays() => Sittings();
}

public sealed class LongPlayHalloweenTests() : LongPlayTests("Halloween")
{
    [Fact]
    public void Twelve_trips_to_the_pumpkin_land_and_back_as_a_child_plays() => Sittings();
}
