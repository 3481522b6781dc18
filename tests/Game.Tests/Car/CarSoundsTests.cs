/*
 * Drives a car on the track and checks its sound sources as the engine starts, idles, accelerates
 * and is silenced. Time passes only through the run's stepping, so each check depends on the
 * seconds and the press or release before it. A second test silences a car that has no sources
 * yet.
 */
using Trekka.Engine;
using Trekka.Engine.Hosting;

namespace Trekka.Game.Tests.Car;

/// <summary>The car's synthesised voice on the development track.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class CarSoundsTests
{
    [Fact]
    public void The_engine_starts_then_idles_and_the_acceleration_loop_follows_the_finger_and_the_speed()
    {
        using var run = new TestRaceRun();
        var sounds = run.Wheel.GetComponent<CarSounds>()!;
        run.Seconds(1.5f);
        Assert.False(sounds._startedEngine, "the start takes about 4 s");
        Assert.NotNull(sounds.EngineNormalSource);
        // The idle source already exists during the start but must stay quiet until the start has
        // finished.
        Assert.False(sounds.EngineNormalSource!.IsPlaying);
        run.WaitForEngine();
        Assert.True(sounds.EngineNormalSource.IsPlaying);
        Assert.True(sounds.EngineAccelerationSource!.IsPlaying);
        Assert.Equal(0f, sounds.EngineAccelerationSource.Volume, 2);

        run.Host.Down(1200, 600);
        run.Seconds(2);
        Assert.True(sounds.playedAccelerate, "the rev plays once for this press");
        // The volume under the finger is kept as the measure for the fade: from 0.6 it must fall
        // below 0.18 after release.
        float loud = sounds.EngineAccelerationSource.Volume;
        Assert.True(loud > 0.5f, $"the acceleration loop rises with the finger ({loud})");
        Assert.True(sounds.EngineAccelerationSource.Pitch > sounds.enginePitchBase + 0.2f, "and its pitch with the speed");
        run.Host.Up();
        run.Seconds(1.5f);
        Assert.False(sounds.playedAccelerate);
        Assert.True(sounds.EngineAccelerationSource.Volume < loud * 0.3f, "it fades once the finger lifts");
        Assert.Equal(0f, sounds.WindSource!.Volume, 2);

        // Leaving the track silences everything; the engine starts again the next time.
        sounds.DisableAudio();
        Assert.False(sounds.EngineNormalSource.Enabled);
        Assert.Equal(0f, sounds.EngineAccelerationSource.Volume);
    }

    [Fact]
    public void Silencing_a_car_whose_sounds_were_never_built_changes_nothing()
    {
        using var host = new HeadlessHost();
        var entity = new Entity("car");
        // The entity is made inactive before the component is added, so the sources are still
        // unbuilt when DisableAudio runs.
        entity.SetActive(false);
        var sounds = entity.AddComponent<CarSounds>();
        sounds.DisableAudio();
        Assert.Null(sounds.EngineNormalSource);
        Assert.False(sounds._startedEngine);
    }
}
