/*
 * Drives the tween library on a headless host and checks values, callbacks and lifetimes at chosen
 * moments. A test starts its tweens, lets Seconds run whole frames of 1/60 s, and then compares
 * the state with a figure worked out from the ease and the elapsed time. Nothing moves between
 * calls to Seconds, so set-up and asserts happen at a known frame. Tweening, Clock and Log are
 * static; the constructor sets the default ease and starts collecting log entries, and Dispose
 * stops the collecting and closes the host.
 */
using System.Numerics;
using Trekka.Engine.Hosting;
using Trekka.Engine.Tweens;

namespace Trekka.Engine.Tests.Tweens;

/// <summary>
/// The smallest colour target: a component with just a colour, so fades and colour tweens can be
/// tested with nothing drawn.
/// </summary>
public sealed class Swatch : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

public class TweenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case runs on its own
    /// host and log list.
    /// </summary>
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });
    readonly List<LogEntry> log = new();
    /// <summary>
    /// Kept in a field because RemoveListener must be given the same delegate that AddListener
    /// received; a second lambda would not compare equal.
    /// </summary>
    readonly Action<LogEntry> listen;

    public TweenTests()
    {
        // Set after the host exists, as field initialisers run before this body. Tests that leave
        // out SetEase depend on OutQuad, which gives 0.75 at half time.
        Tweening.DefaultEase = Ease.OutQuad;
        listen = e => log.Add(e);
        Log.AddListener(listen);
    }

    public void Dispose()
    {
        // The listener goes first, so entries logged while the host shuts down are not collected
        // and the static log does not hold on to this instance.
        Log.RemoveListener(listen);
        host.Dispose();
    }

    /// <summary>Runs frames for a number of seconds of 1/60 s frames.</summary>
    void Seconds(float seconds) => host.Step((int)MathF.Round(seconds * 60));

    /// <summary>
    /// Each row gives an ease's value at half time. In and Out forms mirror each other, Out(0.5) =
    /// 1 - In(0.5): InQuad gives 0.5 * 0.5 = 0.25 and OutQuad 0.75. The Back and Elastic rows show
    /// that a value may leave the range 0 to 1 on the way, as OutBack does with 1.0877.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.Flash, 1f)]
    public void Eases_start_at_zero_end_at_one_and_shape_the_middle(Ease ease, float middle)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
        Assert.Equal(middle, Eases.Evaluate(ease, 0.5f), 4);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// In the third row each of three flashes lasts 1/3 of the time, so the first one peaks at half
    /// of that, t = 1/6.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0.5f, 0.5f)]    // two flashes: back on the base line half way
    [InlineData(1f, 1f, 0.5f, 0.75f)]   // one flash fading with (1 - t): half the swing at the middle
    [InlineData(3f, 0f, 1f / 6f, 1f)]   // the top of the first of three flashes reaches the far end
    public void Flash_ease_counts_its_flashes_and_fades_by_its_period(float flashes, float period, float t, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate(Ease.Flash, t, flashes, period), 4);
        // InOutFlash is checked at its end alone: it must land on 1 for odd and even flash counts,
        // with or without fading.
        Assert.Equal(1f, Eases.Evaluate(Ease.InOutFlash, 1f, flashes, period), 5);
    }

    [Fact]
    public void A_move_counts_from_the_next_frame_and_arrives_on_time_with_the_default_ease()
    {
        var e = new Entity("car");
        bool done = false;
        e.Transform.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => done = true);
        // Making the tween must not move the entity; the first change comes with the next frame.
        Assert.Equal(0f, e.Transform.Position.X);
        Seconds(0.5f);
        // 30 of 60 frames have run, so the ease gives 0.75 and x is 10 * 0.75 = 7.5. With a linear
        // ease it would be 5, so this also proves the default ease was used.
        Assert.Equal(7.5f, e.Transform.Position.X, 3); // OutQuad at one half
        Assert.False(done);
        Seconds(0.5f);
        Assert.Equal(10f, e.Transform.Position.X, 5);
        Assert.True(done);
        // The finished tween must have left the active list by the end of the frame that completed
        // it.
        Assert.Equal(0, Tweening.ActiveCount);
    }

    [Fact]
    public void Single_axis_moves_scales_and_local_moves_leave_the_other_axes()
    {
        var parent = new Entity("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var e = new Entity("child");
        e.Transform.SetParent(parent.Transform, false);
        e.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Three tweens run on one transform at once. Each must write its own axis only, or the
        // last writer would undo the others.
        e.Transform.LocalMoveYTo(5, 0.5f).SetEase(Ease.Linear);
        e.Transform.MoveXTo(50, 0.5f).SetEase(Ease.Linear);
        e.Transform.ScaleXTo(2, 0.5f);
        Seconds(0.5f);
        // World x 50 under a parent at x 100 is local x 50 - 100 = -50. Y comes from the local
        // move, and z keeps its 3.
        Assert.Equal(new Vector3(-50, 5, 3), e.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 1, 1), e.Transform.LocalScale);
    }

    [Fact]
    public void Relative_mode_adds_the_end_to_the_start_read_after_the_delay()
    {
        var e = new Entity("e");
        // The delay and the move take 0.5 s each, so the tween ends at 1 s, which is the 0.25 s
        // and 0.75 s run below.
        e.Transform.LocalMoveXTo(3, 0.5f).SetRelative().SetDelay(0.5f).SetEase(Ease.Linear);
        Seconds(0.25f);
        e.Transform.LocalPosition = new Vector3(10, 0, 0); // changed during the delay: the tween starts here
        Seconds(0.75f);
        // 10 + 3 = 13. Had the start been read when the tween was made, the result would be 3.
        Assert.Equal(13f, e.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Rotations_turn_the_shortest_way_or_a_full_turn_when_asked()
    {
        var a = new Entity("a");
        a.Transform.LocalAngle = 350;
        // From 350 to 10 the short way is +20 degrees, so half time is at 360. DeltaAngle makes
        // 360 and 0 compare as the same angle.
        a.Transform.LocalAngleTo(10, 1f).SetEase(Ease.Linear);
        Seconds(0.5f);
        Assert.Equal(0f, Rotations.DeltaAngle(0, a.Transform.LocalAngle), 2); // through 0, not back through 180

        var b = new Entity("b");
        var angles = new List<float>();
        // A full turn ends where it began, so the end angle cannot tell it from no turn at all.
        // The angle is therefore recorded on each update: 360 degrees over 60 frames is 6 a frame,
        // so some sample lies within 4 of 180 and of 270.
        b.Transform.LocalRotateTo(new Vector3(0, 0, -360), 1f, RotateMode.Full).SetRelative().SetEase(Ease.Linear)
            .OnUpdate(() => angles.Add(b.Transform.LocalAngle));
        Seconds(1f);
        Assert.Equal(0f, Rotations.DeltaAngle(0, b.Transform.LocalAngle), 2);
        Assert.Contains(angles, x => MathF.Abs(x - 180) < 4); // it went all the way round
        Assert.Contains(angles, x => MathF.Abs(x - 270) < 4);
    }

    [Fact]
    public void Colour_and_fade_tweens_work_on_any_colour_target()
    {
        var swatch = new Entity("s").AddComponent<Swatch>();
        swatch.Color = new Color(1, 0, 0, 1);
        swatch.FadeTo(0, 1f).SetEase(Ease.Linear);
        Seconds(0.5f);
        Assert.Equal(new Color(1, 0, 0, 0.5f).ToString(), swatch.Color.ToString());
        // Starts while the fade still has 0.5 s to run. Both finish on the same frame and both end
        // at alpha 0, so they agree on the final colour.
        swatch.ColorTo(new Color(0, 0, 1, 0), 0.5f).SetEase(Ease.Linear);
        Seconds(0.5f);
        Assert.Equal(new Color(0, 0, 1, 0), swatch.Color);
    }

    [Fact]
    public void Getter_setter_tweens_run_floats_and_pairs_with_update_and_start_callbacks()
    {
        float volume = 1;
        Vector2 size = new(10, 10);
        var calls = new List<string>();
        Tweening.To(() => volume, v => volume = v, 0f, 1.5f).SetEase(Ease.Linear)
            .OnStart(() => calls.Add("start")).OnUpdate(() => calls.Add("update")).OnComplete(() => calls.Add("complete"));
        Tweening.To(() => size, v => size = v, new Vector2(20, 40), 1f).SetEase(Ease.InOutSine);
        Seconds(0.5f);
        // A third of the 1.5 s has passed, so volume has gone from 1 to 2/3. The pair is at half
        // time, where InOutSine gives 0.5: (10 + 5, 10 + 15).
        Assert.Equal(2f / 3f, volume, 4);
        Assert.Equal(new Vector2(15, 25), size);
        Seconds(1f);
        Assert.Equal(0f, volume);
        Assert.Equal("start", calls[0]);
        // 1.5 s is 90 frames, one update each, with the finishing frame included.
        Assert.Equal(90, calls.Count(c => c == "update"));
        Assert.Equal("complete", calls[^1]);
    }

    [Fact]
    public void Yoyo_loops_run_forward_and_back_and_count_their_loops()
    {
        float x = 0;
        int steps = 0;
        bool done = false;
        var tween = Tweening.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => done = true);
        // Half a second into the second loop, which runs backwards: 1 - 0.5 = 0.5. One loop is
        // complete.
        Seconds(1.5f);
        Assert.Equal(0.5f, x, 4); // half way back
        Assert.Equal(1, steps);
        Seconds(1f);
        Assert.Equal(0.5f, x, 4); // forward again
        Assert.Equal(2, steps);
        Seconds(0.5f);
        // An odd number of yoyo loops finishes on a forward pass, at 1; an even number would
        // finish back at 0. The last loop also raises OnStepComplete, so the count reaches 3.
        Assert.Equal(1f, x); // three loops end at the end
        Assert.Equal(3, steps);
        Assert.True(done);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Endless_loops_never_complete_until_killed()
    {
        float x = 0;
        bool done = false;
        var tween = Tweening.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).OnComplete(() => done = true);
        // 10.25 s / 0.5 s is 20.5 loops: 20 complete and the next one half way, at 0.5.
        Seconds(10.25f);
        Assert.Equal(0.5f, x, 3);
        Assert.True(tween.IsActive);
        Assert.Equal(20, tween.CompletedLoops);
        tween.Kill();
        // One more second would be two more loops if the tween were still alive. A plain Kill
        // leaves the value where it stood and does not call OnComplete.
        Seconds(1f);
        Assert.Equal(0.5f, x, 3);
        Assert.False(done);
    }

    [Fact]
    public void Kill_by_target_or_id_with_and_without_completing()
    {
        var seat = new Entity("seat");
        var other = new Entity("other");
        var done = new List<string>();
        seat.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done.Add("seat move"));
        seat.Transform.ScaleTo(0.6f, 1f).SetEase(Ease.Linear).OnComplete(() => done.Add("seat scale"));
        other.Transform.MoveTo(new Vector3(4, 0, 0), 1f).SetId(15).SetEase(Ease.Linear).OnComplete(() => done.Add("id 15"));
        Tweening.DelayedCall(1f, () => done.Add("id 17")).SetId(17);
        Seconds(0.5f);

        // Kill by target returns how many tweens it ended, here the move and the scale. Without
        // complete they stop in place and their callbacks stay silent.
        Assert.Equal(2, Tweening.Kill(seat.Transform));
        // With complete the tween jumps to its end and runs its OnComplete at once, so "id 15" is
        // noted before the delayed call's "id 17".
        Assert.Equal(1, Tweening.KillById(15, complete: true));
        Assert.Equal(0, Tweening.KillById(16));
        Assert.True(Tweening.IsTweening(17));
        Seconds(1f);

        Assert.Equal(5f, seat.Transform.Position.X, 3); // stopped where it stood
        Assert.Equal(4f, other.Transform.Position.X); // jumped to its end
        Assert.Equal(new[] { "id 15", "id 17" }, done);
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_do_not()
    {
        float scaled = 0, unscaled = 0;
        bool called = false;
        Tweening.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweening.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        Tweening.DelayedCall(0.5f, () => called = true, unscaled: true);
        // Set before any frame runs, so the scaled tween has made no progress when time stands
        // still. Seconds still steps the same number of frames, and the unscaled tween and call go
        // on.
        Clock.Scale = 0;
        Seconds(0.5f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
        Assert.True(called);
        Clock.Scale = 0.5f;
        Seconds(1f);
        // 1 s of frames at scale 0.5 is 0.5 s of scaled time, half of the tween.
        Assert.Equal(0.5f, scaled, 3);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay()
    {
        int calls = 0;
        int frame = 0;
        Tweening.DelayedCall(0.5f, () => { calls++; frame = Clock.FrameCount; });
        int start = Clock.FrameCount;
        // Runs four times the delay, so a call that repeated would be counted. 0.5 s is 30 frames,
        // hence start + 30.
        Seconds(2f);
        Assert.Equal(1, calls);
        Assert.Equal(start + 30, frame);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_quietly()
    {
        var e = new Entity("sticker");
        var swatch = e.AddComponent<Swatch>();
        int callbacks = 0;
        // Completion adds 100 and an update adds 1, so any callback after the destruction changes
        // the count.
        e.Transform.MoveTo(new Vector3(0, -11, 0), 1.3f).OnUpdate(() => callbacks++).OnComplete(() => callbacks += 100);
        swatch.FadeTo(0, 1f).OnComplete(() => callbacks += 100);
        Seconds(0.5f);
        int before = callbacks;
        EngineObject.Destroy(e);
        Seconds(2f);
        Assert.Equal(before, callbacks);
        // The fade must be gone as well: its target is a component of the destroyed entity.
        Assert.Equal(0, Tweening.ActiveCount);
        Assert.DoesNotContain(log, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void A_throwing_setter_ends_its_tween_and_a_throwing_callback_is_logged()
    {
        int updates = 0;
        // The exception from the setter ends this tween with a warning that carries its message.
        // If OnComplete ran all the same, updates would be 100 too high.
        Tweening.To(() => 0f, _ => throw new ObjectDisposedException("view"), 1f, 1f).OnComplete(() => updates += 100);
        // An exception from a callback is logged but does not end the tween: 0.1 s is 6 frames,
        // and the count below expects all 6 updates.
        Tweening.To(() => 0f, _ => { }, 1f, 0.1f).OnUpdate(() => { updates++; throw new InvalidOperationException("boom"); });
        Seconds(1.5f);
        Assert.Equal(6, updates);
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Message.Contains("view"));
        Assert.Contains(log, l => l.Level == LogLevel.Exception && l.Message.Contains("boom"));
    }

    [Fact]
    public void A_sequence_appends_joins_inserts_and_calls_back_in_time_order()
    {
        float a = 0, b = 0;
        var calls = new List<string>();
        // Timeline: a runs from 0 to 1 s, b joins it from 0 to 0.5, the interval fills 1 to 1.5,
        // the callback stands at 1.5, and the second move runs from 1.5 to 2.5. The joined tween
        // and the inserted callback add no length.
        var s = Tweening.Sequence()
            .Append(Tweening.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("a")))
            .Join(Tweening.To(() => b, v => b = v, 2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => calls.Add("b")))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add("after interval"))
            .Append(Tweening.To(() => a, v => a = v, 3f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => calls.Add("inserted"));
        s.OnComplete(() => calls.Add("done"));
        Assert.Equal(2.5f, s.Duration);
        Seconds(0.5f);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(2f, b, 3);
        Seconds(1.5f);
        Assert.Equal(2f, a, 3); // the second move starts from where the first ended
        Seconds(1f);
        Assert.Equal(3f, a, 3);
        // Order follows the time on the sequence, not the order of building: 0.25, 0.5, 1, 1.5 and
        // 2.5 s.
        Assert.Equal(new[] { "inserted", "b", "a", "after interval", "done" }, calls);
        Assert.Equal(0, Tweening.ActiveCount);
    }

    [Fact]
    public void An_eased_sequence_loops_endlessly_restarting_with_its_updates()
    {
        float f = 5;
        int updates = 0;
        var s = Tweening.Sequence()
            .Append(Tweening.To(() => f, v => f = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweening.To(() => f, v => f = v, 5f, 0.5f).SetEase(Ease.Linear));
        // The ease bends the time of the whole 1 s sequence, while the tweens inside stay linear.
        s.SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart).OnUpdate(() => updates++);
        Seconds(0.5f);
        Assert.Equal(1f, f, 3);
        Seconds(0.75f); // 1.25 s: a quarter into the second loop, eased in-out
        float eased = Eases.Evaluate(Ease.InOutSine, 0.25f);
        // At 0.25 the ease gives about 0.146, so the sequence stands at 0.146 s. That is 0.293 of
        // the first 0.5 s tween, which makes f about 5 - 4 * 0.293 = 3.83.
        Assert.Equal(5f - 4f * (eased * 2f), f, 2);
        Assert.Equal(75, updates);
        Tweening.Kill(s); // a sequence has no target: nothing matches
        Assert.True(s.IsActive);
        s.Kill();
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Killing_a_target_inside_a_sequence_stops_only_that_tween()
    {
        var e = new Entity("e");
        float other = 0;
        var s = Tweening.Sequence()
            .Append(e.Transform.MoveXTo(10, 1f).SetEase(Ease.Linear))
            .Join(Tweening.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear));
        Seconds(0.5f);
        // Kill by target also finds tweens inside a sequence. The move stops half way, at 5, while
        // the sequence plays on to its end with the joined tween.
        Assert.Equal(1, Tweening.Kill(e.Transform));
        Seconds(1f);
        Assert.Equal(5f, e.Transform.Position.X, 3);
        Assert.Equal(1f, other);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Callbacks_that_make_and_kill_tweens_are_safe()
    {
        float x = 0, y = 0;
        int chained = 0;
        ValueTween<float>? second = null;
        var later = Tweening.To(() => y, v => y = v, 1f, 1f).SetId("later");
        // The callback runs while tweens are being updated, and there it adds one tween and kills
        // another. Neither may upset the update in progress.
        Tweening.To(() => x, v => x = v, 1f, 0.25f).OnComplete(() =>
        {
            second = Tweening.To(() => x, v => x = v, 2f, 0.25f).SetEase(Ease.Linear).OnComplete(() => chained++);
            Tweening.KillById("later");
        });
        Seconds(0.25f);
        Assert.NotNull(second);
        Assert.True(second!.IsActive);
        Assert.False(later.IsActive);
        // The value at which y stops is not laid down here, only that it no longer changes after
        // the kill.
        float yStopped = y;
        Seconds(0.5f);
        Assert.Equal(2f, x);
        Assert.Equal(yStopped, y);
        Assert.Equal(1, chained);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_tweens_back_in_reverse_and_calls_back_once_a_forward_pass()
    {
        float x = 0;
        int calls = 0;
        var s = Tweening.Sequence()
            .Append(Tweening.To(() => x, v => x = v, 5f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .Append(Tweening.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear));
        s.SetLoops(3, LoopType.Yoyo);
        // One pass lasts 2 s. At 1.5 s the second tween is half way, 7.5. At 2.5 s the sequence is
        // 0.5 s into its way back and stands at 1.5 s again, so 7.5 once more.
        Seconds(1.5f);
        Assert.Equal(7.5f, x, 3);
        Seconds(1f); // 0.5 s into the way back
        Assert.Equal(7.5f, x, 3);
        Seconds(1f); // past the middle on the way back: the first tween runs backwards
        Assert.Equal(2.5f, x, 3);
        // The way back has passed the callback's place at 1 s without calling it. The third loop
        // runs forward and brings the count to 2.
        Assert.Equal(1, calls);
        Seconds(2.5f); // forward again to the end of the third loop
        Assert.Equal(10f, x, 3);
        Assert.Equal(2, calls);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Completing_a_tween_still_in_its_delay_runs_it_to_its_end()
    {
        var e = new Entity("e");
        bool started = false, done = false;
        var tween = e.Transform.LocalMoveTo(new Vector3(3, 4, 0), 1f).SetDelay(2f).OnStart(() => started = true).OnComplete(() => done = true);
        Seconds(0.5f);
        // Only 0.5 s of the 2 s delay has passed. Completing must skip the rest, run OnStart as
        // well as OnComplete, and put the entity at its end position.
        tween.Kill(complete: true);
        Assert.Equal(new Vector3(3, 4, 0), e.Transform.LocalPosition);
        Assert.True(started && done);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_destroyed_target_inside_a_sequence_ends_only_its_own_tween()
    {
        var gone = new Entity("gone");
        float x = 0;
        bool done = false;
        Tweening.Sequence()
            .Append(gone.Transform.MoveXTo(10, 1f))
            .Join(Tweening.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear))
            .OnComplete(() => done = true);
        Seconds(0.25f);
        EngineObject.Destroy(gone);
        Seconds(1f);
        Assert.Equal(1f, x);
        Assert.True(done);
        // Stricter than the test of a lone destroyed target: here not even a warning may be
        // logged.
        Assert.DoesNotContain(log, l => l.Level is LogLevel.Error or LogLevel.Exception or LogLevel.Warning);
    }
}
