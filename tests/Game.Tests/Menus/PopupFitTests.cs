using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.UI;

namespace Trekka.Game.Tests.Menus;

/// <summary>
/// Every window of the parents' side (the pop-ups, the built-in pages, the rating dialog) laid out on the
/// three screen classes of the desktop: each drawn part of it lies whole on the screen, and a scrolled text
/// is clipped inside its sheet, clear of the sheet's border.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class PopupFitTests : IDisposable
{
    readonly ParentsRun run = new();

    public PopupFitTests() => run.ToMainMenu();

    public void Dispose() => run.Dispose();

    /// <summary>The windows under the scene's pop-up board, and the pages inside them.</summary>
    static List<Entity> Windows()
    {
        var board = UIController.instance!.popupsParent!;
        var windows = new List<Entity>();
        foreach (var child in board.Children.ToList())
        {
            windows.Add(child.Entity);
            foreach (var page in child.Entity.GetComponentsInChildren<BuiltInPage>(includeInactive: true)) windows.Add(page.Entity);
        }
        return windows;
    }

    /// <summary>Shows a window at rest, as it is once it has slid in.</summary>
    static void ShowAtRest(Entity window)
    {
        for (var t = window.Transform; t != null; t = t.Parent) t.Entity.SetActive(true);
        if (window.GetComponent<BasePopup>() is { } popup)
        {
            if (popup.content != null) popup.content.AnchoredPosition = Vector2.Zero;
            if (popup.fadeScreen != null) popup.fadeScreen.Alpha = 1;
        }
    }

    static bool Masked(Entity entity, Entity window)
    {
        for (var t = entity.Transform.Parent; t != null && t.Entity != window; t = t.Parent)
            if (t.Entity.GetComponent<RectMask>() != null) return true;
        return false;
    }

    /// <summary>Where a drawn part of the window leaves the screen: its name and rectangle.</summary>
    static IEnumerable<string> Overflows(Entity window, Vector2 screen)
    {
        foreach (var graphic in window.GetComponentsInChildren<UiGraphic>())
        {
            if (!graphic.IsActiveAndEnabled || graphic.Color.A <= 0.01f) continue;
            if (graphic is UiText text && text.Text.Length == 0) continue;
            if (Masked(graphic.Entity, window)) continue;
            // An app button with no app yet waits off the screen, to slide in once the feed has one.
            if (graphic.GetComponentInParent<AdButton>() is { Shown: null }) continue;
            var rect = graphic.Rect;
            rect.ApplyChain();
            var r = rect.ScreenRect();
            // A backdrop stretched over the whole screen (and past it) is meant to cover it.
            if (r.Width >= screen.X - 1 && r.Height >= screen.Y - 1) continue;
            if (r.X < -1 || r.Y < -1 || r.XMax > screen.X + 1 || r.YMax > screen.Y + 1)
                yield return $"{graphic.Entity.Name} ({graphic.GetType().Name}) at {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}";
        }
    }

    public static TheoryData<int, int, string> Screens => new()
    {
        { 1280, 960, "Start" }, { 1280, 720, "Start" }, { 1560, 720, "Start" },
        { 1280, 960, "OutDoorHD" }, { 1280, 720, "OutDoorHD" }, { 1560, 720, "OutDoorHD" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_window_of_the_parents_side_fits_whole_on_the_screen(int width, int height, string scene)
    {
        if (scene != "Start") run.ToCarList();
        run.Host.Resize(width, height);
        run.Step(2);
        var screen = new Vector2(width, height);
        var problems = new List<string>();
        foreach (var window in Windows())
        {
            ShowAtRest(window);
            run.Host.Step();
            problems.AddRange(Overflows(window, screen).Select(p => $"{window.Name}: {p}"));
            window.SetActive(false);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>A page's scrolled text is clipped a clear margin inside its sheet, and the text ends with room
    /// under its last line.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1560, 720)]
    [InlineData(1280, 960)]
    public void A_pages_scrolled_text_is_clipped_clear_of_its_border_with_room_under_the_last_line(int width, int height)
    {
        run.Host.Resize(width, height);
        run.Step(2);
        var pages = Windows().Where(w => w.GetComponent<BuiltInPage>() != null).ToList();
        Assert.NotEmpty(pages);
        foreach (var page in pages)
        {
            ShowAtRest(page);
            run.Host.Step();
            var scroll = page.GetComponentInChildren<ScrollView>()!;
            var viewport = scroll.GetComponent<UiRect>()!;
            var sheet = viewport.ParentRect!;
            viewport.ApplyChain();
            var v = viewport.ScreenRect();
            var s = sheet.ScreenRect();
            float unit = s.Height / sheet.Size.Y;
            Assert.True(s.YMax - v.YMax >= 36 * unit, $"{page.Name}: the text is clipped {(s.YMax - v.YMax) / unit:0} units above the sheet's bottom edge");
            var content = scroll.Content!;
            var text = content.GetComponent<UiText>()!;
            Assert.True(content.Size.Y - text.PreferredHeightFor(content.Size.X) >= 24, $"{page.Name}: no room under the last line");
            page.SetActive(false);
        }
    }

    /// <summary>The bonus tab's download buttons are big enough for a small finger (96 pixels and more on
    /// every screen class) and leave the cars' wheels in sight.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1560, 720)]
    [InlineData(1280, 960)]
    public void The_bonus_tabs_download_buttons_are_big_and_clear_of_the_cars(int width, int height)
    {
        run.Host.Resize(width, height);
        run.Step(2);
        var template = ResourcesManager.LoadPrefabFromResources(BonusTabHost.TabFolder, BonusTabHost.TabName)!;
        var tab = Engine.Content.Spawn.Copy(template, UIController.instance!.popupsParent!);
        tab.SetActive(true);
        var rows = tab.Transform.Find("List/Rows")!.Children.Select(c => c.Entity).Where(e => e.Name.StartsWith("Task ")).ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows) row.SetActive(true);
        run.Host.Step();
        foreach (var row in rows)
        {
            var button = ScreenRectOf(row.Transform.Find("Button")!.Entity);
            Assert.True(button.Width >= 96 && button.Height >= 96, $"{row.Name}: the button is {button.Width:0}x{button.Height:0} pixels");
            foreach (var part in row.Transform.Find("Car")!.Entity.GetComponentsInChildren<UiImage>())
            {
                var r = ScreenRectOf(part.Entity);
                Assert.False(r.Overlaps(button), $"{row.Name}: the button covers the car's {part.Entity.Name}");
            }
        }
        Engine.EngineObject.Destroy(tab);
    }

    static Rect ScreenRectOf(Entity entity)
    {
        var rect = entity.GetComponent<UiRect>()!;
        rect.ApplyChain();
        return rect.ScreenRect();
    }
}
