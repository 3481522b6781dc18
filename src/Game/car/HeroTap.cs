using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Content;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The driver standing at a garage door in the menus: a tap runs what the scene binds to it (a laugh, a jump,
/// a shake of the head), and while nobody plays he looks up now and then. Every reaction plays only while he
/// stands idle, so a tap never cuts one off.
/// </summary>
public sealed class HeroTap : Behaviour, ITapHandler
{
    public const string IdleAnimationTag = "Idle";

    static readonly int LookUp4x3 = StateAnimator.Hash("LookUp4x3");
    static readonly int Laughing = StateAnimator.Hash("Laughing");
    static readonly int LookUp3 = StateAnimator.Hash("LookUp3");
    static readonly int LookUp = StateAnimator.Hash("LookUp");
    static readonly int Jump = StateAnimator.Hash("Jump");
    static readonly int No = StateAnimator.Hash("No");

    /// <summary>What a tap on the driver runs.</summary>
    [NotContent] public readonly UiEvent onClick = new();

    /// <summary>The scene's binding of <see cref="onClick"/>: a method by name on an object.</summary>
    public Entity? clickTarget;
    public string clickMethod = "";

    [NotContent] public Routine? _playAnimation;
    StateAnimator? _heroAnimator;

    protected override void OnWake()
    {
        _heroAnimator = GetComponent<StateAnimator>() ?? GetComponentInChildren<StateAnimator>(true);
        if (clickTarget != null && clickMethod.Length > 0) onClick.Persistent.Add(new PersistentCall(clickTarget, clickMethod));
    }

    public void OnTap(PointerEvent e) => onClick.Invoke();

    /// <summary>Shakes his head.</summary>
    public void PlayAnimation() => Play(No);

    /// <summary>Laughs or jumps, one of the two at random.</summary>
    public void PlayRandom() => Play(Rng.Range(0, 2) == 0 ? Laughing : Jump);

    /// <summary>Plays the state whose hash is given, only while he stands idle.</summary>
    public void Play(int animationTag)
    {
        var animator = _heroAnimator;
        if (animator == null || !animator.IsActiveAndEnabled) return;
        if (!animator.CurrentState(0).IsTag(IdleAnimationTag)) return;
        animator.Play(animationTag, 0);
    }

    /// <summary>Starts the looking-up every 6.5 s (when none runs and he is shown) or stops it.</summary>
    public void SwitchWaiterAnimation(bool isPlay)
    {
        if (isPlay)
        {
            if (_playAnimation is { IsDone: false } || !Entity.ActiveInHierarchy) return;
            _playAnimation = StartRoutine(PlayAnimation(6.5f));
        }
        else if (_playAnimation != null)
        {
            StopRoutine(_playAnimation);
            _playAnimation = null;
        }
    }

    IEnumerator PlayAnimation(float wait)
    {
        while (true)
        {
            int state = Rng.Range(0, 2) == 0 ? LookUp
                : ScreenController.Instance is { screenType: ScreenType.Type4x3 } ? LookUp4x3 : LookUp3;
            Play(state);
            yield return Wait.Seconds(wait);
        }
    }
}

/// <summary>Cheers when the car passes its trigger tilted by about 23 degrees or more either way.</summary>
public sealed class HeroJoySound : Behaviour, ITriggerListener
{
    public const float Tilt = 0.2f;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(CarLayers.CarTag)) return;
        var car = other.AttachedBody != null ? other.AttachedBody.Transform : other.Transform;
        if (MathF.Abs(car.Rotation.Z) < Tilt) return;
        GetComponent<Sound>()?.PlaySoundClip(Rng.Range(0, 2));
    }
}
