using System.Globalization;
using System.Text.Json;

namespace Trekka.Playtest.Tests;

/// <summary>The row of painting tools along the bottom of the garage on a narrow screen, as a child comes to it
/// from the car list: its plates close up, clear of the race button (the garage's own tests take every shape).</summary>
public sealed class GarageToolRowTests
{
    [Fact]
    public void On_a_narrow_screen_the_plates_of_the_tool_row_close_up_clear_of_the_race_button()
    {
        const int width = 1024, height = 768;
        const float gap = 2;
        using var tool = new PlaytestClient(null, "--seed", "1", "--size", $"{width}x{height}");
        var sitting = new Sitting(tool);
        sitting.WaitFor(s => s == "Start", "the main menu");
        sitting.Step(60);
        sitting.Tap(t => sitting.Calls(t, "StartScreen.Play"), "play button");
        sitting.WaitFor(s => s.StartsWith("OutDoor", StringComparison.Ordinal), "the car list");
        sitting.Step(120);
        sitting.Tap(t => t.TryGetProperty("car", out var car) && car.ValueKind == JsonValueKind.String, "car page");
        sitting.WaitFor(s => s.StartsWith("Garage_", StringComparison.Ordinal), "the garage");
        sitting.Step(120);

        var targets = tool.Targets().EnumerateArray().ToList();
        var plates = targets.Where(t => t.GetProperty("name").GetString()!.StartsWith("Tool ", StringComparison.Ordinal))
            .Select(t => (X: t.GetProperty("x").GetSingle(), W: t.GetProperty("w").GetSingle(), Right: t.GetProperty("x").GetSingle() + t.GetProperty("w").GetSingle() / 2))
            .OrderBy(p => p.X).ToList();
        Assert.Equal(7, plates.Count);
        // A plate is 112 units of the screen's canvas across: the gaps, in those units.
        float unit = plates[0].W / 112f;
        var gaps = plates.Zip(plates.Skip(1), (a, b) => (b.X - a.X - a.W) / unit).ToList();
        Assert.All(gaps, g => Assert.InRange(g, gap - 1.5f, gap + 1.5f));
        var race = targets.Single(t => sitting.Calls(t, "UIGarage.GoMap"));
        float raceLeft = race.GetProperty("x").GetSingle() - race.GetProperty("w").GetSingle() / 2;
        Assert.True(plates[^1].Right < raceLeft, string.Create(CultureInfo.InvariantCulture, $"the last plate ends at {plates[^1].Right}, the race button begins at {raceLeft}"));
        Assert.Empty(sitting.Errors);
    }
}
