using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Audio;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The finish of a track, in three stages. The line (its trigger): the car lets go of what sticks to it, the
/// finish is counted and reported, the music gives way to the finish tune and the children's cheer, the car
/// rolls on by itself and <see cref="DisableComponents"/> tells the level objects the race is over. The end
/// point: the car stops, the camera frames the landing point, the driver jumps out and the fireworks go up.
/// The photo: the camera's picture is shown, reported, and 5.5 s later the game goes back to the car's garage.
/// </summary>
public sealed class EndOfRace : Behaviour, ITriggerListener
{
    public delegate void MultiDelegate();

    /// <summary>Raised once per race, at the line, after the car is on autopilot and before
    /// <see cref="isFinished"/> is set. It outlives the scene: every listener removes itself before it goes.</summary>
    public static event MultiDelegate? DisableComponents;

    static EndOfRace? _instance;

    /// <summary>The finish of the current track; a destroyed one reads as none.</summary>
    public static EndOfRace? instance
    {
        get => _instance is { IsDestroyed: false } e ? e : null;
        set => _instance = value;
    }

    public const int PhotoWidth = 1024, PhotoHeight = 768;
    public const float ReturnDelay = 5.5f, SwitchDelay = 1f;

    public Entity?[] disabledAllTracks = Array.Empty<Entity?>();
    public SoundClip? finalMusic;
    public SoundClip? childrenScream;
    public Transform? heroPosition;
    public StateAnimator? cameraAnimator;
    public UiRawImage? image;
    public Canvas? canvas;

    public bool isFinished;

    SoundSource? _audioSourceMusic, _audioSourceChildren;
    Transform? _heroCar;
    Vector3 _charPoint;
    Body? _carRb;
    CarWheel? _carWheel;
    Camera? _cam;
    Routine? _updateCoroutine;
    bool _isSwitchOff;
    Tween? _delay;
    Texture? _photo;
    RenderTarget? _photoTarget;

    /// <summary>The picture of the finish, once taken (released with the scene).</summary>
    public Texture? Photo => _photo;

    /// <summary>True once <see cref="TapExit"/> has cut the finish short.</summary>
    public bool IsSwitchedOff => _isSwitchOff;

    protected override void OnWake()
    {
        instance = this;
        _audioSourceMusic = Source(finalMusic);
        _audioSourceChildren = Source(childrenScream);
    }

    SoundSource Source(SoundClip? clip)
    {
        var source = Entity.AddComponent<SoundSource>();
        source.PlayOnWake = false;
        source.Clip = clip;
        source.Volume = 0.6f;
        return source;
    }

    protected override void OnStart()
    {
        _carWheel = CarWheel.instance;
        _carRb = _carWheel?.rb2d;
        _cam = Camera.Main;
    }

    protected override void OnDisabled()
    {
        if (image != null) image.Texture = null;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        _delay?.Kill();
        ReleasePhoto();
    }

    void ReleasePhoto()
    {
        if (image != null && !image.IsDestroyed) image.Texture = null;
        _photoTarget?.Release();
        _photoTarget = null;
        if (_photo != null) EngineObject.Destroy(_photo);
        _photo = null;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (isFinished || !other.Entity.CompareTag(CarLayers.CarTag)) return;
        Finish();
    }

    /// <summary>The car crossed the line: the finish, once.</summary>
    public void Finish()
    {
        if (isFinished) return;
        _carWheel ??= CarWheel.instance;
        _carRb ??= _carWheel?.rb2d;
        _cam ??= Camera.Main;
        _carWheel?.onCarInLoop?.Invoke();
        _updateCoroutine = StartRoutine(FixedUpdateCoroutine());
        if (QualitySetter.quality == "SD")
            foreach (var piece in disabledAllTracks)
                if (piece != null) EngineObject.Destroy(piece);
        var prefs = Singleton<UserPreferences>.Instance;
        prefs.trackFinishCount++;
        prefs.tut_City_completeroad = true;
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("city_completeroad", FinishParameters());
        // A finished race counts: it is on the disk now, not only at the next pause or quit.
        prefs.Save();
        MusicPlayer.instance?.MusicFadeOut();
        _audioSourceMusic?.Play();
        _audioSourceChildren?.Play();
        EnableAutoPilot();
        DisableComponents?.Invoke();
        isFinished = true;
    }

    static Dictionary<string, object?> FinishParameters() => new()
    {
        ["locationName"] = Singleton<UserPreferences>.Instance.currentGameLocationKey,
        ["garage"] = Singleton<UserPreferences>.Instance.GarageName.ToString(),
    };

