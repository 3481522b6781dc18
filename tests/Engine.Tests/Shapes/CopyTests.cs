/*
 * Sets up one entity with a line, a sound source and a particle emitter, copies it with
 * Spawn.Copy, and compares the copy's components with the values given to the original. The last
 * step changes the copy and reads the original again, to tell a real copy from shared settings.
 */
using System.Numerics;
using Trekka.Engine.Animation;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;
using Trekka.Engine.Particles;
using Trekka.Engine.Shapes;

namespace Trekka.Engine.Tests.Shapes;

/// <summary>Copies of objects (as templates are placed) carry the settings of these components whole.</summary>
public class CopyTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_copy_keeps_line_points_and_gradient_sound_clip_and_particle_settings()
    {
        var original = new Entity("goo");
        var line = original.AddComponent<LineRibbon>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(1, 2, 0), new Vector3(3, 2, 0) });
        line.ColorGradient = Gradient.Between(new Color(1, 0, 0), new Color(0, 0, 1));
        line.CornerVertices = 6;
        var source = original.AddComponent<SoundSource>();
        source.PlayOnWake = false;
        source.Clip = SoundClip.FromSamples(new float[100], 8000, name: "splat");
        var emitter = original.AddComponent<ParticleEmitter>();
        emitter.Main.StartLifetime = 2.5f;
        emitter.Emission.Bursts.Add(new Burst { Count = 6 });

        var copy = Spawn.Copy(original);
        var line2 = copy.GetComponent<LineRibbon>()!;
        Assert.Equal(3, line2.PositionCount);
        Assert.Equal(new Vector3(1, 2, 0), line2.GetPosition(1));
        // Evaluate(1) is the far end of the gradient, so blue here shows that the end colour came
        // across.
        Assert.Equal(new Color(0, 0, 1), line2.ColorGradient.Evaluate(1));
        Assert.Equal(6, line2.CornerVertices);
        Assert.Equal("splat", copy.GetComponent<SoundSource>()!.Clip?.Name);
        var emitter2 = copy.GetComponent<ParticleEmitter>()!;
        // The lifetime was assigned as a single number but is read back through Max, which for a
        // constant gives that number.
        Assert.Equal(2.5f, emitter2.Main.StartLifetime.Max);
        Assert.Single(emitter2.Emission.Bursts);
        emitter2.Main.StartLifetime = 9;
        // If both emitters held the same Main object, the 9 written through the copy would show up
        // here instead of 2.5.
        Assert.Equal(2.5f, emitter.Main.StartLifetime.Max);
    }
}
