namespace Trekka.Engine.Animation;

/// <summary>
/// Ticks every animator of the runtime once a frame, after the frame callbacks, routines and delayed calls
/// and before the late callbacks, so late code sees this frame's pose. Added by the first animator.
/// </summary>
public sealed class AnimationModule : IEngineModule
{
    readonly List<StateAnimator> animators = new();
    StateAnimator[] ticking = new StateAnimator[16];

    public int Order => 100;

    internal static AnimationModule For(Runtime runtime) => runtime.Module<AnimationModule>() ?? runtime.AddModule(new AnimationModule());

    internal void Add(StateAnimator animator) { if (!animators.Contains(animator)) animators.Add(animator); }
    internal void Remove(StateAnimator animator) => animators.Remove(animator);

    public void AfterFrame()
    {
        var runtime = Runtime.Current;
        if (runtime == null) return;
        // A copy, as an animator's events may make or destroy animators; kept from frame to frame so that a
        // frame allocates nothing.
        if (ticking.Length < animators.Count) ticking = new StateAnimator[Math.Max(animators.Count, ticking.Length * 2)];
        int count = animators.Count;
        animators.CopyTo(ticking);
        for (int i = 0; i < count; i++)
        {
            var animator = ticking[i];
            ticking[i] = null!;
            if (!animator.IsActiveAndEnabled) continue;
            float dt = animator.UnscaledTime ? runtime.Time.UnscaledDelta : runtime.Time.Delta;
            try { animator.Tick(dt); }
            catch (Exception exception) { Log.Exception(exception); }
        }
    }
}
