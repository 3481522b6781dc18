/*
 * Turns requests from the car and other callers into state plays and parameter writes on one
 * StateAnimator. One-off plays end in PlayState, some after a check of the current state on layer
 * 0, while the speed, look-back and stop-exit flags are cached here and reach the animator when
 * they change. OnWake must run first, because it looks up the animator and sound that the other
 * methods use; without an animator the plays do nothing.
 */
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Animation;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// The driver's animator wrapper: the named plays and flags that the car, the garage and the level objects
/// call. A guarded play does nothing while the driver is stopped at a brake, stunned or covered in cake.
/// </summary>
public sealed class HeroAnimation : Behaviour
{
    static HeroAnimation? _instance;

    /// <summary>The first driver that woke while no live driver was registered; a destroyed one reads as none.</summary>
    public static HeroAnimation? instance
    {
        get => _instance is { IsDestroyed: false } h ? h : null;
        set => _instance = value;
    }

    [NotContent] public StateAnimator? heroAnimator;
    bool _speedUpAnim, _lookBack, _stopExitAnim;
    int _randomValue;

    static readonly int Hello = StateAnimator.Hash("Hello"), BreathShort = StateAnimator.Hash("BreathShort"),
        StopEnter = StateAnimator.Hash("StopEnter"), Stun = StateAnimator.Hash("Stun"), Smile = StateAnimator.Hash("Smile"),
        Wow = StateAnimator.Hash("Wow"), Cough = StateAnimator.Hash("Cough"), Sneeze = StateAnimator.Hash("Sneeze"),
        Cake = StateAnimator.Hash("Cake"), Whistles = StateAnimator.Hash("Whistles"), Yawns = StateAnimator.Hash("Yawns"),
        Scary1 = StateAnimator.Hash("Scary1"), Scary2 = StateAnimator.Hash("Scary2"), BadRoad = StateAnimator.Hash("BadRoad"),
        JumpOut = StateAnimator.Hash("JumpOut");
    static readonly int SpeedParam = StateAnimator.Hash("Speed"), SpeedIdParam = StateAnimator.Hash("SpeedId"),
        FinalParam = StateAnimator.Hash("Final"), StopExitParam = StateAnimator.Hash("StopExit"),
        SpeedRearParam = StateAnimator.Hash("SpeedRear"), FrontJoyParam = StateAnimator.Hash("FrontJoy");
    const string _highSpeed = "HighSpeed";

    StateInfo _currentHeroState;
    [NotContent] public SortingGroup? sortingGroup;
    [NotContent] public HeroHeadAnimation? headAnimation;
    [NotContent] public HeroSound? heroSound;
    bool subscribed;

    protected override void OnWake()
    {
        // The getter reads a destroyed driver as null, so a new driver can take over from a dead
        // one but not from a live one.
        if (instance == null) instance = this;
        headAnimation = GetComponent<HeroHeadAnimation>();
        sortingGroup = GetComponent<SortingGroup>() ?? Entity.AddComponent<SortingGroup>();
        heroAnimator = GetComponent<StateAnimator>();
        heroSound = GetComponent<HeroSound>();
    }

    protected override void OnEnabled() => heroAnimator?.Rebind();

