using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;

namespace Trekka.Game.Tests.Painting;

/// <summary>Every colour pot and tool plate of the painter's sample scene answers a tap with a sound, also
/// without the managers' effects channel, and a tap beside them stays silent.</summary>
public sealed class PaintSampleTapSoundTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Scenes = new ContentSceneSource(ContentRoot.Locate()), Seed = 7 });

    public PaintSampleTapSoundTests()
    {
        SoundsPlayer.instance = null;
        host.Runtime.Scenes.Load("PaintSample");
        host.Step(2);
    }

    public void Dispose()
    {
        SoundsPlayer.instance = null;
        host.Dispose();
    }

    RecordingSoundOutput Recording => AudioModule.Current.Recording ?? throw new InvalidOperationException("a sound device plays");

    /// <summary>The clips started by a tap at a world point (1280 × 720 frame, 100 pixels to a unit).</summary>
    List<string> TapAt(Vector3 p)
    {
        Recording.TakeStartedSounds();
        host.Down(640 + p.X * 100, 360 - p.Y * 100);
        host.Step();
        host.Up();
        host.Step();
        return Recording.TakeStartedSounds().Select(s => s.Clip).ToList();
    }

    [Theory]
    [InlineData("Colours", "ui-pop")]
    [InlineData("Tools", "ui-click")]
    [InlineData("Clear", "ui-click")]
    public void Each_button_of_a_row_sounds_once_when_tapped(string row, string clip)
    {
        var group = Entity.Find(row) ?? throw new InvalidOperationException($"no row {row}");
        var buttons = group.Transform.Children.Select(c => c.Entity).ToList();
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var started = TapAt(button.Transform.Position);
            Assert.True(started.Count(c => c.EndsWith(clip)) == 1, $"{button.Name}: {string.Join(",", started)}");
        }
    }

    [Fact]
    public void A_tap_on_the_bare_wall_starts_no_sound()
    {
        Assert.DoesNotContain(TapAt(new Vector3(-3.5f, 0.6f, 0)), c => c.StartsWith("Sounds/") || c.StartsWith("ui-"));
    }
}
