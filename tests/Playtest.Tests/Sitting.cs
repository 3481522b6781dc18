using System.Text.Json;
using System.Text.RegularExpressions;

namespace Trekka.Playtest.Tests;

/// <summary>A child's finger and eyes on the tool: steps, waits for a scene, taps what a press would reach.</summary>
sealed class Sitting(PlaytestClient tool)
{
    JsonElement state;
    public List<string> Errors { get; } = new();

    public string Scene => state.GetProperty("scene").GetString()!;

    public void Step(int frames)
    {
        state = tool.Step(frames);
        Errors.AddRange(state.GetProperty("errors").EnumerateArray().Select(e => e.GetString()!));
        if (state.TryGetProperty("quit", out _)) throw new InvalidOperationException("the game quit");
    }

    /// <summary>Steps until the scene is the one wanted and has finished loading, or, frame by frame, until it
    /// is first the active scene.</summary>
    public void WaitFor(Func<string, bool> scene, string what, int frames = 3600, bool frameByFrame = false)
    {
        int step = frameByFrame ? 1 : 10;
        for (int waited = 0; waited < frames; waited += step)
        {
            Step(step);
            if (scene(Scene) && (frameByFrame || !state.GetProperty("loading").GetBoolean())) return;
        }
        throw new InvalidOperationException($"{what} did not come (still in {Scene})");
    }

    /// <summary>Answers the parents' sum on screen rightly, as a grown-up does.</summary>
    public void AnswerGate()
    {
        int? sum = null;
        for (int tries = 0; tries < 30 && sum == null; tries++)
        {
            foreach (var text in state.GetProperty("texts").EnumerateArray())
                if (Regex.Match(text.GetString()!, @"^(\d+)\s*\+\s*(\d+)\s*=") is { Success: true } m) sum = int.Parse(m.Groups[1].Value) + int.Parse(m.Groups[2].Value);
            if (sum == null) Step(10);
        }
        if (sum == null) throw new InvalidOperationException($"no sum to answer in {Scene}");
        string answer = sum.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Tap(t => t.GetProperty("calls").EnumerateArray().Any(c => c.GetString()!.Contains("CheckAnswer", StringComparison.Ordinal))
            && t.TryGetProperty("text", out var label) && label.GetString() == answer, "right answer " + answer);
    }

    /// <summary>True when a press would reach such a target now.</summary>
    public bool Has(Func<JsonElement, bool> which) => tool.Targets().EnumerateArray().Any(which);

    public bool Calls(JsonElement target, string call) =>
        target.GetProperty("calls").EnumerateArray().Any(c => c.GetString() == call);

    public void Tap(Func<JsonElement, bool> which, string what)
    {
        for (int tries = 0; tries < 30; tries++)
        {
            foreach (var t in tool.Targets().EnumerateArray())
                if (which(t))
                {
                    tool.Send($"down {t.GetProperty("x").GetInt32()} {t.GetProperty("y").GetInt32()}");
                    Step(3);
                    tool.Send("up");
                    Step(1);
                    return;
                }
            Step(10);
        }
        throw new InvalidOperationException($"no {what} to press in {Scene}");
    }
}
