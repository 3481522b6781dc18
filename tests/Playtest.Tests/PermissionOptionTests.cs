/*
 * Checks the --permissions option from both ends: two tests run the tool with a command script and
 * read the JSON lines it prints, and a theory hands malformed values straight to Options.Parse. In
 * the scripted runs the first line is the state after the opening 500 frames, when the dialog
 * should be up, and the press at 640, 500 comes after it.
 */
namespace Trekka.Playtest.Tests;

/// <summary>The tool's scripted permission answers, played through the tool as an outside check plays them.</summary>
public class PermissionOptionTests
{
    [Fact]
    public void With_the_camera_refused_for_good_the_denied_dialog_shows_and_its_button_ends_the_game()
    {
        var result = PlaytestProcess.Run("step 500\ndown 640 500\nstep 3\nup\nstep 1\nstep 120\n",
            "--permissions", "android.permission.CAMERA=deny-forever");
        Assert.True(result.ExitCode == 0, result.Log);
        var dialog = PlaytestProcess.Parse(result.Lines[0]);
        Assert.Equal("Permissions", dialog.GetProperty("scene").GetString());
        Assert.Contains("Open settings", dialog.GetProperty("texts").EnumerateArray().Select(t => t.GetString()));
        // The script holds no quit command, so this last line shows that the press on the dialog
        // ended the game.
        Assert.Equal("{\"quit\":true}", result.Lines[^1]);
    }

    [Fact]
    public void A_refusal_on_the_prompt_shows_the_ask_dialog_and_after_allow_the_next_prompt_grants_and_the_game_goes_on()
    {
        var result = PlaytestProcess.Run("step 500\ndown 640 500\nstep 3\nup\nstep 1\nstep 300\n",
            "--permissions", "android.permission.CAMERA=grant-after-prompt");
        Assert.True(result.ExitCode == 0, result.Log);
        var dialog = PlaytestProcess.Parse(result.Lines[0]);
        Assert.Equal("Permissions", dialog.GetProperty("scene").GetString());
        // The same press follows here, but the dialog's text differs from that of a refusal for
        // good.
        Assert.Contains("Allow access?", dialog.GetProperty("texts").EnumerateArray().Select(t => t.GetString()));
        var after = PlaytestProcess.Parse(result.Lines[^2]);
        Assert.NotEqual("Permissions", after.GetProperty("scene").GetString());
    }

    /// <summary>
    /// The cases are an unknown answer, a name without an answer, and an empty value.
    /// </summary>
    [Theory]
    [InlineData("android.permission.CAMERA=perhaps")]
    [InlineData("CAMERA")]
    [InlineData("")]
    public void A_script_that_is_not_names_and_known_answers_is_refused(string script)
    {
        var (options, error) = Options.Parse(new[] { "--permissions", script });
        Assert.Null(options);
        Assert.StartsWith("--permissions wants", error);
    }
}
