using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Audio;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>A mole in its hole by the road: the passing car makes it pop out with a squeak; while it is out it
/// takes no notice of another car until it is back in its hole.</summary>
public sealed class Mole : Behaviour, ITriggerListener
{
    public const string InHole = "MoleInHole";
    public const string Out = "Mole";

    public StateAnimator? animator;
    public SoundSource? audioSource;

    protected override void OnStart()
    {
        animator ??= GetComponent<StateAnimator>();
        audioSource ??= GetComponent<SoundSource>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.Entity.CompareTag(CarLayers.CarTag) || animator == null) return;
        if (animator.Enabled && !animator.CurrentState(0).IsName(InHole)) return;
        animator.Enabled = true;
        animator.Play(Out, 0, 0);
        audioSource?.Play();
    }

    protected override void OnDisabled()
    {
        if (animator != null) animator.Enabled = false;
    }
}
