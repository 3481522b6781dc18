using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Content;
using Trekka.Engine.Input;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// The car's description and look, on the root of every car template: which car it is, the wheel in each
/// slot, the attached upgrade parts, and the two copies of the body picture (the paintable one that the
/// painter paints in place and the untouched one that the wash restores). It switches the car between its
/// garage look and its track look when scenes load.
/// </summary>
public sealed class CarView : Behaviour, IPressHandler, IHoverEnterHandler
{
    static CarView? _instance;
    static Texture? _mainTexture, _firstLoadTexture;

    /// <summary>The car key: two digits, an underscore and a name ("19_GreenJeep").</summary>
    public string carKey = "";

    /// <summary>The paintable copy of the body picture: one in the whole game at a time; a destroyed texture
    /// reads as none.</summary>
    public static Texture? mainTexture
    {
        get => _mainTexture is { IsDestroyed: false } t ? t : null;
        set => _mainTexture = value;
    }

    /// <summary>The untouched copy of the body picture, taken when the car was built.</summary>
    public static Texture? firstLoadTexture
    {
        get => _firstLoadTexture is { IsDestroyed: false } t ? t : null;
        set => _firstLoadTexture = value;
    }

    public List<UpgradeModel> upgrades = new();
    [NotContent] public List<DragableUpgrade> dragableUpgrades = new();

    /// <summary>The car view that woke last; a destroyed one (after its scene went away) reads as none.</summary>
    public static CarView? instance
    {
        get => _instance is { IsDestroyed: false } v ? v : null;
        set => _instance = value;
    }

    [NotContent] public StateAnimator? carAnimator;
    Vector2[]? _carColliderPoints;
    public float anchorY;
    public float anchorX = 550;
    public string frontWheelKey = "";
    public string middleFrontWheelKey = "";
    public string middleRearWheelKey = "";
    public string rearWheelKey = "";
    public bool isSkiingCar;

    CarWheel? _currentCarWheel;
    Body? _carRigidbody2D;
    ParticleEmitter[] _carsParticle = Array.Empty<ParticleEmitter>();
    string _lastBrush = "";
    bool _subscribed;

    /// <summary>A pending delayed call on the car that the wheel room and the race start may cancel.</summary>
    [NotContent] public Engine.Tweens.Tween? delay;

    /// <summary>The outline of the template's body collider, kept when the car is built.</summary>
    [NotContent]
    public Vector2[]? carColliderPoints { get => _carColliderPoints; set => _carColliderPoints = value; }

    /// <summary>The car body.</summary>
    public Body? Body => _carRigidbody2D;

    protected override void OnWake()
    {
        CarLayers.Define();
        instance = this;
        _currentCarWheel = GetComponent<CarWheel>();
        _carRigidbody2D = GetComponent<Body>();
        carAnimator = GetComponent<StateAnimator>();
        dragableUpgrades = new List<DragableUpgrade>();
        _carsParticle = GetComponentsInChildren<ParticleEmitter>();
        // A copied template hands its bodies a fixed mass of 1 (the template's unbuilt reading); the car's
        // bodies weigh what their colliders give.
        foreach (var body in GetComponentsInChildren<Body>(true)) body.ResetMass();
        DisableCarAnimator();
        if (CurrentSceneName.Contains("Garage", StringComparison.Ordinal))
        {
            ScenesManager.onGarageLoaded += DisableCarAnimator;
            ScenesManager.onGarageLoaded += ResetCollider;
            ScenesManager.onloadingDone += DisableMotor;
            ScenesManager.onTrackLoaded += EnableCarAnimator;
            ScenesManager.onTrackLoaded += SetCollider;
            _subscribed = true;
        }
        if (_currentCarWheel?.centerOfMass != null && _carRigidbody2D != null)
        {
            var c = _currentCarWheel.centerOfMass.LocalPosition;
            _carRigidbody2D.CenterOfMass = new Vector2(c.X, c.Y);
        }
    }

