using Trekka.Engine;
using Trekka.Engine.UI;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Menus;

/// <summary>How the parents' corner answers a parent's finger, played from the main menu's gear: the tab whose
/// page is shown glows, the downloads page writes the title in yellow, a settings row darkens while it is held,
/// and each opening takes presses on every button again. The leave button of the exit pop-up stays on a desktop.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class ParentsCornerLookTests : IDisposable
{
    const string Glow = "FFD98A";
    const string TitleYellow = "FFE27A";

    readonly ParentsRun run = new();

    public ParentsCornerLookTests() => run.ToMainMenu();

    public void Dispose() => run.Dispose();

    static string Rgb(Color c) => $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    ForParentsPopup Popup => UIController.instance!.forParentsPopup!;

    void Open()
    {
        run.Tap("Parents");
        run.Answer(right: true);
        Assert.True(Popup.IsOpen);
    }

    static UiImage Tab(string name) => ParentsRun.Find("Parents corner/Panel/Tabs/" + name).GetComponent<UiImage>()!;

    [Fact]
    public void The_shown_tab_glows_and_the_downloads_page_writes_the_title_in_yellow()
    {
        Open();
        var title = ParentsRun.Find("Parents corner/Panel/Title bar/Title").GetComponent<UiText>()!;
        string cream = Rgb(title.Color);
        // tab tapped → glowing tab, plain tab, title colour
        var steps = new (string Tap, string Glows, string Plain, string Title)[]
        {
            ("", "Settings tab", "Downloads tab", cream),
            ("Downloads tab", "Downloads tab", "Settings tab", TitleYellow),
            ("Settings tab", "Settings tab", "Downloads tab", cream),
        };
        foreach (var step in steps)
        {
            if (step.Tap != "") run.Tap("Parents corner/Panel/Tabs/" + step.Tap);
            run.Step(2);
            Assert.Equal((Glow, "FFFFFF", step.Title), (Rgb(Tab(step.Glows).Color), Rgb(Tab(step.Plain).Color), Rgb(title.Color)));
        }
    }

    [Theory]
    [InlineData("Contact")]
    [InlineData("Privacy")]
    [InlineData("Terms")]
    [InlineData("Rate")]
    public void A_settings_row_darkens_while_it_is_held_and_comes_back_when_the_finger_lifts(string row)
    {
        Open();
        var button = ParentsRun.Find("Parents corner/Panel/Settings/" + row);
        var image = button.GetComponent<UiImage>()!;
        var label = button.Transform.Find("Label")!.Entity.GetComponent<UiText>()!;
        var (normalImage, normalLabel) = (Rgb(image.Color), Rgb(label.Color));
        // Held, then slid off the row before lifting: the tint goes with the finger all the same.
        var at = GameRun.CentreOf(button);
        run.Host.Down(at.X, at.Y);
        run.Step(3);
        Assert.NotEqual(normalImage, Rgb(image.Color));
        Assert.NotEqual(normalLabel, Rgb(label.Color));
        run.Host.Move(at.X, at.Y + 300);
        run.Step(2);
        run.Host.Up();
        run.Step(2);
        Assert.Equal((normalImage, normalLabel), (Rgb(image.Color), Rgb(label.Color)));
    }

    [Fact]
    public void Each_opening_takes_presses_on_every_button_again()
    {
        Open();
        var contact = ParentsRun.Find("Parents corner/Panel/Settings/Contact").GetComponent<UiButton>()!;
        contact.Interactable = false;
        Popup.Hide();
        run.Step(30);
        Open();
        Assert.True(contact.Interactable);
        run.Tap("Parents corner/Panel/Settings/Contact");
        Assert.Contains(run.Opened, address => address.StartsWith("mailto:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_leave_button_of_the_exit_pop_up_stays_on_a_desktop()
    {
        run.Host.Back();
        run.Step(40);
        var leave = Entity.FindFirst<HideAtiOS>()!;
        Assert.Same(leave.Entity, leave._button);
        Assert.True(leave.Entity.ActiveInHierarchy);
        Assert.Contains(Targets(), t => t == leave.Entity);
    }

    static IEnumerable<Entity> Targets() =>
        Runtime.Current!.Scenes.AllEntities().Where(e => e.ActiveInHierarchy && e.GetComponent<UiButton>() is { IsInteractableNow: true });
}
