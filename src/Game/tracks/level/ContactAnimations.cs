using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>
/// Plays the object's animation when the car touches it: either once (the animator wakes switched off, plays
/// on the first touch and the object's collider goes off for good) or while the car stays (a bool of the
/// animator is true while the car is inside). With neither set the component switches itself off.
/// </summary>
public sealed class OnColliderPlayAnimation : Behaviour, ITriggerListener
{
    public string boolParameterValue = "";
    public bool isPlayOnce;

    StateAnimator? _animator;
    bool _isParameter;

    protected override void OnWake()
    {
        _animator = GetComponent<StateAnimator>();
        if (_animator == null) { Enabled = false; return; }
        if (isPlayOnce) { _animator.Enabled = false; return; }
        if (string.IsNullOrEmpty(boolParameterValue)) { Enabled = false; return; }
        _isParameter = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!Enabled || _animator == null || !other.Entity.CompareTag(CarLayers.CarTag)) return;
        _animator.Enabled = true;
        if (_isParameter) _animator.SetBool(boolParameterValue, true);
        else if (isPlayOnce && GetComponent<Collider>() is { } own) own.Enabled = false;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!Enabled || !_isParameter || _animator == null || !other.Entity.CompareTag(CarLayers.CarTag)) return;
        _animator.SetBool(boolParameterValue, false);
    }

    public void EnableAnimator() { if (_animator != null) _animator.Enabled = true; }

    public void DisableAnimator() { if (_animator != null) _animator.Enabled = false; }
}

/// <summary>
/// Plays the object's animation from its start when the car touches it, or (without restarting) when a child
/// taps it; the clip's last event calls <see cref="DisableAnimator"/>, which rests the animator and the component.
/// </summary>
public sealed class PlayAnimation : Behaviour, ITriggerListener, ITapHandler
{
    StateAnimator? animator;

    protected override void OnWake() => animator = GetComponent<StateAnimator>();

    public void OnTriggerEnter(Collider other)
    {
        if (!Enabled || animator == null || animator.Enabled || !other.Entity.CompareTag(CarLayers.CarTag)) return;
        animator.Rebind();
        animator.Enabled = true;
    }

    public void OnTap(PointerEvent e)
    {
        if (Enabled && animator != null && !animator.Enabled) animator.Enabled = true;
    }

    public void DisableAnimator()
    {
        if (animator == null) return;
        animator.Rebind();
        animator.Enabled = false;
        Enabled = false;
    }

    protected override void OnDisabled()
    {
        if (animator != null) animator.Enabled = false;
    }
}

/// <summary>Switches the object's animator on when a scene call asks.</summary>
public sealed class AnimationPlay : Behaviour
{
    StateAnimator? _animator;

    protected override void OnWake() => _animator = GetComponent<StateAnimator>();

    public void PlayAnimation() { if (_animator != null) _animator.Enabled = true; }
}

/// <summary>Keeps the object's animator where it was while the object is switched off (the track's window
/// switches pieces off and on as the car passes), finding the animator on the first switch.</summary>
public sealed class AnimatorKeeper : Behaviour
{
    StateAnimator? m_Animator;

    void Keep()
    {
        m_Animator ??= GetComponent<StateAnimator>();
        if (m_Animator != null) m_Animator.KeepStateOnDisable = true;
    }

    protected override void OnEnabled() => Keep();

    protected override void OnDisabled() => Keep();
}

/// <summary>The same as <see cref="AnimatorKeeper"/>, finding the animator when the object wakes.</summary>
public sealed class KeepAnimatorState : Behaviour
{
    StateAnimator? _animator;

    protected override void OnWake()
    {
        _animator = GetComponent<StateAnimator>();
        if (_animator != null) _animator.KeepStateOnDisable = true;
    }
}

/// <summary>A sad face from the start (the bool "Sad" of the animator).</summary>
public sealed class ExitAnimation : Behaviour
{
    public StateAnimator? _animator;

    protected override void OnStart()
    {
        _animator ??= GetComponent<StateAnimator>();
        _animator?.SetBool("Sad", true);
    }
}

/// <summary>Stones that settle while the car is on them: the animator's layers 1 to 3 weigh in while it stays.</summary>
public sealed class StoneLandAnimation : Behaviour, ITriggerListener
{
    public StateAnimator? stoneland;

    void Weigh(float weight)
    {
        if (stoneland == null) return;
        for (int layer = 1; layer <= 3; layer++) stoneland.SetLayerWeight(layer, weight);
    }

    public void OnTriggerEnter(Collider other) { if (other.Entity.CompareTag(CarLayers.CarTag)) Weigh(1); }

    public void OnTriggerExit(Collider other) { if (other.Entity.CompareTag(CarLayers.CarTag)) Weigh(0); }
}

/// <summary>Cracks that grow: a scene call with a number sets the trigger named by the prefix and the number.</summary>
public sealed class CrackAnimation : Behaviour
{
    public StateAnimator? _animator;
    public string _crack = "crack";

    public static string TriggerName(string prefix, int id) => prefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SetIntAnimation(int id)
    {
        _animator ??= GetComponent<StateAnimator>();
        _animator?.SetTrigger(TriggerName(_crack, id));
    }
}

/// <summary>One of several animations, drawn at random: a bool starts it, an int picks which.</summary>
public sealed class PlayRandomAnimation : Behaviour
{
    public int maxRandomValue;
    public string parametrInt = "";
    public string parametrBool = "";
    public StateAnimator? _animator;

    protected override void OnWake() => _animator ??= GetComponent<StateAnimator>();

    public void PlayAnimation()
    {
        if (_animator == null) return;
        if (!string.IsNullOrEmpty(parametrBool)) _animator.SetBool(parametrBool, true);
        UpdateRandomNumber();
    }

    public void UpdateRandomNumber()
    {
        if (_animator != null && !string.IsNullOrEmpty(parametrInt) && maxRandomValue > 0)
            _animator.SetInt(parametrInt, Rng.Range(0, maxRandomValue));
    }

    public void ResetAnimation()
    {
        if (_animator != null && !string.IsNullOrEmpty(parametrBool)) _animator.SetBool(parametrBool, false);
    }
}

/// <summary>On an animation state: entering it draws which of its variations plays (1 up to the count).</summary>
public sealed class RandomAnimPlay : StateListener
{
    public string parameter = "RandomIndex";
    public int animationCount;
    public int _randomIndex;

    public override void OnStateEntered(StateAnimator animator, StateInfo state, int layer)
    {
        _randomIndex = Rng.Range(1, animationCount);
        animator.SetInt(parameter, _randomIndex);
    }
}

/// <summary>The same draw as <see cref="RandomAnimPlay"/>, with a count of one by default.</summary>
public sealed class RandomAnimationPlay : StateListener
{
    public string _parameter = "RandomIndex";
    public int _animationCount = 1;
    public int _randomIndex;

    public override void OnStateEntered(StateAnimator animator, StateInfo state, int layer)
    {
        _randomIndex = Rng.Range(1, _animationCount);
        animator.SetInt(_parameter, _randomIndex);
    }
}
