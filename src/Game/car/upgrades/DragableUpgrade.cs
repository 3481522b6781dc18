using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// An upgrade part (a light, a rocket, a balloon ...). One finger lifts it off its stand or off the car;
/// released over the car it snaps so that its attach point sits on the car, becomes part of the car and is
/// recorded on it; released elsewhere it falls away and its key goes back to its stand.
/// </summary>
public sealed class DragableUpgrade : Behaviour, IPressHandler, IReleaseHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    /// <summary>The point of the part that is placed on the car.</summary>
    public Transform? attachPoint;

    /// <summary>The part's uniform scale on its stand.</summary>
    public float garageSize = 150f;

    /// <summary>The factor applied to the part's own scale when it is first picked up.</summary>
    public float upgradeSizeOffset = 1f;

    public string key = "";
    public string type = "";

    /// <summary>The part has been on the car at least once.</summary>
    public bool isFromCar;

    [Engine.Content.NotContent] public UpgradeState upgradeState = UpgradeState.Dragging;

    /// <summary>The part is held at its own height from the finger (a balloon on its string).</summary>
    public bool isBaloon;

    /// <summary>World units by which the part is held above the finger.</summary>
    public float yOffset = 1f;

    [Engine.Content.NotContent] public UpgradePlatform? platform;
    HeroAnimation? _heroInCar;
    bool _isScaled;
    Vector2 _startScale;
    SortingGroup? _sortingGroup;
    Collider? _collider2D;

    /// <summary>The tag of a part that counts as a balloon.</summary>
    public const string BalloonTag = "Ballon";

    /// <summary>The name of the car's child that holds its parts.</summary>
    public const string UpgradesObject = "Upgrades";

    public const float MoveSeconds = 0.3f, FirstScaleSeconds = 1f, FallSeconds = 1.3f;
    public const float FallY = -15f, RiseY = 15f;

    /// <summary>How far around the attach point the car is looked for.</summary>
    public const float SearchRadius = 0.9f;

    const int DragSortingRaise = 200;

    /// <summary>The part's own collider.</summary>
    public Collider? Collider => _collider2D ??= GetComponent<Collider>();

    protected override void OnWake()
    {
        var s = Transform.LocalScale;
        _startScale = new Vector2(s.X, s.Y);
        _sortingGroup = GetComponent<SortingGroup>();
        _collider2D = GetComponent<Collider>();
    }

    protected override void OnStart() => Start();

    /// <summary>Looks for its stand in a garage and for the driver; run again for the kept car's parts when a
    /// garage is entered.</summary>
    public void Start()
    {
        string scene = ScenesManager.instance?.currentSceneName ?? Runtime.Current?.Scenes.Active.Name ?? "";
        if (scene.StartsWith("Garage", StringComparison.Ordinal) && (platform == null || platform.IsDestroyed))
            platform = UpgradeDepartment.instance?.GetUpgradesPlatform(type);
        if (ScenesManager.instance is { IsTrack: true }) Entity.Layer = 11;
        _heroInCar = HeroAnimation.instance;
    }

    void IPressHandler.OnPress(PointerEvent e) => PaintDepartment.instance?.SetActivePaint(false);

    void IReleaseHandler.OnRelease(PointerEvent e) => PaintDepartment.instance?.SetActivePaint(true);

    public void OnDragStart(PointerEvent e)
    {
        Tweening.Kill(Transform);
        if (isBaloon) yOffset = Transform.Position.Y - Touch.WorldPointOnGround(e.Position).Y;
        if (platform == null || platform.IsDestroyed || Touch.Count != 1) return;
        if (upgradeState == UpgradeState.OnPlatform)
        {
            platform.PullUpgradeOutOfPlatform();
            if (platform.upgradesAttachingBehavior != UpgradesAttachingBehavior.Disposable) platform.CreateNextUpgrade();
        }
        else if (platform.upgradesAttachingBehavior == UpgradesAttachingBehavior.Balloon) platform.balloonsList.Remove(this);
        if (_sortingGroup != null) _sortingGroup.SortingOrder += DragSortingRaise;
        if (!_isScaled)
        {
            float s = _startScale.X * upgradeSizeOffset;
            Transform.ScaleTo(new Vector3(s, s, 1), FirstScaleSeconds).SetTarget(Transform);
            _isScaled = true;
        }
        Transform.SetParent(null, true);
        CarView.instance?.SetEnabledUpgradesColliders(false);
        upgradeState = UpgradeState.Dragging;
        CarView.instance?.RemoveUpgrade(key);
    }

    public void OnDragMove(PointerEvent e)
    {
        if (upgradeState != UpgradeState.Dragging || platform == null) return;
        var p = Touch.WorldPointOnGround(e.Position);
        Transform.MoveTo(new Vector3(p.X, p.Y + yOffset, 0), MoveSeconds).SetTarget(Transform);
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (upgradeState != UpgradeState.Dragging || platform == null) return;
        var view = CarView.instance;
        var parameters = new Dictionary<string, object?>
        {
            ["key"] = type,
            ["name"] = key,
            ["garage"] = Singleton<UserPreferences>.Instance.GarageName.ToString(),
        };
        if (view == null || !Raycast(out var hit, out var car))
        {
            if (Entity.CompareTag(BalloonTag)) platform.balloonsList.RemoveAll(b => b == null || b.Entity.Name == Entity.Name);
            view?.RemoveUpgrade(key);
            view?.SetEnabledUpgradesColliders(true);
            platform.AddUpgradeToQueue(key);
            platform.CreateNextUpgrade();
            upgradeState = UpgradeState.Falling;
            if (!isFromCar) Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.garage_upgrade_dropped, parameters);
            DropDown();
            return;
        }
        var attach = AttachWorld();
        // Each kind of part has its own place on the car (on the roof, at the rear ...), wherever on the car
        // a small finger lets go of it, so that nothing covers the driver's face.
        if (view.MountFor(type, attach) is { } mount) hit = new Vector2(mount.X, mount.Y);
        var here = Transform.Position;
        var target = new Vector3(hit.X - attach.X + here.X, hit.Y - attach.Y + here.Y, here.Z);
        if (_sortingGroup != null) _sortingGroup.SortingOrder -= DragSortingRaise;
        Tweening.Kill(Transform);
        var carView = view;
        Transform.MoveTo(target, MoveSeconds).SetTarget(Transform).OnComplete(() =>
        {
            if (carView.IsDestroyed || upgradeState != UpgradeState.Attached) return;
            Transform.SetParent(UpgradesOf(carView), true);
            carView.AddUpgrade(this);
            if (Collider != null) Collider.Enabled = true;
            carView.SetEnabledUpgradesColliders(true);
        });
        if (platform.upgradesAttachingBehavior == UpgradesAttachingBehavior.Balloon)
        {
            if (Entity.CompareTag(BalloonTag))
            {
                var balloons = platform.balloonsList.Where(b => b != null && !b.IsDestroyed && b.Entity.CompareTag(BalloonTag)).ToList();
                if (balloons.Count >= UpgradePlatform.MaxBalloons) FreeBalloon(balloons[0], view);
            }
            platform.balloonsList.Add(this);
        }
        upgradeState = UpgradeState.Attached;
        GetComponent<Sound>()?.PlaySound();
        // A car may have no driver.
        if (_heroInCar != null && !_heroInCar.IsDestroyed) _heroInCar.PlayAnimOnPaste();
        if (!isFromCar)
        {
            Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.garage_upgrade_pasted, parameters);
            Singleton<UserPreferences>.Instance.tut_Garage_upgrade_pasted = true;
            isFromCar = true;
        }
    }

    void FreeBalloon(DragableUpgrade oldest, CarView view)
    {
        platform!.balloonsList.Remove(oldest);
        view.RemoveUpgrade(oldest.key);
        platform.AddUpgradeToQueue(oldest.key);
        platform.CreateNextUpgrade();
        oldest.upgradeState = UpgradeState.FlyingUp;
        oldest.FlyUp();
    }

    /// <summary>The car's "Upgrades" object, made when the car has none.</summary>
    static Transform UpgradesOf(CarView view)
    {
        var holder = view.Transform.Find(UpgradesObject);
        if (holder != null) return holder;
        var made = new Entity(UpgradesObject);
        made.Layer = view.Entity.Layer;
        made.Transform.SetParent(view.Transform, false);
        return made.Transform;
    }

    Vector3 AttachWorld() => attachPoint != null ? attachPoint.Position : Transform.Position;

    /// <summary>The car's body under the attach point, or within <see cref="SearchRadius"/> of it, and the point
    /// of the body where the attach point goes.</summary>
    bool Raycast(out Vector2 hit, out Collider? car)
    {
        var a = AttachWorld();
        var origin = new Vector2(a.X, a.Y);
        foreach (var collider in WorldPhysics.OverlapPointAll(origin))
            if (collider.Entity.CompareTag(CarLayers.CarTag)) { hit = origin; car = collider; return true; }
        for (int step = 0; step < 10; step++)
        {
            float radius = step * 0.1f;
            foreach (var collider in WorldPhysics.OverlapCircleAll(origin, radius))
                if (collider.Entity.CompareTag(CarLayers.CarTag))
                {
                    hit = WorldPhysics.ClosestPoint(origin, collider);
                    car = collider;
                    return true;
                }
        }
        hit = origin;
        car = null;
        return false;
    }

    /// <summary>Falls away below the screen and is gone.</summary>
    public void DropDown()
    {
        if (Collider != null) Collider.Enabled = false;
        foreach (var c in GetComponentsInChildren<Collider>()) c.Enabled = false;
        Tweening.Kill(Transform);
        var entity = Entity;
        Transform.MoveYTo(FallY, FallSeconds).SetEase(Ease.InCubic).SetTarget(Transform).OnComplete(() => EngineObject.Destroy(entity));
    }

    /// <summary>Rises away above the screen and is gone.</summary>
    public void FlyUp()
    {
        if (Collider != null) Collider.Enabled = false;
        Tweening.Kill(Transform);
        Transform.SetParent(null, true);
        var entity = Entity;
        Transform.MoveYTo(RiseY, FallSeconds).SetEase(Ease.InCubic).SetTarget(Transform).OnComplete(() => EngineObject.Destroy(entity));
    }

    protected override void OnFocus(bool focused)
    {
        if (focused || upgradeState != UpgradeState.Dragging || platform == null) return;
        platform.AddUpgradeToQueue(key);
        platform.CreateNextUpgrade();
        CarView.instance?.SetEnabledUpgradesColliders(true);
        upgradeState = UpgradeState.Falling;
        DropDown();
    }
}
