using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Input;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;
using Trekka.Painting;

namespace Trekka;

/// <summary>
/// The washing sponge, a tool plate of the paint room: the child rubs the car with a finger, foam follows the
/// finger and the rubbing swells; after <see cref="rubDuration"/> seconds of one press foam bursts over the
/// whole car and <see cref="clearDelay"/> later the paint is gone. While it is the chosen tool, touches on the
/// car paint nothing.
/// </summary>
public sealed class Sponge : Behaviour
{
    static Sponge? _instance;

    public static Sponge? instance
    {
        get => _instance is { IsDestroyed: false } s ? s : null;
        set => _instance = value;
    }

    public bool canPlayAnimationOfHero = true;
    public ParticleEmitter? foamSponge;
    public float rubDuration = 2;
    public ParticleEmitter? foamOne;
    public ParticleEmitter? foamTwo;
    public float clearDelay = 0.5f;
    public string paintToolName = "";
    public SoundClip? audioClip;
    public UiGraphic? selection;
    public Transform? tool;

    /// <summary>True when the car came back from the map or a track: a wash brings back its untouched picture.</summary>
    [Engine.Content.NotContent] public bool resetTexture;

    /// <summary>How far short of <see cref="rubDuration"/> a rub may fall from adding up frame times.</summary>
    const float RubTolerance = 1e-3f;

    [Engine.Content.NotContent] public bool canRub;
    [Engine.Content.NotContent] public float rubElapsed;

    Pigmo? _pigmo;
    SpongeTrigger? _spongeTrigger;
    Tween? _soundTween;
    Transform? _selectionTransform;
    SoundSource? _source;

    /// <summary>The relay on the car's body, or none.</summary>
    public SpongeTrigger? Trigger => _spongeTrigger is { IsDestroyed: false } t ? t : null;

    public float Volume => _source?.Volume ?? 0;

    protected override void OnWake()
    {
        instance = this;
        _pigmo = PaintDepartment.instance?.pigmo;
        _selectionTransform = selection?.Transform;
        _source = Entity.AddComponent<SoundSource>();
        _source.Clip = audioClip;
        _source.Loop = true;
        _source.Volume = 0;
        _source.Play();
    }

    protected override void OnDestroyed()
    {
        _soundTween?.Kill();
        if (Trigger is { } trigger) EngineObject.Destroy(trigger);
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart()
    {
        var view = CarView.instance;
        if (view == null) return; // no car in this garage: the sponge has nothing to wash
        _spongeTrigger = view.Entity.AddComponent<SpongeTrigger>();
        _spongeTrigger.OnSpongeStart = SpongeStart;
        _spongeTrigger.OnSpongeRub = SpongeRub;
        _spongeTrigger.OnSpongeStop = SpongeStop;
        foreach (var burst in new[] { foamOne, foamTwo })
        {
            if (burst == null) continue;
            // The kept car still carries the bursts of the garage it came from: they go, so none pile up.
            foreach (var child in view.Transform.Children.ToList())
                if (child.Entity.Name == burst.Entity.Name && !ReferenceEquals(child, burst.Transform)) EngineObject.Destroy(child.Entity);
            burst.Transform.SetParent(view.Transform, false);
            burst.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
            float half = (view.GetComponent<SpriteView>()?.Sprite?.Size.X ?? 2) * 0.5f;
            burst.Shape.Shape = EmitShape.Circle;
            burst.Shape.Radius = half * 0.8f;
        }
    }


    public void UseSponge() => UseSponge(true);

    /// <summary>Chooses the sponge: the painter only pastes (a blank stamp, never by itself), the relay listens.</summary>
    public void UseSponge(bool sendAnalyticsEvent)
    {
        if (sendAnalyticsEvent)
            Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.paintTool_click,
                new Dictionary<string, object?> { ["name"] = paintToolName, ["garage"] = Singleton<UserPreferences>.Instance.GarageName.ToString() });
        if (HeroAnimation.instance?.headAnimation is { } head) head.canPlayAnimation = canPlayAnimationOfHero;
        (Transform.Parent?.Entity ?? Entity).BroadcastMessage("Reset");
        Brush.Select(tool, _selectionTransform, selection);
        _pigmo?.UsePaster(new Texture(2, 2, "sponge"), false);
        Trigger?.SetActive(true);
        if (PaintDepartment.instance != null) PaintDepartment.instance.lastBrush = null;
    }

    /// <summary>Another tool was chosen: the relay stops listening, the plate goes dark.</summary>
    public void Reset()
    {
        Trigger?.SetActive(false);
        Brush.Deselect(tool, _selectionTransform, selection);
    }

