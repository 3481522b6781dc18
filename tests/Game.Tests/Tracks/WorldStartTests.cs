using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Rendering;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The left end of each location's world: a child who holds the finger on the far left from the start
/// backs the car into it. It must stop the car on the road and on screen, and nothing there may end in view: the
/// ground and the far and middle hills reach past the screen's left edge wherever the camera then stands.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class WorldStartTests
{
    [Theory]
    [InlineData("City", "Japan")]
    [InlineData("City_Xmas", "Xmas")]
    [InlineData("City_Halloween", "Halloween")]
    public void Holding_the_far_left_for_a_minute_keeps_the_car_in_the_world_and_a_later_hold_on_the_right_finishes(string scene, string location)
    {
        using var run = new RaceRun(scene, location);
        run.WaitForTrack();
        run.Seconds(2.5f);
        run.Host.Down(5, 400);
        int offScreen = 0, worstOffScreen = 0;
        float lowest = float.MaxValue, leftmost = float.MaxValue;
        var gaps = new List<string>();
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            run.Host.Step();
            var car = CarWheel.instance!.rb2d!.Position;
            var camera = Camera.Main!;
            var screen = camera.WorldToScreen(new Vector3(car, 0));
            bool seen = screen.X is >= 0 and <= 1280 && screen.Y is >= 0 and <= 720;
            offScreen = seen ? 0 : offScreen + 1;
            worstOffScreen = Math.Max(worstOffScreen, offScreen);
            lowest = MathF.Min(lowest, car.Y);
            if (camera.Transform.Position.X < leftmost - 0.25f)
            {
                leftmost = camera.Transform.Position.X;
                gaps.AddRange(EndsInView(camera).Select(g => $"{g} (camera at x {leftmost:0.0})"));
            }
        }
        run.Host.Up();
        Assert.True(worstOffScreen <= 60, $"the car was off screen for {worstOffScreen} frames");
        Assert.True(lowest > -1, $"the car fell below the road (y {lowest:0.0})");
        Assert.True(run.CarX > -40, $"the car left the start (x {run.CarX:0.0})");
        Assert.Empty(gaps.Distinct());
        run.Host.Step(30);
        run.DriveToFinish();
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    /// <summary>The ground and the named hill layers whose left end the camera sees: the leftmost of each kind,
    /// set against where the screen's left edge meets its depth.</summary>
    static IEnumerable<string> EndsInView(Camera camera)
    {
        float ViewLeftAt(float z)
        {
            var ray = camera.ScreenRay(new Vector2(0, 360));
            return ray.IntersectPlaneZ(z, out var p) ? p.X : float.NegativeInfinity;
        }
        var grounds = Entity.FindAll<TrackGround>().Where(g => g.IsActiveAndEnabled && g.Line.Length > 0).ToList();
        float groundLeft = grounds.Min(g => g.Transform.TransformPoint(new Vector3(g.Line[0], 0)).X);
        if (groundLeft > ViewLeftAt(0)) yield return $"the ground ends at x {groundLeft:0.0}";
        foreach (var layer in new[] { "Far hills", "Mid hills" })
        {
            var sprites = Entity.FindAll<SpriteView>().Where(s => s.IsActiveAndEnabled && s.Entity.Name == layer && s.Sprite != null).ToList();
            if (sprites.Count == 0) continue;
            var left = sprites.Select(s =>
            {
                var b = s.LocalBounds;
                var corner = Vector3.Transform(new Vector3(b.X, b.Y, 0), s.Transform.LocalToWorld);
                var other = Vector3.Transform(new Vector3(b.XMax, b.Y, 0), s.Transform.LocalToWorld);
                return (X: MathF.Min(corner.X, other.X), Z: corner.Z);
            }).MinBy(e => e.X);
            if (left.X > ViewLeftAt(left.Z)) yield return $"the {layer.ToLowerInvariant()} end at x {left.X:0.0}";
        }
    }
}

