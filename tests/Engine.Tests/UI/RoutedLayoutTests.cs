using System.Numerics;
using Trekka.Engine.Input;
using Trekka.Engine.UI;

namespace Trekka.Engine.Tests.UI;

/// <summary>Widens a row's spacing when pressed.</summary>
public sealed class SpacingOnPress : Behaviour, IPressHandler
{
    public HorizontalLayout? Row;
    public void OnPress(PointerEvent e) { if (Row != null) Row.Spacing = 100; }
}

/// <summary>Reads, in every frame, where an element's Transform stands (not asking for a layout itself).</summary>
public sealed class PlaceReader : Behaviour
{
    public Transform? Watched;
    public float X;
    protected override void OnFrame() => X = Watched!.LocalPosition.X;
}

public class RoutedLayoutTests : UiFixture
{
    [Fact]
    public void What_a_press_changes_is_laid_out_before_the_frame_runs_and_a_held_finger_keeps_it()
    {
        var row = Centered("Row", Canvas.Transform, new(400, 100), new(0, 200));
        var group = row.Entity.AddComponent<HorizontalLayout>();
        Centered("First", row.Transform, new(50, 50), Vector2.Zero);
        var second = Centered("Second", row.Transform, new(50, 50), Vector2.Zero);
        var button = Centered("Wider", Canvas.Transform, new(120, 120), Vector2.Zero);
        button.Entity.AddComponent<UiImage>();
        button.Entity.AddComponent<SpacingOnPress>().Row = group;
        var reader = new Entity("Reader").AddComponent<PlaceReader>();
        reader.Watched = second.Transform;
        Host.Step();
        float before = reader.X;

        // The press calls its handler while the fingers are routed; the frame's behaviours see the new row.
        Host.Down(640, 360);
        Host.Step();
        Assert.Equal(before + 100, reader.X, 3);

        // The finger held and moving (no handler on the way) leaves the row where the press put it.
        for (int i = 0; i < 3; i++)
        {
            Host.Move(640 + 10 * (i + 1), 360);
            Host.Step();
            Assert.Equal(before + 100, reader.X, 3);
        }
        Host.Up();
        Host.Step();
    }
}