    /// <summary>At the line: the car rights itself and rolls on by itself; touch driving ends.</summary>
    public void EnableAutoPilot()
    {
        var wheel = _carWheel ?? CarWheel.instance;
        var body = _carRb ?? wheel?.rb2d;
        if (body != null)
        {
            body.AngularVelocity = 0;
            // Upright the short way: the body reads a nose-down tilt as nearly a whole turn (357 degrees for
            // 3 down), which, turned back to 0, would send the car round in a somersault at the gate.
            float tilt = body.Rotation % 360f;
            if (tilt > 180) tilt -= 360; else if (tilt < -180) tilt += 360;
            Tweening.To(() => tilt, r => { tilt = r; body.Rotation = r; }, 0f, 1f).SetTarget(body);
            var v = body.Velocity;
            float vy = body.Position.Y > 40 ? -MathF.Abs(v.Y) : v.Y;
            body.Velocity = new Vector2(Math.Clamp(v.X, 0, 30), vy);
        }
        if (DragableObjects.instance is { } dragging)
        {
            dragging.DisableDragging();
            dragging.Enabled = false;
        }
        if (wheel == null) return;
        wheel.StopDragCar();
        wheel.WheelParticleControl(0, 0, CarWheel.DriveUnit.AllWheelDrive);
        if (wheel.heroAnimation is { } hero)
        {
            hero.StopExitAnim = true;
            hero.SpeedUp = false;
            hero.LookBack = false;
            hero.PlayHighSpeed(false);
        }
        wheel.accelerate = false;
        wheel.breaks = false;
        wheel.Enabled = false;
        wheel.GetComponent<CarWheelSleighActivator>()?.RemoveSleighTracks();
        foreach (var joint in wheel.wheels)
        {
            if (joint?.ConnectedBody is { } wheelBody)
                wheelBody.Velocity = new Vector2(Math.Clamp(wheelBody.Velocity.X, 0, 30), 0);
            if (joint == null) continue;
            joint.Motor = new JointMotor(-1000, 2000);
            joint.UseMotor = true;
        }
    }

