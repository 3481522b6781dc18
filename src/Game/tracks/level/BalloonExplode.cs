using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>A balloon by the road: anything that flies into it, or a child's tap, bursts it; its burst
/// animation ends by calling <see cref="DestroyBalloon"/>.</summary>
public sealed class BalloonExplode : Behaviour, ITriggerListener, ITapHandler
{
    public const string Boom = "Boom";

    StateAnimator? _animator;
    bool _burst;

    public bool Burst => _burst;

    protected override void OnWake() => _animator = GetComponent<StateAnimator>();

    public void OnTriggerEnter(Collider other) => ExplodeBalloon();

    public void OnTap(PointerEvent e) => ExplodeBalloon();

    public void ExplodeBalloon()
    {
        if (_burst) return;
        _burst = true;
        _animator?.SetTrigger(Boom);
        GetComponent<Sound>()?.PlaySound();
    }

    public void DestroyBalloon() => EngineObject.Destroy(Entity);
}
