using System.Text.Json;

namespace Trekka.Playtest.Tests;

/// <summary>
/// The main menu of the shipped game from launch, through the tool: its scene carries the toy house's teddy and
/// the music it turns down, the parents' corner's tints and the exit pop-up's app to try and leave button; the
/// teddy calls hello as the title car drives up, and the corner opened behind the gear and a right answer binds
/// its settings rows to their tint, held and let go.
/// </summary>
public sealed class MenusCensusTests
{
    static readonly string[] Expected =
    [
        "ToysHomeController", "VolumeDown", "ButtonColor", "ColoredTextOnActive", "ColorLabelBackGroundOnActive", "ResetInteractable", "HideAtiOS", "AdButton",
    ];

    [Fact]
    public void The_main_menu_carries_its_components_and_the_parents_rows_are_bound_to_their_tint()
    {
        using var tool = new PlaytestClient(null, "--seed", "3");
        JsonElement state = default;
        for (int i = 0; i < 120 && (state.ValueKind == JsonValueKind.Undefined || state.GetProperty("scene").GetString() != "Start" || state.GetProperty("loading").GetBoolean()); i++)
            state = tool.Step(10);
        Assert.Equal("Start", state.GetProperty("scene").GetString());
        var census = tool.Send("census").GetProperty("components").EnumerateArray().Select(c => c.GetString()!).ToHashSet();
        var missing = Expected.Where(e => !census.Contains(e)).ToList();
        Assert.True(missing.Count == 0, "carried by nothing in the main menu: " + string.Join(", ", missing));

        // The title car drives by itself: at the first toy house it meets, the teddy calls hello.
        bool hello = false;
        for (int i = 0; i < 60 && !hello; i++)
            hello = tool.Step(30).GetProperty("sounds").EnumerateArray().Any(c => c.GetString() == "level-kids-yay");
        Assert.True(hello, "no teddy called hello as the title car drove along");

        void Tap(JsonElement target)
        {
            tool.Send($"down {target.GetProperty("x").GetInt32()} {target.GetProperty("y").GetInt32()}");
            tool.Step(3);
            tool.Send("up");
            state = tool.Step(40);
        }
        JsonElement Target(Func<JsonElement, bool> which) => tool.Targets().EnumerateArray().First(which);
        static bool Calls(JsonElement t, string call) => t.GetProperty("calls").EnumerateArray().Any(c => c.GetString() == call);

        Tap(Target(t => Calls(t, "ForParentsPopup.ShowPopup")));
        var question = state.GetProperty("texts").EnumerateArray().Select(t => t.GetString()!).First(t => t.EndsWith('='));
        int sum = question.TrimEnd('=').Split('+').Sum(int.Parse);
        Tap(Target(t => t.TryGetProperty("text", out var text) && text.GetString() == sum.ToString()));
        Assert.Equal(1, state.GetProperty("popups").GetInt32());
        var rows = tool.Targets().EnumerateArray().Where(t => Calls(t, "ButtonColor.heightlightedColor")).ToList();
        Assert.Equal(4, rows.Count);
        Assert.All(rows, row => Assert.True(Calls(row, "ButtonColor.RestoreColor") && row.GetProperty("w").GetInt32() >= 96, row.ToString()));
        Assert.Empty(state.GetProperty("errors").EnumerateArray());
    }
}