    Vector3 FoamAt()
    {
        var p = Touch.WorldPointOnGround(Touch.Position);
        float z = foamSponge?.Transform.Position.Z ?? 0;
        return new Vector3(p.X, p.Y, z);
    }

    public void SpongeStart()
    {
        canRub = true;
        rubElapsed = 0;
        if (foamSponge != null) foamSponge.Transform.Position = FoamAt();
        _soundTween?.Kill();
        _soundTween = null;
        if (_source != null) { _source.Stop(); _source.Play(); }
        foamSponge?.Play();
    }

    public void SpongeRub()
    {
        if (!canRub) return;
        if (_pigmo == null || !_pigmo.Entity.ActiveInHierarchy)
        {
            SpongeStop();
            return;
        }
        if (foamSponge != null) foamSponge.Transform.Position = FoamAt();
        float dt = Clock.Delta;
        rubElapsed += dt;
        if (_source != null) _source.Volume = Math.Min(1, _source.Volume + dt);
        // Frames of 1/60 s add up to a hair under two seconds after 120 of them: two seconds of rubbing is
        // two seconds, not 121 frames.
        if (rubElapsed < rubDuration - RubTolerance) return;
        foamOne?.Play();
        foamTwo?.Play();
        Tweening.DelayedCall(clearDelay, Clear).SetTarget(this);
        Tweening.DelayedCall(clearDelay + 0.5f, AfterWash).SetTarget(this);
        canRub = false;
    }

    public void SpongeStop()
    {
        _soundTween?.Kill();
        var source = _source;
        if (source != null)
            _soundTween = Tweening.To(() => source.Volume, v => source.Volume = v, 0, clearDelay).SetEase(Ease.Linear).SetTarget(source);
        canRub = false;
        foamSponge?.Stop();
    }

    /// <summary>The wash: the painter's first colours back for a car built in this visit; for a car kept from
    /// before, its untouched picture (stickers go too).</summary>
    public void Clear()
    {
        if (IsDestroyed) return;
        if (!resetTexture)
        {
            _pigmo?.Clear();
            return;
        }
        var main = CarView.mainTexture;
        var first = CarView.firstLoadTexture;
        if (main == null || first == null) return;
        if (main.Width != first.Width || main.Height != first.Height) main.Resize(first.Width, first.Height);
        main.SetPixels32(first.Pixels);
        main.Apply();
        PaintDepartment.instance?.SetPaintTexture(main);
    }

    void AfterWash()
    {
        if (IsDestroyed) return;
        var brush = PaintDepartment.instance?.lastBrush;
        if (brush != null && UIGarage.instance?.currentDepartmentIndex == 0) brush.UseBrush();
    }
}

/// <summary>
/// Hangs on the car's body and tells the sponge about presses on the car: a press over the car starts a rub,
/// every frame the held finger is over the car rubs, and the lift of that press stops it. It looks at the car's
/// own colliders, so the painter's quad, the driver or anything else drawn over the body does not hide them;
/// a press on a button does not count.
/// </summary>
public sealed class SpongeTrigger : Behaviour
{
    public Action? OnSpongeStart;
    public Action? OnSpongeRub;
    public Action? OnSpongeStop;

    bool _isActive;
    bool _pressed;

    public bool IsActive => _isActive;

    public void SetActive(bool value)
    {
        _isActive = value;
        if (!value) _pressed = false;
    }

    protected override void OnFrame()
    {
        if (!_isActive) return;
        var finger = Touch.Main;
        if (finger == null) return;
        var screen = finger.Value.Position;
        if (finger.Value.WentDown && OverCar(screen))
        {
            _pressed = true;
            OnSpongeStart?.Invoke();
        }
        if (!_pressed) return;
        if (finger.Value.WentUp)
        {
            _pressed = false;
            OnSpongeStop?.Invoke();
            return;
        }
        if (OverCar(screen)) OnSpongeRub?.Invoke();
    }

    bool OverCar(Vector2 screen)
    {
        var input = InputModule.Current;
        if (input == null || !input.EventsEnabled) return false;
        if (input.RaycastTop(screen) is { Source: UiGraphic }) return false;
        var p = Touch.WorldPointOnGround(screen);
        var point = new Vector2(p.X, p.Y);
        foreach (var collider in Entity.GetComponents<Collider>())
            if (collider.IsActiveAndEnabled && collider.OverlapPoint(point)) return true;
        return false;
    }
}
