using System.Text.Json;
using Xunit.Abstractions;

namespace Trekka.Playtest.Tests;

/// <summary>
/// The shipped game played from launch through every place a child goes: the main menu, the car list, a garage,
/// the map and each of the three tracks, and back. At each place the tool's census says which components the
/// loaded scenes and kept objects hold; the test writes what it found where, and asserts that every component
/// that the game builds for those places is carried by one of them.
/// </summary>
public sealed class CensusTests(ITestOutputHelper output)
{
    /// <summary>What the places of a sitting must carry between them.</summary>
    public static readonly string[] Expected =
    [
        // The scenery of the tracks: the airship over the blossom land, the water of the ponds, the snowfall and
        // the gift cart of the snowy land, the joined goo of the rolling hills, the things a finger drags about
        // the road and those that leave the physics.
        "FollowGameObject", "ArshipMove", "WaterCulling", "SnowFollow", "SkiingOrWheelLoader", "GooConnector",
        "DragableObjects", "OffPhysics",
        // The garage's tool row, spaced by the screen's shape.
        "GarageListSpacing",
        // The cars of the carousel's garages and what they carry: their sounds, their parts and animations.
        "CarSoundVolume", "UpgradeEnabledPhysics", "Rigidbody2dChangeSimulated", "AnimatorEnable", "DrillAnimation",
        "CityWashCar", "TrolleyReset", "DisableObjectsInScene", "SodaCarParticles", "CarAnimationBool",
        "CarVelocityAnimation", "SpinWheel",
        // The menus: the coloured buttons and labels, the volume, the toy house, the platform's own hiding, the
        // button of the makers' other apps.
        "ButtonColor", "ColoredTextOnActive", "ColorLabelBackGroundOnActive", "ResetInteractable", "VolumeDown",
        "ToysHomeController", "HideAtiOS", "AdButton",
    ];

    [Fact]
    public void Every_place_of_a_sitting_from_launch_carries_the_components_built_for_it()
    {
        using var tool = new PlaytestClient(null, "--seed", "1");
        var sitting = new Sitting(tool);
        var found = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        void Count(string place)
        {
            foreach (var name in tool.Send("census").GetProperty("components").EnumerateArray().Select(c => c.GetString()!))
            {
                if (!found.TryGetValue(name, out var places)) found[name] = places = new SortedSet<string>(StringComparer.Ordinal);
                places.Add(place);
            }
        }

        sitting.WaitFor(s => s == "Start", "the main menu");
        sitting.Step(60);
        Count("Start");
        sitting.Tap(t => sitting.Calls(t, "StartScreen.Play"), "play button");
        sitting.WaitFor(s => s.StartsWith("OutDoor", StringComparison.Ordinal), "the car list");
        sitting.Step(120);
        Count(sitting.Scene);
        // Every garage of the carousel in turn, with the cars of its list on their pages.
        for (int garage = 0; garage < 10; garage++)
        {
            sitting.Tap(t => t.GetProperty("name").GetString() == "Next", "next arrow");
            sitting.Step(90);
            Count(sitting.Scene);
        }
        // The parents' corner, behind its gate.
        sitting.Tap(t => sitting.Calls(t, "ForParentsPopup.ShowPopup"), "parents' gear");
        sitting.Step(60);
        sitting.AnswerGate();
        sitting.Step(90);
        Count("parents");
        tool.Send("back");
        sitting.Step(90);
        sitting.Tap(t => t.GetProperty("name").GetString() == "Previous", "previous arrow");
        sitting.Step(90);
        sitting.Tap(t => t.TryGetProperty("car", out var car) && car.ValueKind == JsonValueKind.String, "car page");
        sitting.WaitFor(s => s.StartsWith("Garage_", StringComparison.Ordinal), "the garage");
        sitting.Step(120);
        Count(sitting.Scene);
        // Each room of the garage in turn (the wheels, the parts on their stands), as far as the arrow goes.
        for (int room = 0; room < 3 && sitting.Has(t => sitting.Calls(t, "UIGarage.GoNextDepartment")); room++)
        {
            sitting.Tap(t => sitting.Calls(t, "UIGarage.GoNextDepartment"), "next room arrow");
            sitting.Step(180);
            Count(sitting.Scene);
        }
        foreach (var location in new[] { "Japan", "Xmas", "Halloween" })
        {
            sitting.Tap(t => sitting.Calls(t, "UIGarage.GoMap"), "race button");
            sitting.WaitFor(s => s == "Map", "the map");
            sitting.Step(60);
            Count("Map");
            sitting.Tap(t => t.GetProperty("name").GetString() == "MapPiece " + location, "map piece of " + location);
            // At the track's first frame every piece and every plaything the road may be laid from is still
            // there; the road then keeps a random few of them.
            sitting.WaitFor(s => s.StartsWith("City", StringComparison.Ordinal), "the track of " + location, frameByFrame: true);
            Count(sitting.Scene);
            sitting.WaitFor(s => s.StartsWith("City", StringComparison.Ordinal), "the road of " + location);
            sitting.Step(120);
            Count(sitting.Scene);
            sitting.Tap(t => t.GetProperty("name").GetString() == "Home", "home button");
            sitting.WaitFor(s => s.StartsWith("Garage_", StringComparison.Ordinal), "the garage after " + location);
            sitting.Step(60);
        }

        foreach (var (name, places) in found) output.WriteLine($"{name}: {string.Join(", ", places)}");
        var missing = Expected.Where(e => !found.ContainsKey(e)).ToList();
        Assert.True(missing.Count == 0, $"carried by nothing in a sitting: {string.Join(", ", missing)}");
        Assert.Empty(sitting.Errors);
    }
}
