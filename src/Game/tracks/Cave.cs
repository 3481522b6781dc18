using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Shapes;

namespace Trekka;

/// <summary>A tunnel or cave the road runs through: its animator fades the rock in front of the car out while the
/// car is inside and back in when it leaves; its bats start again on a call.</summary>
public sealed class Cave : Behaviour
{
    public SplineShape? caveMaskSprite;
    public StateAnimator?[] batAnimators = Array.Empty<StateAnimator?>();

    StateAnimator? _animator;

    protected override void OnStart() => _animator = GetComponent<StateAnimator>();

    public void EnterCave()
    {
        _animator?.SetBool("ShouldFadeOut", true);
        _animator?.SetBool("ShouldFadeIn", false);
    }

    public void ExitCave()
    {
        _animator?.SetBool("ShouldFadeOut", false);
        _animator?.SetBool("ShouldFadeIn", true);
    }

    public void RebindBatsAnimators()
    {
        foreach (var bat in batAnimators) bat?.Rebind();
    }
}
