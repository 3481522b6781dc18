/*
 * Writes a small resource folder to disk and loads a graph, a clip, particle settings and a sound
 * from it by path. The constructor registers a ResourceStore on the headless host, and both
 * Resources.Load and the components' path properties are then checked against the same files.
 * Paths leave out the file endings, as in "Fx/Wheel" for Wheel.graph.json.
 */
using Trekka.Engine.Animation;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;
using Trekka.Engine.Particles;

namespace Trekka.Engine.Tests.Animation;

/// <summary>Animation graphs, clips, particle settings and sounds from the resource folders.</summary>
public class ResourceLoadingTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "trekka-res-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor's body, so the runtime already exists when the
    /// store is registered.
    /// </summary>
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });

    public ResourceLoadingTests()
    {
        string fx = Path.Combine(root, "resources", "Fx");
        Directory.CreateDirectory(fx);
        File.WriteAllText(Path.Combine(fx, "Spin.clip.json"),
            """{ "loop": true, "length": 1, "curves": [ { "property": "angle", "keys": [ { "t": 0, "v": 0, "mode": "linear" }, { "t": 1, "v": 40, "mode": "linear" } ] } ] }""");
        File.WriteAllText(Path.Combine(fx, "Wheel.graph.json"), """{ "layers": [ { "states": [ { "name": "Spin", "clip": "Spin.clip.json" } ] } ] }""");
        // No steady emission and one burst of four, so the number of particles is known exactly
        // after one step.
        File.WriteAllText(Path.Combine(fx, "Smoke.particles.json"), """{ "main": { "startLifetime": 3, "startSize": [0.1, 0.3] }, "emission": { "rateOverTime": 0, "bursts": [ { "count": 4 } ] }, "sprite": "Fx/puff" }""");
        File.WriteAllBytes(Path.Combine(fx, "Pop.wav"), WavCodec.Encode(Synth.Tone(500, 0.1f, name: "pop")));
        host.Runtime.SetService(new ResourceStore(root));
    }

    /// <summary>
    /// The host goes first, so nothing is still running on the folder when it is deleted.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(root, true);
    }

    [Fact]
    public void A_graph_and_its_clip_load_by_resource_path()
    {
        var wheel = new Entity("wheel").AddComponent<StateAnimator>();
        wheel.GraphPath = "Fx/Wheel";
        Assert.NotNull(wheel.Graph);
        Assert.Same(wheel.Graph, Resources.Load<AnimationGraph>("Fx/Wheel"));
        Assert.Equal("Spin", Resources.Load<MotionClip>("Fx/Spin")!.Name);
        // Thirty steps are half a second, so the angle is halfway from 0 to 40.
        host.Step(30);
        Assert.Equal(20f, wheel.Transform.LocalAngle, 1);
    }

    /// <summary>
    /// Changing the multiplier on one emitter must leave the other's lifetime at 3, though both
    /// name the same settings.
    /// </summary>
    [Fact]
    public void Emitters_sharing_settings_each_get_their_own_copy()
    {
        var a = new Entity("a").AddComponent<ParticleEmitter>();
        var b = new Entity("b").AddComponent<ParticleEmitter>();
        a.SettingsPath = "Fx/Smoke";
        b.SettingsPath = "Fx/Smoke";
        a.Main.StartLifetime.Multiplier = 9;
        Assert.Equal(3f, b.Main.StartLifetime.Max);
        Assert.Equal(0.3f, b.Main.StartSize.Max, 5);
        Assert.Equal("Fx/puff", b.Sprite);
        a.Play();
        host.Step();
        Assert.Equal(4, a.ParticleCount);
    }

    /// <summary>
    /// The length of 0.1 seconds has to survive encoding to WAV and loading back.
    /// </summary>
    [Fact]
    public void Sounds_load_from_the_resource_folders_by_path()
    {
        var clip = Resources.Load<SoundClip>("Fx/Pop");
        Assert.NotNull(clip);
        Assert.Equal(0.1f, clip!.Length, 3);
        var source = new Entity("s").AddComponent<SoundSource>();
        source.ClipName = "Fx/Pop";
        Assert.NotNull(source.Clip);
    }
}