    protected override void OnDestroyed()
    {
        // Only the textures this car made are released: a kept car destroyed after a newer car was built must
        // not take the newer car's paintable texture with it.
        if (ownTextures)
        {
            if (_mainTexture == ownMain) { EngineObject.Destroy(_mainTexture); _mainTexture = null; }
            if (_firstLoadTexture == ownFirst) { EngineObject.Destroy(_firstLoadTexture); _firstLoadTexture = null; }
        }
        if (_subscribed)
        {
            ScenesManager.onGarageLoaded -= DisableCarAnimator;
            ScenesManager.onGarageLoaded -= ResetCollider;
            ScenesManager.onloadingDone -= DisableMotor;
            ScenesManager.onTrackLoaded -= EnableCarAnimator;
            ScenesManager.onTrackLoaded -= SetCollider;
        }
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    bool ownTextures;
    Texture? ownMain, ownFirst;

    static string CurrentSceneName =>
        ScenesManager.instance != null ? ScenesManager.instance.currentSceneName : Runtime.Current?.Scenes.Active.Name ?? "";

    // The two textures.

    /// <summary>Makes the paintable and the untouched copies of the body picture and shows the paintable one.</summary>
    public void SetMainTexture()
    {
        var view = GetComponent<SpriteView>();
        var sprite = view?.Sprite;
        if (view == null || sprite == null) { Log.Warning($"{Entity.Name}: the car has no body picture to paint"); return; }
        int x = (int)sprite.Rect.X, y = (int)sprite.Rect.Y, width = (int)sprite.Rect.Width, height = (int)sprite.Rect.Height;
        if (width <= 0 || height <= 0) return;
        float worldWidth = sprite.Size.X;

        if (_mainTexture != null && !_mainTexture.IsDestroyed) EngineObject.Destroy(_mainTexture);
        _mainTexture = null;

        var readable = sprite.Texture;
        var pixels = new Color32[width * height];
        for (int row = 0; row < height; row++)
            for (int column = 0; column < width; column++)
                pixels[row * width + column] = readable.GetPixel(x + column, y + row);

        var main = new Texture(width, height, "Trekka_DeCompress_SetMainTexture_" + Entity.Name) { Wrap = TextureWrap.Clamp };
        main.SetPixels32(pixels);
        var first = new Texture(width, height, "Trekka_FirstLoadTexture_" + Entity.Name) { Wrap = TextureWrap.Clamp };
        first.SetPixels32(pixels);
        if (_firstLoadTexture != null && !_firstLoadTexture.IsDestroyed) EngineObject.Destroy(_firstLoadTexture);
        first.Apply();
        main.Apply();

        if (readable.Width < 2048 && !Entity.Name.StartsWith("06_SpiderCar", StringComparison.Ordinal))
        {
            var firstScaled = ScaleTexture(first, 2 * width, 2 * height);
            var mainScaled = ScaleTexture(main, 2 * width, 2 * height);
            EngineObject.Destroy(first);
            EngineObject.Destroy(main);
            first = firstScaled;
            main = mainScaled;
        }
        _firstLoadTexture = first;
        _mainTexture = main;
        ownTextures = true;
        ownMain = main;
        ownFirst = first;
        SetMainSprite(worldWidth);
    }

    /// <summary>A new texture of the given size, bilinearly resampled from <paramref name="source"/>.</summary>
    public static Texture ScaleTexture(Texture source, int targetWidth, int targetHeight)
    {
        var result = new Texture(targetWidth, targetHeight, source.Name + "_scaledup_clone") { Wrap = source.Wrap, Filter = source.Filter };
        var pixels = new Color32[targetWidth * targetHeight];
        for (int y = 0; y < targetHeight; y++)
            for (int x = 0; x < targetWidth; x++)
                pixels[y * targetWidth + x] = SampleBilinear(source, (float)x / targetWidth, (float)y / targetHeight);
        result.SetPixels32(pixels);
        result.Apply();
        return result;
    }

    /// <summary>The bilinear sample at normalised coordinates, texel centres at (i + 0.5) / size, clamped.</summary>
    static Color32 SampleBilinear(Texture source, float u, float v)
    {
        float fx = u * source.Width - 0.5f, fy = v * source.Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int Cx(int i) => Math.Clamp(i, 0, source.Width - 1);
        int Cy(int i) => Math.Clamp(i, 0, source.Height - 1);
        var a = source.GetPixel(Cx(x0), Cy(y0));
        var b = source.GetPixel(Cx(x0 + 1), Cy(y0));
        var c = source.GetPixel(Cx(x0), Cy(y0 + 1));
        var d = source.GetPixel(Cx(x0 + 1), Cy(y0 + 1));
        byte Mix(byte p, byte q, byte r, byte s)
        {
            float top = p + (q - p) * tx, bottom = r + (s - r) * tx;
            return (byte)Math.Clamp(MathF.Round(top + (bottom - top) * ty), 0, 255);
        }
        return new Color32(Mix(a.R, b.R, c.R, d.R), Mix(a.G, b.G, c.G, d.G), Mix(a.B, b.B, c.B, d.B), Mix(a.A, b.A, c.A, d.A));
    }

    /// <summary>Shows the paintable texture on the car at its present drawn width.</summary>
    public void SetMainSprite() => SetMainSprite(GetComponent<SpriteView>()?.Sprite?.Size.X ?? 0);

    /// <summary>Shows the whole paintable texture, pivot in the middle, <paramref name="worldWidth"/> units
    /// wide (the body keeps its drawn size however many pixels its paintable copy has).</summary>
    void SetMainSprite(float worldWidth)
    {
        var texture = mainTexture;
        var view = GetComponent<SpriteView>();
        if (texture == null || view == null) return;
        float pixelsPerUnit = worldWidth > 0 ? texture.Width / worldWidth : Sprite.DefaultPixelsPerUnit;
        view.Sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    // Wheels.

    public void ChangeWheel(string wheelKey, WheelPosition wheelPosition)
    {
        switch (wheelPosition)
        {
            case WheelPosition.Front: frontWheelKey = wheelKey; break;
            case WheelPosition.Rear: rearWheelKey = wheelKey; break;
            case WheelPosition.MiddleFront: middleFrontWheelKey = wheelKey; break;
            case WheelPosition.MiddleRear: middleRearWheelKey = wheelKey; break;
        }
    }

    public string GetWheelKey(WheelPosition wheelPosition) => wheelPosition switch
    {
        WheelPosition.Rear => rearWheelKey,
        WheelPosition.MiddleFront => middleFrontWheelKey,
        WheelPosition.MiddleRear => middleRearWheelKey,
        _ => frontWheelKey,
    };

    public static string GetWheelName(WheelPosition wheelPosition) => (int)wheelPosition switch
    {
        1 => "RearWheel",
        2 => "MiddleFrontWheel",
        3 => "MiddleRearWheel",
        _ => "FrontWheel",
    };

    public void SetWheel(WheelPosition wheelPosition, Entity wheel) => CreateWheel(wheelPosition, wheel);

    /// <summary>Gives the slot the look and size of a wheel template (its children, sprite and collider).</summary>
    public void CreateWheel(WheelPosition wheelPosition, Entity wheelPrefab)
    {
        var sprite = wheelPrefab.GetComponent<SpriteView>()?.Sprite;
        var slot = Transform.Find(GetWheelName(wheelPosition))?.Entity;
        if (slot == null) return;
        if (isSkiingCar)
            foreach (var child in slot.Transform.Children.ToList()) EngineObject.Destroy(child.Entity);
        foreach (var child in wheelPrefab.Transform.Children.ToList())
        {
            var copy = Engine.Content.Spawn.Copy(child.Entity, slot.Transform);
            copy.SetActive(child.Entity.ActiveSelf);
        }
        var slotView = slot.GetComponent<SpriteView>();
        if (slotView != null) slotView.Sprite = sprite;
        if (isSkiingCar)
        {
            var box = slot.GetComponent<BoxCollider>();
            var source = wheelPrefab.GetComponent<BoxCollider>();
            if (box != null && source != null) box.Size = source.Size;
        }
        else
        {
            var circle = slot.GetComponent<CircleCollider>();
            var source = wheelPrefab.GetComponent<CircleCollider>();
            if (circle != null && source != null) circle.Radius = source.Radius;
            float d = DefaultWheelScale(slot);
            float p = wheelPrefab.GetComponent<DragableWheel>()?.percentOfScale ?? 0f;
            float s = d + d * p;
            slot.Transform.LocalScale = new Vector3(s, s, s);
        }
        if (slot.GetComponentInChildren<ParticleEmitter>(true) != null)
        {
            if (slotView != null) slotView.SortingOrder = 3;
            foreach (var child in slot.Transform.Children)
                if (child.Entity.GetComponent<ParticleEmitter>() is { } emitter) emitter.Main.SimulationSpace = SimulationSpace.World;
        }
    }

    readonly Dictionary<string, float> slotScales = new();

    /// <summary>The slot's base scale: its drop cell's when it has one, else its scale when the car first fitted
    /// a wheel there.</summary>
    float DefaultWheelScale(Entity slot)
    {
        if (slot.GetComponent<WheelDropCell>() is { } own && own.defaultWheelScale > 0) return own.defaultWheelScale;
        if (!slotScales.TryGetValue(slot.Name, out var d)) slotScales[slot.Name] = d = slot.Transform.LocalScale.X;
        return d;
    }

    // Upgrades.

    /// <summary>Records an attached part (its key, type and local x, y) and keeps the part.</summary>
    public void AddUpgrade(DragableUpgrade upgrade)
    {
        var p = upgrade.Transform.LocalPosition;
        upgrades.Add(new UpgradeModel(upgrade.key, upgrade.type, ConvertVector3ToCustomVector3(new Vector3(p.X, p.Y, 0))));
        dragableUpgrades.Add(upgrade);
    }

    /// <summary>Removes every part of that key from both lists, index for index.</summary>
    public void RemoveUpgrade(string upgradeKey)
    {
        for (int i = upgrades.Count - 1; i >= 0; i--)
        {
            if (upgrades[i].key != upgradeKey) continue;
            upgrades.RemoveAt(i);
            if (i < dragableUpgrades.Count) dragableUpgrades.RemoveAt(i);
        }
    }

    /// <summary>The name of the car's child that marks where each kind of part belongs.</summary>
    public const string MountsObject = "Mounts";

    /// <summary>
    /// Where a part of this kind goes on the car when it is let go near a world point: the car's child
    /// "Mounts/<kind>" marks the place, a single point or, with two children of its own, the line between them
    /// (the point of that line nearest to where the part was let go). Null when the car marks no place for the
    /// kind; the part then stays where it was let go.
    /// </summary>
    public Vector3? MountFor(string kind, Vector3 near)
    {
        var mount = Transform.Find(MountsObject + "/" + kind);
        if (mount == null) return null;
        if (mount.ChildCount < 2) return mount.Position;
        var a = mount.GetChild(0).Position;
        var b = mount.GetChild(1).Position;
        var ab = b - a;
        float length = ab.LengthSquared();
        float t = length < 1e-8f ? 0 : Math.Clamp(Vector3.Dot(near - a, ab) / length, 0, 1);
        return a + ab * t;
    }

    public void SetEnabledUpgradesColliders(bool value)
    {
        foreach (var part in dragableUpgrades)
        {
            if (part == null) continue;
            if (part.GetComponent<Collider>() is { } collider) collider.Enabled = value;
        }
    }

    public CustomVector3 ConvertVector3ToCustomVector3(Vector3 vector3) => new(vector3.X, vector3.Y, vector3.Z);

    // Physics switches.

    IEnumerable<Body> WheelBodies()
    {
        if (_currentCarWheel == null) yield break;
        foreach (var joint in _currentCarWheel.wheels)
            if (joint != null && joint.ConnectedBody is { IsDestroyed: false } body) yield return body;
    }

    public void FreezeWheelsByX()
    {
        foreach (var body in WheelBodies()) body.Freeze = BodyFreeze.PositionX;
    }

    /// <summary>True while the body or a wheel still moves on the springs (turning faster than half a degree a
    /// second, or moving faster than two hundredths of a unit).</summary>
    public bool IsRocking()
    {
        if (_carRigidbody2D is not { IsDestroyed: false } body || body.Kind != BodyKind.Dynamic) return false;
        if (MathF.Abs(body.AngularVelocity) > 0.5f || body.Velocity.Length() > 0.02f) return true;
        foreach (var wheel in WheelBodies())
            if (wheel.Kind == BodyKind.Dynamic && MathF.Abs(wheel.Velocity.Y) > 0.02f) return true;
        return false;
    }

    public void ChangePhysicsWheels(BodyKind rigidbodyType)
    {
        if (_carRigidbody2D != null) _carRigidbody2D.Kind = rigidbodyType;
        foreach (var body in WheelBodies()) body.Kind = rigidbodyType;
    }

    public void EnablePhysics() => ChangePhysicsWheels(BodyKind.Dynamic);
    public void DisablePhysics() => ChangePhysicsWheels(BodyKind.Static);

    public void FreezeRigidbodyPositionX(bool value)
    {
        if (_carRigidbody2D != null) _carRigidbody2D.Freeze = value ? BodyFreeze.PositionX : BodyFreeze.None;
    }

    public void FreezeRigidbodyRotationZ(bool value)
    {
        if (_carRigidbody2D != null) _carRigidbody2D.FreezeRotation = value;
    }

    public void ChangeEnableAnimator(bool Enable)
    {
        foreach (var animator in GetComponentsInChildren<StateAnimator>(true)) animator.Enabled = Enable;
    }

    static bool IsWheelParticle(ParticleEmitter emitter) =>
        emitter.Transform.Parent is { } parent && parent.Entity.Name.Contains("Wheel", StringComparison.Ordinal);

    public void ChangeParticleEnable(bool enable, bool disableWheelParticles)
    {
        foreach (var emitter in _carsParticle)
        {
            if (emitter == null) continue;
            if (IsWheelParticle(emitter) && !disableWheelParticles) continue;
            emitter.Entity.SetActive(enable);
        }
    }

    /// <summary>On a wheel body with two effect children: the first (garage) shows when driving is off, the
    /// second (track) when it is on.</summary>
    public void WheelParticleEnable(bool enable)
    {
        foreach (var body in WheelBodies())
        {
            var children = body.Transform.Children;
            if (children.Count <= 1) continue;
            if (children[0].Entity.GetComponent<ParticleEmitter>() == null) continue;
            children[0].Entity.SetActive(!enable);
            children[1].Entity.SetActive(enable);
        }
    }

    // Scene hooks.

    /// <summary>The garage look: animator at rest, non-wheel particles off, the body held in x.</summary>
    public void DisableCarAnimator()
    {
        if (carAnimator != null) { carAnimator.Rebind(); carAnimator.Enabled = false; }
        _carsParticle = GetComponentsInChildren<ParticleEmitter>(true);
        ChangeParticleEnable(false, false);
        if (_carRigidbody2D != null) _carRigidbody2D.Freeze = BodyFreeze.PositionX;
    }

    /// <summary>The track look: animator on, particles on, the body free.</summary>
    public void EnableCarAnimator()
    {
        if (carAnimator != null) carAnimator.Enabled = true;
        _carsParticle = GetComponentsInChildren<ParticleEmitter>(true);
        ChangeParticleEnable(true, false);
        if (_carRigidbody2D != null) _carRigidbody2D.Freeze = BodyFreeze.None;
    }

    /// <summary>A fresh body collider shaped to the current sprite, of the same stuff as the one it replaces
    /// (its density, grip and bounce), on a body that keeps its weight.</summary>
    public void ResetCollider()
    {
        HoldMass();
        var old = GetComponent<PolygonCollider>();
        var fresh = Entity.AddComponent<PolygonCollider>();
        fresh.FitToSprite();
        if (old == null) return;
        fresh.Density = old.Density;
        fresh.Friction = old.Friction;
        fresh.Bounciness = old.Bounciness;
        fresh.IsTrigger = old.IsTrigger;
        EngineObject.Destroy(old);
    }

    /// <summary>
    /// The body keeps the weight its template's colliders give it, whatever colliders come and go later (the
    /// garage's outline of the sprite, the parts' colliders switched on in the garage): the car sits on its
    /// springs and drives the same on every visit.
    /// </summary>
    public void HoldMass()
    {
        if (_carRigidbody2D is { IsDestroyed: false } body) body.Mass = body.Mass;
    }

    /// <summary>The body collider takes back the template's outline.</summary>
    public void SetCollider()
    {
        if (_carColliderPoints == null) return;
        if (GetComponent<PolygonCollider>() is { } collider) collider.Points = _carColliderPoints;
    }

    /// <summary>In a garage: every wheel motor off and the wheels stilled (stops at a static wheel).</summary>
    public void DisableMotor()
    {
        if (!CurrentSceneName.Contains("Garage", StringComparison.Ordinal) || _currentCarWheel == null) return;
        foreach (var joint in _currentCarWheel.wheels)
        {
            if (joint == null) continue;
            joint.UseMotor = false;
            var body = joint.ConnectedBody;
            if (body == null || body.Kind == BodyKind.Static) return;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0;
        }
    }

    // Touches on the body in the garage.

    void IPressHandler.OnPress(PointerEvent touch)
    {
        if (ActiveSceneName.Contains("Garage", StringComparison.Ordinal)) SendGaragePaintingEvent();
    }

    void IHoverEnterHandler.OnHoverEnter(PointerEvent touch)
    {
        if (ActiveSceneName.Contains("Garage", StringComparison.Ordinal) && Touch.Count > 0) SendGaragePaintingEvent();
    }

    static string ActiveSceneName => Runtime.Current?.Scenes.Active.Name ?? "";

    /// <summary>Reports each paint tool once in a row, in the paint room only.</summary>
    public void SendGaragePaintingEvent()
    {
        var user = Singleton<UserPreferences>.Instance;
        string brush = user.useLastBrush;
        if (brush == _lastBrush) return;
        if (DepartmentsController.instance == null || DepartmentsController.instance.currentDepartmentIndex != 0) return;
        user.tut_Garage_painting_paint = true;
        _lastBrush = brush;
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("garage_painting_paint", new Dictionary<string, object?> { ["name"] = _lastBrush });
    }
}
