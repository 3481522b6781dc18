/*
 * Loads the Sample scene from the content folder that ContentRoot.Locate finds, runs it for 600
 * frames and checks that no error was reported and that both lamps still behave.
 */
using Trekka.Engine.Content;

namespace Trekka.Engine.Tests.Content;

public class SampleSceneTests
{
    [Fact]
    public void The_sample_scene_of_the_content_folder_runs_600_frames_without_an_error()
    {
        var root = ContentRoot.Locate();
        Assert.NotNull(root);
        using var content = new ContentHost(root);
        Assert.Contains("Sample", content.Source.BuildList);

        var scene = content.Runtime.Scenes.Load("Sample");
        Assert.NotNull(scene);
        content.Host.Step(600);

        Assert.Empty(content.Errors);
        Assert.Equal(600, content.Runtime.Time.FrameCount);
        var lamps = Entity.FindAllWithTag("Decor");
        Assert.Equal(2, lamps.Length);
        // Each lamp's light circles its own pole.
        foreach (var lamp in lamps)
        {
            var light = lamp.Transform.Find("Light")!;
            var pole = lamp.Transform.Find("Pole")!;
            var circle = light.Entity.GetComponent<Trekka.Engine.Samples.CircleAround>()!;
            Assert.Same(pole, circle.centre);
            // The distance is taken between world positions, so it holds wherever the lamp stands;
            // 0.01 either way leaves room for float rounding.
            Assert.InRange(System.Numerics.Vector3.Distance(light.Position, pole.Position), circle.radius - 0.01f, circle.radius + 0.01f);
        }
    }
}
