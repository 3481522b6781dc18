using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>One end of a goo strand: armed, it catches the wheel or road it is made for (by the start of the
/// touched object's name) and tells its strand; it remembers its home, to which it goes back after letting go,
/// and how it was laid out, to which a reset brings it back.</summary>
public sealed class GooStickTrigger : Behaviour, ITriggerListener
{
    public enum StickToObjects { FrontWheel = 0, MiddleFrontWheel = 1, MiddleRearWheel = 2, RearWheel = 3, Road = 4 }

    public bool _isActive;
    public Collider? _collider;
    public Entity? _unstickParticle;
    public StickToObjects targetStickObject;

    Transform? _tempParent, _originParent;
    Vector3 _tempLocalPosition, _originLocalPosition;
    bool _originIsActive;
    StickToObjects _originTargetStickObject;

    /// <summary>Raised when an accepted object enters: this end's transform and the touched collider.</summary>
    public Action<Transform, Collider>? OnEnter;

    public bool IsActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            if (_collider != null) _collider.Enabled = value;
        }
    }

    public StickToObjects StickToObject { get => targetStickObject; set => targetStickObject = value; }

    protected override void OnWake()
    {
        _collider ??= GetComponent<Collider>();
        Init();
        IsActive = _isActive;
        _originParent = Transform.Parent;
        _originLocalPosition = Transform.LocalPosition;
        _originIsActive = _isActive;
        _originTargetStickObject = targetStickObject;
    }

    /// <summary>Takes where the end is now as its home.</summary>
    public void Init()
    {
        _tempParent = Transform.Parent;
        _tempLocalPosition = Transform.LocalPosition;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!_isActive) return;
        if (other.Entity.Name.StartsWith(targetStickObject.ToString(), StringComparison.Ordinal)) OnEnter?.Invoke(Transform, other);
    }

    /// <summary>Back under its home parent where it is now, with a puff of goo.</summary>
    public void ResetParent()
    {
        Transform.SetParent(_tempParent, true);
        ShowParticle();
    }

    public void MoveToLastPosition(Action? onComplete, float time)
    {
        Transform.LocalMoveTo(_tempLocalPosition, time).SetTarget(Transform).OnComplete(() => onComplete?.Invoke());
    }

    /// <summary>Back to how it was laid out: its first parent, place, arming and target.</summary>
    public void ResetTrigger()
    {
        Transform.KillTweens();
        Transform.SetParent(_originParent, false);
        Transform.LocalPosition = _originLocalPosition;
        IsActive = _originIsActive;
        targetStickObject = _originTargetStickObject;
    }

    public void ShowParticle()
    {
        if (_unstickParticle == null) return;
        var puff = Engine.Content.Spawn.Copy(_unstickParticle);
        puff.Transform.Position = Transform.Position;
        puff.SetActive(true);
    }

    protected override void OnDestroyed() => Transform.KillTweens();
}

/// <summary>Removes a goo puff a moment after it appears.</summary>
public sealed class GooParticleDestroy : Behaviour
{
    public float _time = 0.5f;

    protected override void OnStart() => StartRoutine(Remove());

    System.Collections.IEnumerator Remove()
    {
        yield return Wait.Seconds(_time);
        EngineObject.Destroy(Entity);
    }
}
