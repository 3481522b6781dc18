using Trekka.Engine;

namespace Trekka.Game.Tests.Foundation;

/// <summary>The back key in every scene of the build, played from the real content.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class BackKeyTests
{
    static readonly IReadOnlyList<string> Build =
        new Engine.Content.ContentSceneSource(Engine.Content.ContentRoot.Locate()).BuildList;

    /// <summary>Every scene of the build with where the key leads (null: nowhere) and the pop-ups open afterwards:
    /// the game's own rows (a garage opens the car list, and stays while the build has none), and for any other
    /// scene the one before it in the build, the overlay passed over.</summary>
    public static TheoryData<string, string?, int> Table
    {
        get
        {
            var table = new TheoryData<string, string?, int>();
            foreach (var scene in Build)
            {
                switch (scene)
                {
                    case "Splash": case "Permissions": table.Add(scene, null, 0); break;
                    case "Start": table.Add(scene, null, 1); break; // the leave-the-game question
                    case "OutDoorHD": case "OutDoorSD": table.Add(scene, "Start", 0); break; // the car list opens the main menu
                    case var garage when garage.StartsWith("Garage_", StringComparison.Ordinal):
                        table.Add(scene, Build.Contains(CarList) ? CarList : null, 0);
                        break;
                    case "Map":
                    case var track when track.StartsWith("City", StringComparison.Ordinal):
                        // Back to the chosen garage; with none chosen, to the car list (nowhere while the build
                        // lacks it).
                        table.Add(scene, Build.Contains(CarList) ? CarList : null, 0);
                        break;
                    default:
                        int before = Build.ToList().IndexOf(scene) - 1;
                        while (before > 0 && Build[before] == "LoadingScreen") before--;
                        table.Add(scene, Build[before], 0);
                        break;
                }
            }
            return table;
        }
    }

    static string CarList => "OutDoor" + QualitySetter.quality;

    [Fact]
    public void The_game_scenes_come_first_and_the_overlay_is_in_the_build()
    {
        Assert.Equal(new[] { "Splash", "Permissions", "Start" }, Build.Take(3));
        Assert.Contains("LoadingScreen", Build);
        Assert.Contains(Table, row => (string)row[0] == "LoadingScreen" && (string?)row[1] == "Start");
        Assert.Contains(Table, row => (string)row[0] == "OutDoorSD" && (string?)row[1] == "Start");
        var list = Build.ToList();
        Assert.Contains(Table, row => (string)row[0] == "Sample" && (string?)row[1] == list[list.IndexOf("Sample") - 1]);
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void The_back_key_in_each_scene(string scene, string? leadsTo, int popups)
    {
        using var run = new GameRun();
        run.ToMainMenu();
        if (scene != "Start")
        {
            run.Runtime.Scenes.Load(scene);
            // The first frame: the title card and the permission screen are still up.
        }
        run.Recorder.Clear();
        run.Host.Back();
        run.Host.Step();
        Assert.Equal(scene, run.Active);
        if (leadsTo == null)
        {
            // No switch started (a track's own cover may still show while its road is laid).
            Assert.False(ScenesManager.instance is { isLoading: true } && scene != "Start");
            Assert.Empty(run.Recorder.Names);
            run.Host.Step(30);
            Assert.Equal(popups, UIController.PopupsAtScene);
            if (popups == 1) Assert.True(GameRun.Named("Leave the game").ActiveSelf);
            return;
        }
        Assert.True(run.StepUntil(leadsTo, 120), $"back from {scene} went to {run.Active}");
        // a switch into a garage also says a garage is coming, one out of a track that the track is left
        var events = leadsTo.StartsWith("Garage_", StringComparison.Ordinal)
            ? new[] { "onBeginLoadScene", "onGarageLoad", "onloadingDone" }
            : scene.StartsWith("City", StringComparison.Ordinal)
                ? new[] { "onBeginLoadScene", "onTrackLoad", "onloadingDone" }
                : new[] { "onBeginLoadScene", "onloadingDone" };
        Assert.Equal(events, run.Recorder.Names.Take(events.Length));
        Assert.Equal(popups, UIController.PopupsAtScene);
    }

    [Fact]
    public void With_pop_ups_open_the_key_only_hides_the_topmost_one_press_by_press()
    {
        using var run = new GameRun();
        run.ToMainMenu();
        var ui = UIController.instance!;
        ui.exitPopup!.Show(null);
        run.Host.Step(30);
        // The exit question covers the gear; a gate over it is opened as a link inside a pop-up would.
        ui.parentGateNumber!.ShowParentGate(null, null, null, false);
        run.Host.Step(30);
        Assert.Equal(new BasePopup[] { ui.exitPopup, ui.parentGateNumber }, ui.popupsAtScene);

        run.Host.Back();
        run.Host.Step();
        Assert.Equal(new BasePopup[] { ui.exitPopup }, ui.popupsAtScene);
        // While the gate slides out, a second press hides the next one.
        run.Host.Back();
        run.Host.Step();
        Assert.Empty(ui.popupsAtScene);
        run.Host.Step(30);
        Assert.False(ui.exitPopup.IsOpen);
        Assert.False(ui.parentGateNumber!.IsOpen);
        Assert.Equal("close", ui.parentGateNumber.variant);
        Assert.Equal("Start", run.Active);
        Assert.False(ScenesManager.IsLoadingNow);
        Assert.True(run.InputOn);
    }
}
