using System.Text.Json;

namespace Trekka.Playtest.Tests;

public class NewUserFlowTests
{
    [Fact]
    public void A_new_user_goes_from_Splash_to_Start_and_the_play_button_opens_the_car_list()
    {
        // First look: the title card, then the main menu with its play button among the targets.
        var look = PlaytestProcess.Run("step 30\nstep 300\ntargets\nquit\n");
        var splash = PlaytestProcess.Parse(look.Lines[0]);
        var start = PlaytestProcess.Parse(look.Lines[1]);
        Assert.Equal("Splash", splash.GetProperty("scene").GetString());
        Assert.Equal("Start", start.GetProperty("scene").GetString());
        Assert.Empty(start.GetProperty("errors").EnumerateArray());
        var play = PlaytestProcess.Parse(look.Lines[2]).GetProperty("targets").EnumerateArray()
            .Single(t => t.GetProperty("calls").EnumerateArray().Any(c => c.GetString() == "StartScreen.Play"));
        int x = play.GetProperty("x").GetInt32(), y = play.GetProperty("y").GetInt32();
        Assert.True(play.GetProperty("w").GetInt32() >= 96, "a child's button is at least 96 px across");

        // Then a press on it: a sound, and the switch through the loading screen to the car list, whose arrows
        // and car pages take presses once its opening roll is over.
        var press = PlaytestProcess.Run($"step 330\ndown {x} {y}\nup\nstep 2\nstep 120\nstep 400\ntargets\nquit\n");
        var pressed = PlaytestProcess.Parse(press.Lines[3]);
        Assert.Contains("ui-play", pressed.GetProperty("sounds").EnumerateArray().Select(s => s.GetString()));
        Assert.True(pressed.GetProperty("loading").GetBoolean());
        var after = PlaytestProcess.Parse(press.Lines[5]);
        Assert.Equal("OutDoorHD", after.GetProperty("scene").GetString());
        Assert.False(after.GetProperty("loading").GetBoolean());
        Assert.Empty(after.GetProperty("errors").EnumerateArray());
        var targets = PlaytestProcess.Parse(press.Lines[6]).GetProperty("targets").EnumerateArray().ToList();
        Assert.Contains(targets, t => t.TryGetProperty("car", out var car) && car.GetString()!.Contains('_'));
        Assert.Equal(2, targets.Count(t => t.GetProperty("calls").EnumerateArray().Any(c => c.GetString() == "SwipeScroll.OnTapButton")));
    }
}