    protected override void OnStart()
    {
        if (heroAnimator != null)
        {
            if (SceneName.Contains("Garage", StringComparison.Ordinal)) heroAnimator.Enabled = true;
            heroAnimator.KeepStateOnDisable = true;
        }
        ScenesManager.onCarsListLoaded += DestroyRaccoon;
        // Remembers that OnStart ran, so OnDestroyed removes the handler just when it was added.
        // Left on the static delegate, it would keep a destroyed driver reachable and still be
        // called.
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (subscribed) ScenesManager.onCarsListLoaded -= DestroyRaccoon;
        // Compares the raw field, so a second driver's end does not clear the registered one.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    static string SceneName =>
        ScenesManager.instance != null ? ScenesManager.instance.currentSceneName : Runtime.Current?.Scenes.Active.Name ?? "";

    /// <summary>The name of layer 0's current state ("" without an animator).</summary>
    public string CurrentStateName => heroAnimator != null ? heroAnimator.CurrentState(0).Name : "";

    /// <summary>
    /// False without an animator, so a guard built on it lets the call through and PlayState then
    /// drops it.
    /// </summary>
    bool CurrentIs(params string[] names)
    {
        if (heroAnimator == null) return false;
        _currentHeroState = heroAnimator.CurrentState(0);
        foreach (var n in names) if (_currentHeroState.IsName(n)) return true;
        return false;
    }

    void PlayState(int hash)
    {
        if (heroAnimator != null && heroAnimator.Graph != null) heroAnimator.Play(hash, 0);
    }

    /// <summary>A guarded play of the state whose hash is given.</summary>
    public void Play(int animation)
    {
        // Also stops a state from restarting itself: CarWheel may ask for a stun on several steps
        // of one hard landing, and once Stun is current the repeats are dropped.
        if (CurrentIs("StopEnter", "StopInside", "Stun", "Cake")) return;
        PlayState(animation);
    }

    public void PlayHello() => Play(Hello);
    /// <summary>
    /// Skips the guard in Play, so it can cut into a stop or a stun.
    /// </summary>
    public void PlayBreath() => PlayState(BreathShort);
    public void PlayStopEnter() => Play(StopEnter);
    public void PlayStun() => Play(Stun);

    public void PlayOnSpeedUp()
    {
        // Already at speed, a further boost adds a joy sound, as setting the flag again would
        // change nothing.
        if (heroAnimator != null && heroAnimator.GetBool(SpeedParam)) heroSound?.PlayRandomJoy();
        else SpeedUp = true;
    }

    public bool SpeedUp
    {
        get => _speedUpAnim;
        set
        {
            // CarWheel assigns this repeatedly from its test of v.X >= 25; without the early
            // return each assignment would draw a new SpeedId.
            if (_speedUpAnim == value) return;
            _speedUpAnim = value;
            _randomValue = Rng.Range(0, 2);
            // Written before the Speed flag, so the new variant is in place when that flag
            // changes.
            heroAnimator?.SetInt(SpeedIdParam, _randomValue);
            heroAnimator?.SetBool(SpeedParam, value);
        }
    }

    public bool StopExitAnim
    {
        get => _stopExitAnim;
        set
        {
            if (_stopExitAnim == value) return;
            _stopExitAnim = value;
            heroAnimator?.SetBool(StopExitParam, value);
        }
    }

    public bool LookBack
    {
        get => _lookBack;
        set
        {
            if (_lookBack == value) return;
            _lookBack = value;
            heroAnimator?.SetBool(SpeedRearParam, value);
        }
    }

    public void PlayHighSpeed(bool trigger)
    {
        // An animator without this parameter is left alone. The current value is read back from
        // the animator, not from a cached field.
        if (heroAnimator == null || !heroAnimator.HasParameter(_highSpeed)) return;
        if (heroAnimator.GetBool(_highSpeed) != trigger) heroAnimator.SetBool(_highSpeed, trigger);
    }

    /// <summary>The jump out at the finish: a fresh animator, one of four jumps.</summary>
    public void Final()
    {
        heroAnimator?.Rebind();
        _randomValue = Rng.Range(0, 4);
        heroAnimator?.SetInt(FinalParam, _randomValue);
        PlayState(JumpOut);
    }

    public void PlayAnimOnPaste() => PlayState(Rng.Range(0, 2) == 0 ? Smile : Wow);

    public void PlayOnPaintAnim()
    {
        // Lets a running cough or sneeze finish, but unlike Play it does not hold back for a stop,
        // stun or cake.
        if (CurrentIs("Cough", "Sneeze")) return;
        PlayState(Rng.Range(0, 2) == 0 ? Cough : Sneeze);
    }

    public void PlayCakeAnim(float time)
    {
        if (heroAnimator != null && heroAnimator.Graph != null) heroAnimator.Play(Cake, 0, time);
    }

    public void PlayFrontJoyAnim() => heroAnimator?.SetTrigger(FrontJoyParam);

    public void PlayWait()
    {
        _randomValue = Rng.Range(0, 2);
        PlayState(_randomValue == 0 ? Whistles : Yawns);
    }

    public void PlayScary(int anim)
    {
        if (CurrentIs("Scary1", "Scary2", "Cake", "Stun")) return;
        // A negative number picks at random, 0 gives Scary1 and any other gives Scary2, so 3 plays
        // Scary2.
        if (anim < 0) anim = Rng.Range(0, 2);
        PlayState(anim == 0 ? Scary1 : Scary2);
    }

    public void PlayBadRoad()
    {
        if (CurrentIs("Cake", "BadRoad", "Stun")) return;
        PlayState(BadRoad);
    }

    /// <summary>A driver left at the scene root by the finish does not survive into the car list.</summary>
    public void DestroyRaccoon()
    {
        var holder = Transform.Parent;
        // Destroys the parent, and the driver with it, if that parent is itself a scene root. A
        // driver whose parent hangs under something else, or who has no parent, is kept.
        if (holder != null && holder.Parent == null) EngineObject.Destroy(holder.Entity);
    }
}
