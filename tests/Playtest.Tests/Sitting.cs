using System.Text.Json;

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
