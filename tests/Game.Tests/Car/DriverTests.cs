/*
 * Checks which animation the driver shows, first through a whole race and then by calling his
 * wrapper directly. In the race, the car's speed, the finger and the finish line give the cues; in
 * the other tests the play methods are called in a chosen order. A request reaches the animator
 * only after a host step, so each check of the state name follows one. HeroAnimation.instance and
 * the finish event are static, so tests clear or detach what they touch.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Car;

/// <summary>The driver's animator wrapper: guarded plays, flags that act on a change, and the race's cues.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class DriverTests
{
    [Fact]
    public void The_driver_greets_cheers_at_speed_is_scared_when_lifted_and_jumps_out_at_the_finish()
    {
        using var run = new TestRaceRun();
        var seat = run.Wheel.Transform.Find("Hero")!;
        var hero = TestDriver.Make(seat);
        // The car's wheel component passes cues to the driver it holds, so this link must be set
        // before the race moves him.
        run.Wheel.heroAnimation = hero;
        run.Host.Step(1);

        // The race start greets once the track is ready.
        RaceController.instance!.LookAtCar();
        run.Host.Step(1);
        Assert.Equal("Hello", hero.CurrentStateName);

        // Speed: the car going faster than 25 sets the driver's speed flag and the animator follows it.
        run.WaitForEngine();
        run.Host.Down(1200, 600);
        run.Host.Step(2);
        // The speed is written straight to the body, just above the limit of 25, so the test need
        // not wait for the car to reach it.
        run.Body.Velocity = new Vector2(26, 0);
        run.Host.Step(2);
        Assert.True(hero.SpeedUp);
        Assert.True(hero.heroAnimator!.GetBool("Speed"));
        Assert.Contains(hero.CurrentStateName, new[] { "Speed0", "Speed1" });
        run.Host.Up();
        run.Body.Velocity = Vector2.Zero;
        run.Seconds(1.5f);
        Assert.False(hero.SpeedUp);

        // Fear: lifted by the finger and flung upwards.
        var onScreen = Touch.WorldToScreen(new Vector3(run.Position.X, run.Position.Y + 0.2f, 0));
        run.Host.Down(onScreen.X, onScreen.Y);
        run.Host.Step(3);
        Assert.True(run.Wheel.IsDragging());
        run.Body.Velocity = new Vector2(0, 18);
        run.Host.Step(2);
        Assert.Equal("Scary1", hero.CurrentStateName);
        run.Host.Up();
        run.Seconds(2);

        // The finish: the line puts the car on autopilot; at the end point the camera frames the landing spot and
        // the driver jumps out.
        var finish = EndOfRace.instance!;
        int raised = 0;
        // The delegate is kept in a variable so that the same one can be removed again; the event
        // is static and would otherwise go on calling it after this test.
        EndOfRace.MultiDelegate count = () => raised++;
        EndOfRace.DisableComponents += count;
        finish.OnTriggerEnter(run.Body.GetComponent<PolygonCollider>()!);
        // The car enters the finish trigger a second time, and the event must still have been
        // raised only once.
        finish.OnTriggerEnter(run.Body.GetComponent<PolygonCollider>()!);
        EndOfRace.DisableComponents -= count;
        Assert.True(finish.isFinished);
        Assert.Equal(1, raised);
        Assert.True(hero.StopExitAnim);
        finish.EndPointReached();
        run.Seconds(2.2f);
        Assert.Equal("JumpOut", hero.CurrentStateName);
        Assert.InRange(hero.heroAnimator!.GetInt("Final"), 0, 3);
    }

    [Fact]
    public void Guarded_plays_wait_while_the_driver_is_stunned_braking_or_caked_and_flags_act_only_on_a_change()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 5 });
        var hero = TestDriver.Make();
        host.Step(1);
        var animator = hero.heroAnimator!;

        hero.PlayStun();
        host.Step(1);
        // Neither the greeting nor the braking pose may replace the stun, but pasting a part may,
        // as the next check shows.
        hero.PlayHello();
        hero.PlayStopEnter();
        host.Step(1);
        Assert.Equal("Stun", hero.CurrentStateName);
        hero.PlayAnimOnPaste();
        host.Step(1);
        Assert.Contains(hero.CurrentStateName, new[] { "Smile", "Wow" });

        hero.PlayCakeAnim(0);
        host.Step(1);
        // All three requests are dropped while the cake is on his face. PlayWait gets through and
        // ends that state, after which the same scare call works again.
        hero.PlayScary(1);
        hero.PlayBadRoad();
        hero.PlayHello();
        host.Step(1);
        Assert.Equal("Cake", hero.CurrentStateName);
        hero.PlayWait();
        host.Step(1);
        Assert.Contains(hero.CurrentStateName, new[] { "Whistles", "Yawns" });
        hero.PlayScary(5);
        host.Step(1);
        Assert.Equal("Scary2", hero.CurrentStateName);

        hero.SpeedUp = true;
        int id = animator.GetInt("SpeedId");
        // Setting the flag to the value it already has must not choose a new speed animation;
        // twenty repeats make a lucky match of the id unlikely.
        for (int i = 0; i < 20; i++) hero.SpeedUp = true;
        Assert.Equal(id, animator.GetInt("SpeedId"));
        Assert.True(animator.GetBool("Speed"));
        hero.PlayHighSpeed(true);
        Assert.True(animator.GetBool("HighSpeed"));
        hero.LookBack = true;
        Assert.True(animator.GetBool("SpeedRear"));
    }

    [Fact]
    public void A_second_driver_is_not_registered_while_the_first_lives_and_a_destroyed_one_reads_as_none()
    {
        using var host = new HeadlessHost();
        // Clears any driver an earlier test left registered, so that the first one made here takes
        // the place.
        HeroAnimation.instance = null;
        var first = TestDriver.Make();
        var second = TestDriver.Make();
        Assert.Same(first, HeroAnimation.instance);
        Entity.Destroy(first.Entity);
        host.Step(1);
        // The second driver is still alive but does not move up when the first is destroyed.
        Assert.Null(HeroAnimation.instance);
        Entity.Destroy(second.Entity);
        host.Step(1);
    }

    [Fact]
    public void Scare_sounds_play_at_most_once_every_two_seconds()
    {
        using var host = new HeadlessHost();
        var sound = new Entity("voice").AddComponent<HeroSound>();
        sound.PlayRandomScare();
        var first = sound.LastPlayed;
        Assert.NotNull(first);
        // The field holds the time from which the next scare may play, not the time of the last
        // one: a play at time 0 gives 2. The refused call leaves it at 2, and one just past time 2
        // moves it beyond 4.
        Assert.Equal(2f, sound.lastTimePlayed, 2);
        host.Step(60);
        sound.PlayRandomScare();
        Assert.Equal(2f, sound.lastTimePlayed, 2);
        host.Step(61);
        sound.PlayRandomScare();
        Assert.True(sound.lastTimePlayed > 4f);
    }
}
