using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;
using Trekka.Game.Tests.Foundation;
using VantryCore.Utils.LocalLoaders;

namespace Trekka.Game.Tests.Menus;

/// <summary>How the main menu stands on the screen at 1280×720: the road, the title car, the play button, the
/// consent card and the strip of the maker's apps, with the feed kept from an earlier start and without it.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class StartScreenLookTests
{
    /// <summary>A feed of four apps kept from an earlier online start: the cached document and its pictures.</summary>
    static void KeepFeed()
    {
        var apps = Enumerable.Range(0, 4).Select(i => new AdContainer
        {
            IsActive = true, AppName = "app" + i, UrlScheme = "org.maker.app" + i, URLGoogleStore = "https://store.example/app" + i,
            Images = new List<ImagesProperty>
            {
                new() { ImageType = "icon", ImagePath = $"https://pictures.example/app{i}.png", Locale = "en" },
            },
        }).ToList();
        new CacheJsonLoader(AdController.CacheFolder).SaveDataInCacheFile("MoreApps", new AdvertisingProperty { AdContainers = apps });
        foreach (var app in apps)
            File.WriteAllBytes(Path.Combine(Engine.Platform.DataFolders.Persistent, $"adMoreApps_VersionFalse_en_{app.AppName}_icon.png"), TextureDownloaderTests.Picture());
    }

    sealed record Look(float Road, Rect Car, Rect Play, Rect Card, Rect[] Icons);

    /// <summary>Starts the game (with the kept feed or without), waits for the menu to settle and measures it.</summary>
    static Look Measure(bool cachedFeed, bool accept)
    {
        using var run = new ParentsRun(online: false);
        if (cachedFeed) KeepFeed();
        run.ToMainMenu();
        if (accept) run.Tap(GameRun.Named("Accept"));
        run.Step(240);
        Rect card = ScreenRect(GameRun.Named("Privacy consent").Transform.Find("Card")!.Entity);
        var camera = Camera.Main!;
        var car = Entity.FindAll<StartSceneCar>().Single();
        float road = camera.WorldToScreen(new Vector3(car.Transform.Position.X, 0, 0)).Y;
        Rect carRect = ScreenBox(camera, car.Entity);
        var icons = Entity.FindAll<MainMenuAdPanel>().Single().Icons.Select(i => ScreenRect(i.Entity)).ToArray();
        return new Look(road, carRect, ScreenRect(GameRun.Named("Play")), card, icons);
    }

    static Rect ScreenRect(Entity e)
    {
        var rect = e.GetComponent<UiRect>()!;
        rect.ApplyChain();
        return rect.ScreenRect();
    }

    /// <summary>The screen box of the car's body picture (its bounds through the camera).</summary>
    static Rect ScreenBox(Camera camera, Entity car)
    {
        var body = car.Transform.Find("Car body")!.Entity.GetComponent<SpriteView>()!;
        var b = body.LocalBounds;
        var a = camera.WorldToScreen(body.Transform.TransformPoint(new Vector3(b.X, b.Y, 0)));
        var c = camera.WorldToScreen(body.Transform.TransformPoint(new Vector3(b.XMax, b.YMax, 0)));
        return new Rect(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Abs(c.X - a.X), MathF.Abs(c.Y - a.Y));
    }

    [Fact]
    public void The_road_stands_at_one_height_with_the_kept_apps_strip_and_without_it()
    {
        var plain = Measure(cachedFeed: false, accept: true);
        var strip = Measure(cachedFeed: true, accept: true);
        Assert.Empty(plain.Icons);
        Assert.Equal(4, strip.Icons.Length);
        Assert.InRange(strip.Road - plain.Road, -1, 1);
    }

    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(false, false)] // a first start: the consent card along the bottom
    [InlineData(true, true)] // agreed, with the kept strip of apps
    public void The_title_car_drives_in_sight_clear_of_the_play_button_the_consent_card_and_the_apps(bool cachedFeed, bool accept)
    {
        var look = Measure(cachedFeed, accept);
        Assert.InRange(look.Car.Y, 0, 720);
        Assert.InRange(look.Car.YMax, 0, 720);
        Assert.False(Overlap(look.Car, look.Play), $"the car {look.Car} runs behind the play button {look.Play}");
        if (!accept) Assert.False(Overlap(look.Car, look.Card), $"the consent card {look.Card} hides the car {look.Car}");
        Assert.All(look.Icons, icon => Assert.False(Overlap(look.Car, icon), $"an app icon {icon} hides the car {look.Car}"));
    }
}
