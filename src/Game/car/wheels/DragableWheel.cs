using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// A wheel (or a pair of skis) offered on a platform of the wheel room. One finger lifts it; over a wheel slot of
/// the car the slot fades out and the wheel takes the slot's size; dropped there it becomes the car's wheel,
/// with its sound and the driver's delight. Dropped anywhere else it falls off the screen.
/// </summary>
public sealed class DragableWheel : Behaviour, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    /// <summary>The key recorded on the car when this wheel is fitted.</summary>
    public string wheelKey = "";

    public bool isSkiing;

    /// <summary>How much larger than the slot's base scale the fitted wheel is drawn (0.3 = 30%).</summary>
    public float percentOfScale = 0.3f;

    /// <summary>The size change handed to a tread when this wheel is fitted on a car on treads.</summary>
    public float visualPercentOfScale;

    /// <summary>World units by which the wheel is held above the finger.</summary>
    public float yOffset = 1f;

    bool _isOver;
    WheelDropCell? _currentDropCell;
    Vector3 _startScale;
    [Engine.Content.NotContent] public WheelPlatform? wheelPlatform;
    bool _canDrag;
    HeroAnimation? _heroInCar;

    /// <summary>Seconds of the follow, scale and fit moves.</summary>
    public const float MoveSeconds = 0.3f;

    /// <summary>Where a dropped wheel falls to, how long it falls and when it is gone.</summary>
    public const float FallY = -9f, FallSeconds = 1.3f, GoneSeconds = 2f;

    /// <summary>The radius around the wheel in which a slot is looked for.</summary>
    public const float SlotSearchRadius = 1f;

    public bool IsDragged => _canDrag;

    protected override void OnStart() => FindWheelPlatform();

    void FindWheelPlatform()
    {
        if (wheelPlatform == null || wheelPlatform.IsDestroyed) wheelPlatform = Transform.Parent?.Entity.GetComponent<WheelPlatform>();
    }

    public void OnDragStart(PointerEvent e)
    {
        _heroInCar = HeroAnimation.instance;
        if (Touch.Count != 1 || _canDrag) return;
        _startScale = Transform.LossyScale;
        FindWheelPlatform();
        wheelPlatform?.CreateNewWheel(Entity);
        if (isSkiing)
        {
            if (GetComponent<SortingGroup>() is { } group) group.SortingOrder = 10;
        }
        else if (GetComponent<SpriteView>() is { } view)
        {
            view.SortingOrder = 10;
            if (GetComponentInChildren<SpinWheel>() != null && Transform.Children.Count > 0
                && Transform.Children[0].Entity.GetComponent<SpriteView>() is { } spinner)
                spinner.SortingOrder = 11;
        }
        Transform.SetParent(null, true);
        _canDrag = true;
        if (isSkiing) Transform.RotateTo(Vector3.Zero, 0.5f).SetTarget(Transform);
    }

    public void OnDragMove(PointerEvent e)
    {
        if (!_canDrag) return;
        FollowTouch(e.Position);
        if (!Raycast(out var cell))
        {
            FadeOutAllDropCells();
            OnDropCellExit();
            if (_isOver)
            {
                _currentDropCell?.OnWheelExit();
                OnDropCellExit();
                _isOver = false;
            }
            return;
        }
        if (_currentDropCell != null && !ReferenceEquals(_currentDropCell, cell)) _currentDropCell.OnWheelExit();
        _currentDropCell = cell;
        cell!.OnWheelEnter();
        ScaleTo(cell.Transform.LossyScale);
        _isOver = true;
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (!_canDrag) return;
        _canDrag = false;
        bool onSlot = Raycast(out var cell);
        var parameters = new Dictionary<string, object?>
        {
            ["key"] = wheelKey,
            ["garage"] = Singleton<UserPreferences>.Instance.GarageName.ToString(),
        };
        if (onSlot)
        {
            FadeOutAllDropCells();
            cell!.OnWheelEnter();
            ScaleTo(cell.Transform.LossyScale);
            var sound = GetComponent<Sound>();
            cell.OnDrop(Transform, wheelKey);
            Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.garage_wheel_pasted, parameters);
            Singleton<UserPreferences>.Instance.tut_Garage_wheel_pasted = true;
            sound?.PlaySound();
            // A car may have no driver.
            if (_heroInCar != null && !_heroInCar.IsDestroyed) _heroInCar.PlayAnimOnPaste();
        }
        else
        {
            Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.garage_wheel_dropped, parameters);
            FadeOutAllDropCells();
            OnDropCellExit();
            DropDown();
        }
        EngineObject.Destroy(this);
    }

    /// <summary>The wheel glides to the finger, held <see cref="yOffset"/> above it.</summary>
    void FollowTouch(Vector2 screen)
    {
        var p = Touch.WorldPointOnGround(screen);
        Transform.MoveTo(new Vector3(p.X, p.Y + yOffset, 0), MoveSeconds).SetTarget(Transform);
    }

    /// <summary>The first wheel slot within <see cref="SlotSearchRadius"/> of the wheel, in the order the
    /// physics reports them.</summary>
    bool Raycast(out WheelDropCell? cell)
    {
        var p = Transform.Position;
        foreach (var collider in WorldPhysics.OverlapCircleAll(new Vector2(p.X, p.Y), SlotSearchRadius))
            if (collider.Entity.GetComponent<WheelDropCell>() is { } found)
            {
                cell = found;
                return true;
            }
        cell = null;
        return false;
    }

    /// <summary>Every slot of the car back to its normal look.</summary>
    public static void FadeOutAllDropCells()
    {
        foreach (var cell in Entity.FindAll<WheelDropCell>()) cell.OnWheelExit();
    }

    void ScaleTo(Vector3 worldScale)
    {
        var parent = Transform.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(worldScale.X / Nz(parent.X), worldScale.Y / Nz(parent.Y), 1);
        Transform.ScaleTo(local, MoveSeconds).SetTarget(Transform);
    }

    static float Nz(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    public void OnDropCellExit() => ScaleTo(_startScale);

    public void OnDropCellEnter(Vector3 scale) => ScaleTo(scale);

    /// <summary>Falls off the bottom of the screen and is gone two seconds after.</summary>
    public void DropDown()
    {
        Transform.MoveYTo(FallY, FallSeconds).SetEase(Ease.InCubic).SetTarget(Transform);
        EngineObject.Destroy(Entity, GoneSeconds);
    }

    protected override void OnFocus(bool focused)
    {
        if (focused || !_canDrag) return;
        _canDrag = false;
        FadeOutAllDropCells();
        OnDropCellExit();
        DropDown();
        EngineObject.Destroy(this);
    }
}
