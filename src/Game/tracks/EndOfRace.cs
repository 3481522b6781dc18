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

    /// <summary>The gate over the line; the finish framing keeps it clear of the home button.</summary>
    public SpriteView? gate;

    /// <summary>The soft shadow the driver stands on once out of the car (hidden until he jumps).</summary>
    public Entity? driverShadow;

    public bool isFinished;

    SoundSource? _audioSourceMusic, _audioSourceChildren;
    Transform? _heroCar;
    Vector3 _charPoint;
    Body? _carRb;
    CarWheel? _carWheel;
    Camera? _cam;
    Routine? _updateCoroutine;
    Routine? _glide;

    // The camera's way over its last frames before the line, for the speed the glide leaves at.
    readonly Queue<(float Time, float X)> _cameraTrail = new();
    float _cameraSpeed;
    bool _isSwitchOff;
    Tween? _delay, _landingDelay, _shadowCall, _shadowTween;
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

    /// <summary>Before the line: how fast the camera that follows the car moves, over its last tenth of a second
    /// (it steps with the physics, so single frames do not tell).</summary>
    protected override void OnLateFrame()
    {
        if (isFinished) return;
        var cam = _cam ?? Camera.Main;
        if (cam == null) return;
        _cameraTrail.Enqueue((Clock.Time, cam.Transform.Position.X));
        while (_cameraTrail.Count > 1 && Clock.Time - _cameraTrail.Peek().Time > 0.1f) _cameraTrail.Dequeue();
        var first = _cameraTrail.Peek();
        float span = Clock.Time - first.Time;
        _cameraSpeed = span > 0 ? (cam.Transform.Position.X - first.X) / span : 0;
    }

    protected override void OnDisabled()
    {
        if (image != null) image.Texture = null;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        _delay?.Kill();
        _landingDelay?.Kill();
        _shadowCall?.Kill();
        _shadowTween?.Kill();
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
        _glide = StartRoutine(CameraGlide());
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

    /// <summary>From the line to the end point, every physics step: the car cannot tip too far.</summary>
    IEnumerator FixedUpdateCoroutine()
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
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

    /// <summary>
    /// Where the camera rests at the finish: the driver's landing point in the middle, a little above; on a
    /// screen wide enough to show the gate behind the car, that far further on that the gate has left the picture
    /// on the left, where it would stand half under the home button.
    /// </summary>
    Vector3 FinishFraming()
    {
        var landing = heroPosition != null ? heroPosition.Position : Transform.Position;
        float distance = _carWheel?.cameraMinDistance ?? 10;
        var rest = new Vector3(landing.X, landing.Y + 0.2f, -3 - distance);
        if (gate == null || gate.Sprite == null || _cam == null) return rest;
        var b = gate.LocalBounds;
        float right = float.MinValue;
        foreach (var x in new[] { b.X, b.XMax })
            foreach (var y in new[] { b.Y, b.YMax })
                right = MathF.Max(right, gate.Transform.TransformPoint(new Vector3(x, y, 0)).X);
        float half = _cam.Orthographic
            ? _cam.OrthographicSize * _cam.Aspect
            : MathF.Tan(_cam.FieldOfView * MathF.PI / 360) * (gate.Transform.Position.Z - rest.Z) * _cam.Aspect;
        rest.X = MathF.Max(rest.X, right + half + GateMargin);
        return rest;
    }

    /// <summary>How far past the left edge of the picture the gate is kept at the finish, in world units.</summary>
    const float GateMargin = 0.3f;

    /// <summary>
    /// From the line the camera glides to the finish framing: it leaves at the speed the car had (the camera
    /// was following it), slows down smoothly and comes to rest there, never turning back on its way; no jolt
    /// from the framing that followed the car to the one of the finish.
    /// </summary>
    IEnumerator CameraGlide()
    {
        var cam = _cam;
        if (cam == null) yield break;
        var from = cam.Transform.Position;
        var to = FinishFraming();
        float speed = MathF.Max(0, _cameraSpeed);
        float ahead = to.X - from.X;
        // Long enough to arrive without overshooting (a cubic leaving at that speed passes its end past
        // three times the way), and between one and three seconds.
        float time = speed > 0.01f && ahead > 0 ? Math.Clamp(2 * ahead / speed, 1f, 3f) : 2f;
        if (ahead > 0 && speed * time > 3 * ahead) speed = 3 * ahead / time;
        var start = new Vector3(speed, 0, 0);
        for (float t = 0; t < time;)
        {
            // Every frame, not every physics step, so that the glide is as smooth as the screen can show it.
            yield return Wait.NextFrame;
            if (cam == null || cam.IsDestroyed) yield break;
            t = MathF.Min(time, t + Clock.Delta);
            float u = t / time, u2 = u * u, u3 = u2 * u;
            float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2;
            cam.Transform.Position = from * h00 + start * (time * h10) + to * h01;
        }
        _glide = null;
    }

    /// <summary>The driver's shadow on the road where he lands: it appears as he leaves his seat and grows as
    /// he comes down.</summary>
    void CastDriverShadow(HeroAnimation hero, float seconds)
    {
        if (driverShadow == null) return;
        float road = float.NaN;
        if (_carWheel != null)
            foreach (var joint in _carWheel.wheels)
                if (joint?.ConnectedBody?.GetComponent<Collider>() is { } wheel)
                    road = float.IsNaN(road) ? wheel.Bounds.Y : MathF.Min(road, wheel.Bounds.Y);
        if (float.IsNaN(road)) road = _charPoint.Y;
        var shadow = driverShadow.Transform;
        var at = shadow.Position;
        shadow.Position = new Vector3(_charPoint.X + DrawnMiddle(hero) - hero.Transform.Position.X, road, at.Z);
        var full = shadow.LocalScale;
        shadow.LocalScale = full * 0.3f;
        driverShadow.SetActive(true);
        _shadowTween = Tweening.To(() => shadow.LocalScale, v => shadow.LocalScale = v, full, seconds).SetEase(Ease.InQuad).SetTarget(shadow);
    }

    /// <summary>The middle, left to right, of what the driver's drawing covers in the world.</summary>
    static float DrawnMiddle(HeroAnimation hero)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var view in hero.Entity.GetComponentsInChildren<SpriteView>())
        {
            if (!view.IsActiveAndEnabled || view.Sprite == null) continue;
            var b = view.LocalBounds;
            foreach (var x in new[] { b.X, b.XMax })
                foreach (var y in new[] { b.Y, b.YMax })
                {
                    float wx = view.Transform.TransformPoint(new Vector3(x, y, 0)).X;
                    min = MathF.Min(min, wx);
                    max = MathF.Max(max, wx);
                }
        }
        return min <= max ? (min + max) / 2 : hero.Transform.Position.X;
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
            // The camera is on its way to the finish framing since the line; the driver jumps out once it has
            // had its time to settle there.
            _landingDelay = Tweening.DelayedCall(2f, () =>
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
        _shadowTween?.Kill();
        _shadowTween = null;
        _shadowCall?.Kill();
        _shadowCall = Tweening.DelayedCall(1.3f, () => CastDriverShadow(hero, 0.87f));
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
        camera.Aspect = (float)PhotoWidth / PhotoHeight;
        FramePhoto(camera);
        int drawn = target.FramesDrawn;
        for (int i = 0; i < 3 && target.FramesDrawn == drawn; i++) yield return Wait.NextFrame;
        if (!photo.IsDestroyed && target.FramesDrawn != drawn) target.ReadPixels(photo);
        EngineObject.Destroy(shooter);
        target.Release();
        if (ReferenceEquals(_photoTarget, target)) _photoTarget = null;
    }

    /// <summary>Aims the photo at the car and its driver: the two in the middle with room around them, the road
    /// a little below the middle so that the sky takes more of the picture than the soil.</summary>
    void FramePhoto(Camera camera)
    {
        var wheel = _carWheel ?? CarWheel.instance;
        if (wheel == null || wheel.IsDestroyed) return;
        var root = wheel.Transform;
        while (root.Parent != null) root = root.Parent;
        var box = SpriteBox(root.Entity, null);
        if (wheel.heroAnimation is { IsDestroyed: false } hero) box = SpriteBox(hero.Entity, box);
        if (box is not { } b) return;
        const float road = 0.36f, fill = 0.7f;
        float aspect = camera.Aspect;
        if (camera.Orthographic)
        {
            float half = MathF.Max(1, MathF.Max(b.Width / (2 * fill * aspect), b.Height / (2 * fill * (1 - road))));
            camera.OrthographicSize = half;
            camera.Transform.Position = new Vector3(b.X + b.Width / 2, b.Y + (1 - 2 * road) * half, camera.Transform.Position.Z);
            return;
        }
        // In perspective the picture's half-height at the road is the distance times tan(half the view).
        float tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360);
        float distance = MathF.Max(4, MathF.Max(b.Width / (2 * fill * aspect), b.Height / (2 * fill * (1 - road))) / tan);
        float h = distance * tan;
        camera.Transform.Position = new Vector3(b.X + b.Width / 2, b.Y + (1 - 2 * road) * h, -distance);
    }

    /// <summary>The world box of the sprites drawn under an object, grown from the given box.</summary>
    static Rect? SpriteBox(Entity root, Rect? start)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        if (start is { } s0) { x0 = s0.X; y0 = s0.Y; x1 = s0.XMax; y1 = s0.YMax; }
        bool any = start != null;
        foreach (var view in root.GetComponentsInChildren<SpriteView>())
        {
            if (!view.IsActiveAndEnabled || view.Sprite == null) continue;
            var r = view.LocalBounds;
            foreach (var c in new[] { new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax) })
            {
                var w = view.Transform.TransformPoint(new Vector3(c, 0));
                x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y); x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
                any = true;
            }
        }
        return any ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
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
        StopRoutine(_glide);
        _glide = null;
        _landingDelay?.Kill();
        _shadowCall?.Kill();
    }

    /// <summary>Forgets every handler of the finish event (tests start each run clean).</summary>
    public static void ClearHandlers() => DisableComponents = null;
}
