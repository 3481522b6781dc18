using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Content;
using Trekka.Engine.Input;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>The button that starts the road: its press reports the start once per child, then fades it out
/// (the animator's "Fading"); the end of the fade removes it. A child who puts the finger down beside it to
/// drive starts the road as well: a press that nothing else on the screen takes counts as the sign's.</summary>
public sealed class StartButton : Behaviour
{
    /// <summary>The length of the copy suffix that the engine gives a made car's name (" (Copy)").</summary>
    const int CopySuffixLength = 7;

    bool fading;

    protected override void OnFrame()
    {
        if (!fading && Touch.Main is { WentDown: true, Taker: null }) StartButtonFade();
    }

    public void StartButtonFade()
    {
        if (fading) return;
        fading = true;
        var car = CarWheel.instance;
        string name = car != null ? car.Entity.Name : "";
        if (name.Length >= CopySuffixLength) name = name[..^CopySuffixLength];
        var parameters = new Dictionary<string, object?>
        {
            ["car"] = name,
            ["garage"] = Singleton<UserPreferences>.Instance.GarageName.ToString(),
        };
        Singleton<UserPreferences>.Instance.SendTutorialStartOnRoad("tut_start_road", parameters);
        GetComponent<StateAnimator>()?.SetBool("Fading", true);
    }

    public void Destroy() => EngineObject.Destroy(Entity);
}

/// <summary>Takes the finish photo at the moment its scene binds it to.</summary>
public sealed class TakePhoto : Behaviour
{
    public void TakeHeroPhoto()
    {
        var end = EndOfRace.instance;
        if (end != null) MethodCalls.TryCall(end, "MakePhoto");
    }
}

/// <summary>Turns the sound source on its object down to 0.4 and back to full.</summary>
public sealed class VolumeDown : Behaviour
{
    Engine.Audio.SoundSource? _mainSound;

    protected override void OnStart() => _mainSound = GetComponent<Engine.Audio.SoundSource>();

    public void ChangeVolume() { if (_mainSound != null) _mainSound.Volume = 0.4f; }

    public void ResetVolume() { if (_mainSound != null) _mainSound.Volume = 1f; }
}

/// <summary>Fades a layer of its animator in when something enters its trigger and out when it leaves, over
/// 0.75 s; a new fade replaces the running one.</summary>
public sealed class ToysHomeController : Behaviour
{
    StateAnimator? _animator;
    Engine.Tweens.Tween? _sequence;

    protected override void OnStart() => _animator = GetComponent<StateAnimator>();

    public void TriggerEnter(int layerIndex) => FadeLayer(layerIndex, 1);

    public void TriggerExit(int layerIndex) => FadeLayer(layerIndex, 0);

    void FadeLayer(int layerIndex, float to)
    {
        _sequence?.Kill();
        var animator = _animator;
        if (animator == null) return;
        _sequence = Engine.Tweens.Tweening.To(() => animator.GetLayerWeight(layerIndex), w => animator.SetLayerWeight(layerIndex, w), to, 0.75f)
            .SetTarget(this);
    }

    protected override void OnDestroyed() => _sequence?.Kill();
}

/// <summary>Hidden on the other phone system only; this build keeps it. It notes its own object.</summary>
public sealed class HideAtiOS : Behaviour
{
    [NotContent] public Entity? _button;

    protected override void OnWake() => _button = Entity;
}
