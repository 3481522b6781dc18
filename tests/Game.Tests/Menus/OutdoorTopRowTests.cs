using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Menus;

/// <summary>
/// The top row of the car list with everything in it shown at once: the gift of the bonus garage (the built-in
/// garage's gift icon, or in its place the parents' gift button), the offer's badge, the car ad, the rate star
/// (or in its place the mascot logo) and the parents' gear. On every screen class, and with the carousel at rest
/// with the bonus garage on the left, in the middle and on the right, each button is a child's target (96 pixels
/// both ways), clear of the others and of the gift badge painted on the bonus garage's front.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class OutdoorTopRowTests : IDisposable
{
    readonly ParentsRun run = new();

    public OutdoorTopRowTests()
    {
        run.ToMainMenu();
        run.ToCarList();
        run.Step(180);
    }

    public void Dispose() => run.Dispose();

    /// <summary>Each button as the child sees it once it has slid in; two names in one slot never show together.</summary>
    Dictionary<string, Entity> ShowEverything()
    {
        var shown = new Dictionary<string, Entity>();
        var present = GameRun.Named("Present button");
        var icon = Spawn.Copy(ResourcesManager.LoadPrefabFromResources("OutDoor", "PresentIcon")!, present.Transform);
        icon.SetActive(true);
        shown["gift icon"] = icon;
        var place = GameRun.Named("Gift button place");
        var gift = Spawn.Copy(ResourcesManager.LoadPrefabFromResources("BonusGarage", "GiftButton")!, place.Transform);
        gift.SetActive(true);
        shown["gift button"] = gift;

        var car = GameRun.Named("Car button");
        car.SetActive(true);
        car.GetComponent<UiRect>()!.AnchoredPosition = car.GetComponent<AdButtonRovan>()!._showPosition;
        shown["car ad"] = car;
        var offer = GameRun.Named("Offer button");
        offer.SetActive(true);
        offer.GetComponent<UiRect>()!.AnchoredPosition = offer.GetComponent<AdButtonWexo>()!._showPosition;
        shown["offer"] = offer;

        var star = GameRun.Named("Rate button").Transform.GetChild(0).Entity;
        star.SetActive(true);
        shown["rate star"] = star;
        var logo = GameRun.Named("Mascot logo");
        logo.SetActive(true);
        shown["mascot logo"] = logo;
        shown["gear"] = GameRun.Named("Parents");
        return shown;
    }

    static readonly string[][] Slots = { new[] { "gift icon", "gift button" }, new[] { "rate star", "mascot logo" } };

    static bool ShareASlot(string a, string b) => Slots.Any(s => s.Contains(a) && s.Contains(b));

    static Rect ScreenRectOf(Entity entity)
    {
        var rect = entity.GetComponent<UiRect>()!;
        rect.ApplyChain();
        return rect.ScreenRect();
    }

    /// <summary>The round gift badge on the bonus garage's front (its disc and shadow in the art's own pixels:
    /// centre 355 above the ground line, radius 58, 0.0904 units a pixel at the front's width).</summary>
    static Rect BadgeOnScreen()
    {
        var front = Runtime.Current!.Scenes.AllEntities().Select(e => e.GetComponent<ArtPicture>()).First(a => a is { art: "outdoor/Bonus-front" })!;
        const float unit = 54.24f / 600;
        var camera = Camera.Main!;
        var a = camera.WorldToScreen(front.Transform.TransformPoint(new Vector3(-58 * unit, (355 + 58) * unit, 0)));
        var b = camera.WorldToScreen(front.Transform.TransformPoint(new Vector3(58 * unit, (355 - 64) * unit, 0)));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    public static TheoryData<int, int> Screens => new() { { 1280, 960 }, { 1280, 720 }, { 1560, 720 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_of_the_top_row_is_big_and_clear_of_the_others_and_of_the_bonus_garages_badge(int width, int height)
    {
        var shown = ShowEverything();
        var problems = new List<string>();
        var carousel = SwipeScroll.instance!;
        // The bonus garage on the left (the first garage of the list), in the middle, then on the right.
        foreach (var turn in new[] { 0, -1, -1 })
        {
            if (turn != 0)
            {
                carousel.OnTapButton(onNext: false);
                run.Step(150);
            }
            run.Host.Resize(width, height);
            run.Step(2);
            var rects = shown.ToDictionary(s => s.Key, s => ScreenRectOf(s.Value));
            var badge = BadgeOnScreen();
            foreach (var (name, r) in rects)
            {
                if (r.Width < 96 || r.Height < 96) problems.Add($"{name} is {r.Width:0}x{r.Height:0}");
                if (r.X < 0 || r.XMax > width || r.Y < 0) problems.Add($"{name} leaves the screen at {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");
                if (r.Overlaps(badge)) problems.Add($"{name} covers the bonus garage's badge ({carousel.SelectedId}) at {badge.X:0},{badge.Y:0}");
                foreach (var (other, o) in rects)
                    if (string.CompareOrdinal(name, other) < 0 && !ShareASlot(name, other) && r.Overlaps(o))
                        problems.Add($"{name} at {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0} overlaps {other} at {o.X:0},{o.Y:0} {o.Width:0}x{o.Height:0}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }
}
