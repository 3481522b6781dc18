using Trekka.Engine;
using Trekka.Painting;

namespace Trekka.Game.Tests.Garage;

/// <summary>Paint in the paint room lands on the car's body only: never on the window glass, the shine or the
/// soft rim around the outline, whatever the tool; and the rainbow paints a rainbow.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class PaintOnBodyTests
{
    static readonly Color32 Glass = new(0xCF, 0xF1, 0xFF, 255);

    static GarageRun Open(string key, string garage = "Standart2") => new("Garage_" + garage, beforeLoad: () =>
        new Entity("CarManager").AddComponent<CarManager>().currentCarKey = key);

    /// <summary>Strokes from end to end of the car, a row every 0.15 units from the sills to the roof, so every
    /// window, the driver's and the outline at both ends are crossed.</summary>
    static void PaintAllOver(GarageRun run)
    {
        for (float y = -0.6f; y <= 0.95f; y += 0.15f)
        {
            run.Stroke(run.OnCar(-2f, y), run.OnCar(2f, y), frames: 60);
            run.Seconds(0.3f);
        }
    }

    static bool Changed(byte[] first, byte[] now, int o) =>
        now[o] != first[o] || now[o + 1] != first[o + 1] || now[o + 2] != first[o + 2];

    [Theory]
    [InlineData("12_CamperVan", "Tool Pencil", "Standart2")]
    [InlineData("12_CamperVan", "Tool Brush", "Standart2")]
    [InlineData("12_CamperVan", "Tool Spray", "Standart2")]
    [InlineData("12_CamperVan", "Tool Rainbow", "Standart2")]
    [InlineData("19_GreenJeep", "Tool Spray", "Standart2")]
    [InlineData("31_Taxi", "Tool Roller", "City")]
    public void A_stroke_over_the_whole_car_paints_no_glass_and_nothing_outside_the_outline(string key, string tool, string garage)
    {
        using var run = Open(key, garage);
        run.Tap(tool);
        var surface = PaintDepartment.instance!.pigmo!.Surface;
        PaintAllOver(run);

        int body = 0, rim = 0, glass = 0;
        var first = surface.ClearPixels;
        var now = surface.Pixels;
        for (int o = 0; o < now.Length; o += 4)
        {
            if (!Changed(first, now, o)) continue;
            if (first[o + 3] < 255) rim++;
            else if (Math.Abs(first[o] - Glass.R) + Math.Abs(first[o + 1] - Glass.G) + Math.Abs(first[o + 2] - Glass.B) < 24) glass++;
            else body++;
        }
        Assert.True(body > 20000, $"only {body} body pixels took paint");
        Assert.Equal((0, 0), (rim, glass));
    }

    /// <summary>The hue of a colour in twelve sectors of 30 degrees, or -1 for a grey.</summary>
    static int HueSector(byte r, byte g, byte b)
    {
        int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        if (max - min < 40) return -1;
        float d = max - min, h;
        if (max == r) h = (g - b) / d;
        else if (max == g) h = 2 + (b - r) / d;
        else h = 4 + (r - g) / d;
        h = (h * 60 + 360) % 360;
        return (int)(h / 30) % 12;
    }

    [Theory]
    [InlineData("Pot red")]
    [InlineData("Pot blue")]
    public void One_rainbow_stroke_across_the_car_paints_the_colours_of_the_rainbow(string pot)
    {
        using var run = Open("12_CamperVan");
        run.Tap(pot);
        run.Tap("Tool Rainbow");
        var surface = PaintDepartment.instance!.pigmo!.Surface;
        run.Stroke(run.OnCar(-1.5f, -0.15f), run.OnCar(1.5f, -0.15f), frames: 60);
        run.Seconds(0.3f);

        var sectors = new int[12];
        var first = surface.ClearPixels;
        var now = surface.Pixels;
        for (int o = 0; o < now.Length; o += 4)
            if (Changed(first, now, o) && HueSector(now[o], now[o + 1], now[o + 2]) is int h and >= 0) sectors[h]++;
        int hues = sectors.Count(n => n > sectors.Sum() / 40);
        Assert.True(hues >= 5, $"{hues} hues: " + string.Join(" ", sectors));
    }
}
