using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// A stand of the upgrade room offering the parts of one type, one at a time, from its own shuffled list. Parts
/// already on the car are not offered. How it refills follows its behaviour: a default stand offers the next part
/// as soon as one is taken, a disposable one only while none of its parts is on the car, and a balloon stand lets
/// at most two of its balloons hang on the car.
/// </summary>
public sealed class UpgradePlatform : Behaviour
{
    /// <summary>The type of its parts; also their folder under "Upgrades".</summary>
    public string upgradeType = "";

    public UpgradesAttachingBehavior upgradesAttachingBehavior = UpgradesAttachingBehavior.Default;

    public string[] upgradesKeys = Array.Empty<string>();

    [Engine.Content.NotContent] public UpgradePlatformState platformState = UpgradePlatformState.Empty;

    /// <summary>On a balloon stand: its parts on the car, oldest first.</summary>
    [Engine.Content.NotContent] public List<DragableUpgrade> balloonsList = new();

    /// <summary>How far, in local units, the stand sinks to fetch the next part.</summary>
    public float sinkDistance = 500f;

    /// <summary>Seconds of each way down and up.</summary>
    public const float MoveSeconds = 0.75f;

    /// <summary>How many balloons of one stand may hang on the car.</summary>
    public const int MaxBalloons = 2;

    float _platformStartYPosition;
    Queue<string> _upgradesKeysQueue = new();
    [Engine.Content.NotContent] public bool isCreating;

    /// <summary>The part on the stand now, or none.</summary>
    public DragableUpgrade? Current { get; private set; }

    /// <summary>The keys waiting to be offered, in offer order.</summary>
    public IReadOnlyCollection<string> Queue => _upgradesKeysQueue;

    protected override void OnStart()
    {
        platformState = UpgradePlatformState.Empty;
        upgradesKeys.Shuffle();
        AddUpgradesToQueue();
        if (upgradesAttachingBehavior == UpgradesAttachingBehavior.Disposable && CheckIsAnyDisposableUpgradeOnCar()) return;
        CreateNextUpgrade();
    }

    public void AddUpgradesToQueue()
    {
        _upgradesKeysQueue = new Queue<string>();
        balloonsList = new List<DragableUpgrade>();
        var onCar = CarView.instance?.dragableUpgrades ?? new List<DragableUpgrade>();
        foreach (var key in upgradesKeys)
        {
            var part = onCar.FirstOrDefault(u => u != null && u.key == key);
            if (part == null) _upgradesKeysQueue.Enqueue(key);
            else if (upgradesAttachingBehavior == UpgradesAttachingBehavior.Balloon) balloonsList.Add(part);
        }
    }

    public bool CheckIsAnyDisposableUpgradeOnCar()
    {
        var records = CarView.instance?.upgrades;
        return records != null && records.Any(u => upgradesKeys.Contains(u.key));
    }

    public void CreateNextUpgrade()
    {
        if (platformState == UpgradePlatformState.NotEmpty || _upgradesKeysQueue.Count == 0 || isCreating) return;
        isCreating = true;
        var part = InstantiateNewUpgrade();
        if (part == null) { isCreating = false; return; }
        part.upgradeState = UpgradeState.OnPlatform;
        platformState = UpgradePlatformState.NotEmpty;
        var collider = part.Collider;
        if (collider != null) collider.Enabled = false;
        PopIn(() =>
        {
            if (part.IsDestroyed) { isCreating = false; return; }
            part.Entity.SetActive(true);
            PopUp(() =>
            {
                if (!part.IsDestroyed && part.Collider is { IsDestroyed: false } c) c.Enabled = true;
                if (!part.IsDestroyed && part.upgradeState == UpgradeState.OnPlatform) Current = part;
                isCreating = false;
            });
        });
    }

    DragableUpgrade? InstantiateNewUpgrade()
    {
        string key = _upgradesKeysQueue.Dequeue();
        var template = ResourcesManager.GetUpgradePrefab(upgradeType, key);
        if (template == null) return null;
        var copy = Engine.Content.Spawn.Copy(template, Transform);
        copy.Name = template.Name;
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Transform.LocalRotation = template.Transform.LocalRotation;
        var dragable = copy.GetComponent<DragableUpgrade>();
        if (dragable == null)
        {
            Log.Error($"The upgrade {upgradeType}/{key} has no DragableUpgrade");
            EngineObject.Destroy(copy);
            return null;
        }
        dragable.platform = this;
        copy.Transform.LocalScale = new Vector3(dragable.garageSize, dragable.garageSize, 1);
        copy.SetActive(false);
        return dragable;
    }

    public void PopIn(Action? onComplete)
    {
        _platformStartYPosition = Transform.LocalPosition.Y;
        Transform.LocalMoveYTo(_platformStartYPosition - sinkDistance, MoveSeconds).SetTarget(Transform).OnComplete(() => onComplete?.Invoke());
    }

    public void PopUp(Action? onComplete) =>
        Transform.LocalMoveYTo(_platformStartYPosition, MoveSeconds).SetTarget(Transform).OnComplete(() => onComplete?.Invoke());

    public void PullUpgradeOutOfPlatform()
    {
        platformState = UpgradePlatformState.Empty;
        Current = null;
    }

    public void AddUpgradeToQueue(string upgradeKey)
    {
        _upgradesKeysQueue.Enqueue(upgradeKey);
        if (platformState == UpgradePlatformState.Empty) CreateNextUpgrade();
    }

    public void OnQueueAdd()
    {
        if (platformState == UpgradePlatformState.Empty) CreateNextUpgrade();
    }
}
