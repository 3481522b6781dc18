namespace Trekka.Engine.Animation;

/// <summary>
/// Ticks every animator of the runtime once a frame, after the frame callbacks, routines and delayed calls
/// and before the late callbacks, so late code sees this frame's pose. Added by the first animator.
/// </summary>
public sealed class AnimationModule : IEngineModule
{
    readonly List<StateAnimator> animators = new();

    public int Order => 100;

    internal static AnimationModule For(Runtime runtime) => runtime.Module<AnimationModule>() ?? runtime.AddModule(new AnimationModule());

    internal void Add(StateAnimator animator) { if (!animators.Contains(animator)) animators.Add(animator); }
    internal void Remove(StateAnimator animator) => animators.Remove(animator);

    public void AfterFrame()
    {
        var runtime = Runtime.Current;
        if (runtime == null) return;
        foreach (var animator in animators.ToArray())
        {
            if (!animator.IsActiveAndEnabled) continue;
            float dt = animator.UnscaledTime ? runtime.Time.UnscaledDelta : runtime.Time.Delta;
            Behaviour.Guard(() => animator.Tick(dt));
        }
    }
}
