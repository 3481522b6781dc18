/*
 * Checks the playtest tool's line protocol from outside: a whole script goes in as text, and the
 * tests read back the exit code, the answer lines and the log. Nothing is sent in reply to an
 * answer, so each assertion finds its answer by the command's zero-based place in the script.
 * Adding or removing a command therefore shifts the indexes after it. The tests share no state
 * beyond the list of field names.
 */
using System.Text.Json;

namespace Trekka.Playtest.Tests;

public class CommandTests
{
    /// <summary>
    /// Compared as a sequence, so the order of the fields in a step's answer counts as well as
    /// their names.
    /// </summary>
    static readonly string[] StateFields = { "frame", "scene", "loading", "popups", "drawn", "errors", "sounds", "opened", "texts", "objects", "car" };

    [Fact]
    public void Every_command_answers_with_one_line_of_json_of_its_shape()
    {
        var script = string.Join("\n",
            "step 2", "down 640 360", "move 650 370", "up", "back", "pause", "resume", "focus off", "focus on",
            "resize 1024 576", "targets", "census", "shot x.png", "bogus", "step", "step -3", "down 1", "focus maybe",
            "resize 5 5", "step 1", "quit", "step 1") + "\n";
        var result = PlaytestProcess.Run(script);
        Assert.Equal(0, result.ExitCode);
        // One answer a command, none after quit.
        Assert.Equal(21, result.Lines.Length);
        var answers = result.Lines.Select(PlaytestProcess.Parse).ToArray();

        var state = answers[0];
        Assert.Equal(StateFields, state.EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, state.GetProperty("frame").GetInt32());
        Assert.Equal(JsonValueKind.String, state.GetProperty("scene").ValueKind);
        Assert.Equal(JsonValueKind.Array, state.GetProperty("errors").ValueKind);

        // Answers 1 to 9 belong to the commands from "down" to the valid "resize", which are
        // acknowledged with an empty object.
        for (int i = 1; i <= 9; i++) Assert.Equal("{}", result.Lines[i]);
        Assert.Equal(JsonValueKind.Array, answers[10].GetProperty("targets").ValueKind);
        Assert.Equal(JsonValueKind.Array, answers[11].GetProperty("components").ValueKind);
        Assert.Contains("Transform", answers[11].GetProperty("components").EnumerateArray().Select(e => e.GetString()));
        // Without --window there is no picture to take, and bad commands change nothing.
        for (int i = 12; i <= 18; i++) Assert.True(answers[i].TryGetProperty("error", out _), result.Lines[i]);
        // The 2 frames of the first step and the 1 of this one make 3, so the refused "step" and
        // "step -3" in between advanced nothing.
        Assert.Equal(3, answers[19].GetProperty("frame").GetInt32());
        Assert.Equal("{}", result.Lines[20]);
    }

    [Fact]
    public void The_keyboard_types_text_and_presses_editing_keys_and_refuses_what_it_lacks()
    {
        var result = PlaytestProcess.Run("type Lovely  cars\ntype\nkey backspace\nkey Enter\nkey f1\nkey\nstep 1\n");
        Assert.Equal(0, result.ExitCode);
        Assert.Equal("{}", result.Lines[0]);
        Assert.True(PlaytestProcess.Parse(result.Lines[1]).TryGetProperty("error", out _));
        Assert.Equal("{}", result.Lines[2]);
        Assert.Equal("{}", result.Lines[3]);
        // The refusal of f1 has to name backspace, a key that is accepted.
        Assert.Contains("backspace", PlaytestProcess.Parse(result.Lines[4]).GetProperty("error").GetString());
        Assert.True(PlaytestProcess.Parse(result.Lines[5]).TryGetProperty("error", out _));
        Assert.Empty(PlaytestProcess.Parse(result.Lines[6]).GetProperty("errors").EnumerateArray());
    }

    [Fact]
    public void The_end_of_the_input_quits()
    {
        var result = PlaytestProcess.Run("step 1\n");
        Assert.Equal(0, result.ExitCode);
        Assert.Equal(2, result.Lines.Length);
        // The second line answers no command: the end of input is acknowledged as "quit" is.
        Assert.Equal("{}", result.Lines[1]);
    }

    [Fact]
    public void Bad_options_are_refused()
    {
        var result = PlaytestProcess.Run("", "--size", "big");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--size", result.Log);
    }

    [Fact]
    public void Two_runs_of_the_same_2000_frame_script_print_identical_output()
    {
        var script = new System.Text.StringBuilder();
        for (int i = 0; i < 20; i++)
        {
            // Each round steps 50 + 50 frames, so 20 rounds make 2000. Even rounds press and drag,
            // odd ones lift, which holds the finger down for 100 frames at a time.
            script.Append("step 50\n");
            script.Append(i % 2 == 0 ? "down 300 500\nmove 500 450\n" : "up\n");
            script.Append("step 50\ntargets\n");
        }
        script.Append("census\nquit\n");
        var first = PlaytestProcess.Run(script.ToString(), "--seed", "7");
        var second = PlaytestProcess.Run(script.ToString(), "--seed", "7");
        // Targets, census and quit answer after the last step, so the final state is found by its
        // leading "frame" field.
        Assert.Equal(2000, PlaytestProcess.Parse(first.Lines.Last(l => l.StartsWith("{\"frame\""))).GetProperty("frame").GetInt32());
        Assert.Equal(first.Lines, second.Lines);
    }
}
