/*
 * Loads the real map scene and works it through simulated finger moves and taps at the screen
 * points of its pieces. It follows a tap from the piece, through the saved preferences and the
 * analytics event, to the scene switch, and also covers a switch that cannot happen. Each test
 * owns its run and disposes it at the end.
 */
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The map: its location pieces light under the finger and a tap opens the location's track.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class MapTests
{
    static RaceRun OnMap()
    {
        // Starts without a track so that the map is the scene loaded; the 30 steps let it settle
        // before any piece is looked up.
        var run = new RaceRun(load: false);
        run.Host.Runtime.Scenes.Load("Map");
        run.Host.Step(30);
        return run;
    }

    /// <summary>
    /// Needs a loaded map: both the main camera and the named piece must exist.
    /// </summary>
    static System.Numerics.Vector3 ScreenOf(string piece) => Camera.Main!.WorldToScreen(Entity.Find(piece)!.Transform.Position);

    [Fact]
    public void A_piece_lights_while_the_finger_is_over_it_and_goes_back_to_its_colour_after()
    {
        using var run = OnMap();
        var button = Entity.Find("MapPiece Xmas")!.GetComponent<MapPieceButton>()!;
        var view = button.GetComponent<SpriteView>()!;
        var before = view.Colour;
        var p = ScreenOf("MapPiece Xmas");
        // Only a move, with no press, so hovering is enough to light the piece.
        run.Host.Move(p.X, p.Y);
        run.Host.Step(2);
        Assert.Equal(MapPieceButton.PRESSED_BTN_MATERIAL_COLOR, view.Colour);
        run.Host.Move(5, 700);
        run.Host.Step(2);
        Assert.Equal(before, view.Colour);
    }

    [Fact]
    public void A_tap_chooses_the_location_before_the_switch_and_no_second_piece_can_be_tapped()
    {
        using var run = OnMap();
        var prefs = Singleton<UserPreferences>.Instance;
        // Cleared so that the later check can pass only if the tap itself set the location.
        prefs.currentGameLocation = "";
        int entries = prefs.prefs.Get("track_enter_count", 0);
        // Both points are taken before the first tap, while the map is still sure to be there.
        var halloween = ScreenOf("MapPiece Halloween");
        var japan = ScreenOf("MapPiece Japan");
        run.Host.Down(halloween.X, halloween.Y);
        run.Host.Step(3);
        run.Host.Up();
        run.Host.Step(1);
        Assert.Equal("Halloween", prefs.currentGameLocation);
        Assert.Equal("halloween", prefs.currentGameLocationKey);
        Assert.True(ScenesManager.instance!.isLoading);
        Assert.Equal(entries + 1, prefs.prefs.Get("track_enter_count", 0));
        // The tutorial flag must be set unless the preference switches tutorial reporting off; a
        // missing preference counts as on.
        Assert.True(prefs.tut_Map_tapon_location || !prefs.prefs.Get("can_tutorial_metrica", true));
        var tap = Singleton<AnalyticsManager>.Instance.RecentEvents.Last(e => e.Name == "map_tapon_location");
        Assert.Equal("halloween", tap.Parameters["locationName"]);

        // A full tap on another piece while the switch is under way; the chosen location must stay
        // Halloween.
        run.Host.Down(japan.X, japan.Y);
        run.Host.Step(3);
        run.Host.Up();
        run.Host.Step(1);
        Assert.Equal("Halloween", prefs.currentGameLocation);
        for (int i = 0; i < 300 && CarScene.Name != "City_Halloween"; i++) run.Host.Step();
        Assert.Equal("City_Halloween", CarScene.Name);
    }

    [Fact]
    public void A_tap_whose_track_the_build_lacks_gives_the_map_its_touches_back()
    {
        using var run = OnMap();
        var button = Entity.Find("MapPiece Japan")!.GetComponent<MapPieceButton>()!;
        // Pointing the button at a scene outside the build list makes the switch fail, so the map
        // must stay loaded and take touches again.
        button.nameLoadScene = "City_Nowhere";
        button.Click();
        run.Host.Step(2);
        Assert.Equal("Map", CarScene.Name);
        Assert.True(InputModule.Current!.EventsEnabled, "the map still takes touches");
        Assert.Contains(run.Faults, f => f.Message.Contains("'City_Nowhere' is not in the build list"));
    }
}