    /// <summary>From the line to the end point, every physics step: the camera closes in ahead of the car and
    /// the car cannot tip too far.</summary>
    IEnumerator FixedUpdateCoroutine()
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
            var wheel = _carWheel;
            if (wheel == null || _cam == null) continue;
            var car = wheel.Transform.Position;
            var target = new Vector3(car.X + 10, car.Y + 0.12f, -2.5f - wheel.cameraMinDistance);
            float k = Math.Clamp(Clock.PhysicsStep * 5, 0, 1);
            var p = _cam.Transform.Position;
            _cam.Transform.Position = p + (target - p) * k;
            if (_carRb != null)
            {
                // The tilt limit, as a quaternion's z clamped to [-0.3, 0.3]: about 35 degrees either way.
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _carRb.Rotation * MathF.PI / 180);
                float z = Math.Clamp(q.Z, -0.3f, 0.3f);
                float angle = 2 * MathF.Asin(z) * 180 / MathF.PI;
                if (MathF.Abs(z - q.Z) > 1e-6f) _carRb.Rotation = q.W >= 0 ? angle : -angle;
            }
        }
    }

    /// <summary>The car reached the end point: it stops, the camera frames the landing point and the driver
    /// jumps out; the generator sends how far the car got.</summary>
    public void EndPointReached()
    {
        StopRoutine(_updateCoroutine);
        _updateCoroutine = null;
        _charPoint = heroPosition != null ? heroPosition.Position : Transform.Position;
        if (_carRb != null) _carRb.LinearDrag = 10;
        if (_carWheel != null)
            foreach (var joint in _carWheel.wheels)
            {
                if (joint == null) continue;
                joint.UseMotor = false;
                if (joint.ConnectedBody is { } body) { body.Velocity = Vector2.Zero; body.AngularVelocity = 0; }
            }
        if (_cam != null)
        {
            float distance = _carWheel?.cameraMinDistance ?? 10;
            _cam.Transform.MoveTo(new Vector3(_charPoint.X, _charPoint.Y + 0.2f, -3 - distance), 2f).SetEase(Ease.OutSine)
                .SetTarget(_cam.Transform).OnComplete(() =>
                {
                    if (_carRb != null) _carRb.LinearDrag = 1000;
                    FinalHeroAnimation();
                });
        }
        else FinalHeroAnimation();
        if (TracksGenerator.instance is { } generator) generator.Enabled = false;
    }

    /// <summary>The driver's final jump to the landing point, the fireworks when he lands.</summary>
    public void FinalHeroAnimation()
    {
        var hero = _carWheel?.heroAnimation ?? HeroAnimation.instance;
        if (hero == null) { FinishFireworks2.instance?.StartFireWorks(); return; }
        _heroCar = hero.Transform.Parent ?? hero.Transform;
        hero.Final();
        var heroCar = _heroCar;
        heroCar.MoveTo(_charPoint, 0.87f).SetEase(Ease.OutCubic).SetDelay(1.3f).SetId(15).SetTarget(heroCar).OnComplete(() =>
        {
            heroCar.Rotation = Quaternion.Identity;
            FinishFireworks2.instance?.StartFireWorks();
        });
        // Out of the car he keeps the size he had in his seat: the scale is held in the world's terms, so that
        // leaving the car half-way through (which takes the car's own scale away) neither shrinks nor grows him.
        var size = heroCar.LossyScale;
        Tweening.To(() => heroCar.LossyScale, s => SetWorldScale(heroCar, s), size, 1.25f).SetEase(Ease.OutCubic).SetDelay(1.3f).SetId(16).SetTarget(heroCar);
        _delay = Tweening.DelayedCall(1.6f, () =>
        {
            heroCar.SetParent(null, true);
            if (hero.sortingGroup != null) hero.sortingGroup.SortingOrder = 100;
        }, unscaled: true).SetId(17);
    }

    static void SetWorldScale(Transform t, Vector3 world)
    {
        var parent = t.Parent?.LossyScale ?? Vector3.One;
        t.LocalScale = new Vector3(world.X / parent.X, world.Y / parent.Y, world.Z / parent.Z);
    }

    /// <summary>The finish photo: the camera's picture shown on the photo frame, reported, and the way back
    /// to the garage scheduled. Nothing once the finish was cut short.</summary>
    public void MakePhoto()
    {
        if (_isSwitchOff) return;
        TakePicture();
        if (image != null)
        {
            image.Texture = _photo;
            image.Transform.Parent?.Entity.SetActive(true);
        }
        if (cameraAnimator != null) cameraAnimator.Enabled = true;
        if (canvas != null && !(canvas.Entity.ActiveInHierarchy && canvas.Enabled)) canvas.Enabled = true;
        var prefs = Singleton<UserPreferences>.Instance;
        prefs.tut_City_completefinal = true;
        prefs.EndOfRace = true;
        var analytics = Singleton<AnalyticsManager>.Instance;
        analytics.SendEventAppMetrica("city_completefinal", FinishParameters());
        analytics.SendEvent_GaragePaintingAfterPlace("complete_road");
        Invoke(nameof(LoadScene), ReturnDelay);
    }

    /// <summary>Draws the main camera once into a 1024 x 768 picture (without a window the picture stays a
    /// plain cream card: nothing is drawn headless).</summary>
    void TakePicture()
    {
        ReleasePhoto();
        _photo = new Texture(PhotoWidth, PhotoHeight, "EndOfRace_screenshot");
        _photo.Pixels.Fill(new Color32(255, 246, 224, 255));
        _photo.Apply();
        var main = _cam ?? Camera.Main;
        if (main == null) return;
        _photoTarget = new RenderTarget(PhotoWidth, PhotoHeight, 24, "EndOfRace_photo");
        StartRoutine(Develop(main, _photoTarget, _photo));
    }

    IEnumerator Develop(Camera main, RenderTarget target, Texture photo)
    {
        var shooter = new Entity("Photo camera");
        shooter.Transform.Position = main.Transform.Position;
        shooter.Transform.Rotation = main.Transform.Rotation;
        var camera = shooter.AddComponent<Camera>();
        camera.Orthographic = main.Orthographic;
        camera.OrthographicSize = main.OrthographicSize;
        camera.FieldOfView = main.FieldOfView;
        camera.NearClip = main.NearClip;
        camera.FarClip = main.FarClip;
        camera.ClearColour = main.ClearColour;
        camera.CullingMask = main.CullingMask;
        camera.Depth = main.Depth - 1;
        camera.Target = target;
        int drawn = target.FramesDrawn;
        for (int i = 0; i < 3 && target.FramesDrawn == drawn; i++) yield return Wait.NextFrame;
        if (!photo.IsDestroyed && target.FramesDrawn != drawn) target.ReadPixels(photo);
        EngineObject.Destroy(shooter);
        target.Release();
        if (ReferenceEquals(_photoTarget, target)) _photoTarget = null;
    }

    /// <summary>Back to the car's garage; without a garage chosen, or one the build lacks, back to the car
    /// list, so the child never stays on the photo.</summary>
    public void LoadScene() => ScenesManager.instance?.SwitchScene(GarageScene.Back(), SwitchDelay);

    /// <summary>Leaving during the finish: nothing more of it happens (what leaves the scene is the control's
    /// other binding).</summary>
    public void TapExit()
    {
        _isSwitchOff = true;
        StopRoutine(_updateCoroutine);
        _updateCoroutine = null;
        if (_cam != null) Tweening.Kill(_cam.Transform);
        if (_heroCar != null) Tweening.Kill(_heroCar);
        CancelInvoke(nameof(LoadScene));
        _delay?.Kill();
    }

    /// <summary>Forgets every handler of the finish event (tests start each run clean).</summary>
    public static void ClearHandlers() => DisableComponents = null;
}
