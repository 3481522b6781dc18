/*
 * Runs tweens on a HeadlessHost and compares the colour after a number of frames, counted at 60 a
 * second. Make builds a sprite, image or text behind the common IColorTarget, and Drawn reads back
 * the colour it draws with. Tweening knows the running tweens, which here end by time, by the
 * death of their target or by Kill.
 */
using System.Numerics;
using Trekka.Engine.Hosting;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace Trekka.Engine.Tests.Rendering;

/// <summary>Fades and colour tweens on the things that draw: sprite views, UI images and texts.</summary>
public class ColourTweenTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });

    public void Dispose() => host.Dispose();

    static IColorTarget Make(string kind)
    {
        if (kind == "sprite") return new Entity("Sprite").AddComponent<SpriteView>();
        var canvas = new Entity("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        var element = new Entity(kind);
        element.Transform.SetParent(canvas.Transform, false);
        return kind == "image" ? element.AddComponent<UiImage>() : element.AddComponent<UiText>();
    }

    static Color Drawn(IColorTarget target) => target switch
    {
        SpriteView v => v.Colour,
        UiGraphic g => g.DrawnColor,
        _ => throw new InvalidOperationException(),
    };

    [Theory]
    [InlineData("sprite")]
    [InlineData("image")]
    [InlineData("text")]
    public void A_fade_changes_only_the_alpha_and_a_colour_tween_reaches_its_colour(string kind)
    {
        var target = Make(kind);
        target.Color = Color.Hex("#F2544B");
        target.FadeTo(0, 0.5f).SetEase(Ease.Linear);
        host.Step(15); // a quarter second: halfway
        var half = Drawn(target);
        // Linear easing from alpha 1 gives about 0.5 here; the range leaves room for an offset of
        // up to three frames.
        Assert.InRange(half.A, 0.4f, 0.6f);
        Assert.Equal(Color.Hex("#F2544B").R, half.R, 3);
        // 45 frames have run after this step, more than the fade's 30, so its end value must hold.
        host.Step(30);
        Assert.Equal(0, Drawn(target).A, 3);

        // The fade left the alpha at 0, so this tween has to bring back the alpha as well as the
        // colour.
        target.ColorTo(Color.Hex("#6CC644"), 0.2f);
        host.Step(20);
        Assert.Equal(Color.Hex("#6CC644").ToColor32(), Drawn(target).ToColor32());
    }

    [Fact]
    public void Tweens_of_a_destroyed_sprite_end_quietly_and_a_kill_by_the_view_stops_them()
    {
        var view = (SpriteView)Make("sprite");
        var other = (SpriteView)Make("sprite");
        view.FadeTo(0, 1);
        other.ColorTo(Color.Hex("#3FA9F0"), 1);
        // Both tweens last 60 frames, so after two they are still running.
        host.Step(2);
        Assert.True(Tweening.IsTweening(view));
        EngineObject.Destroy(view.Entity);
        host.Step(2);
        Assert.False(Tweening.IsTweening(view));
        // Kill returns how many tweens it stopped on the target.
        Assert.Equal(1, Tweening.Kill(other));
        var stopped = other.Colour;
        host.Step(10);
        Assert.Equal(stopped, other.Colour);
    }
}
