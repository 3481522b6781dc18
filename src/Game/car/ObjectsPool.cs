using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Content;
using Trekka.Engine.Physics;
using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>
/// The showcase cars of one garage's car list, parked under the pool and switched off until the list takes
/// them, first in first out, in the order of <see cref="poolObjects"/>. Each parked car stands on its own body,
/// held in x, with its showcase motion on.
/// </summary>
public sealed class ObjectsPool : Behaviour
{
    public bool isBonusCars;
    public Entity[] poolObjects = Array.Empty<Entity>();

    [NotContent] public readonly Queue<Entity> _poolObjectsQueue = new();

    /// <summary>The cars still waiting in the queue.</summary>
    public int objectsCount => _poolObjectsQueue.Count;

    protected override void OnWake() => InitPool(false);

    protected override void OnEnabled() => SignalHub.Get<RemoveFlashCarSignal>().AddListener(OnRemoveFlashCar);

    protected override void OnDisabled() => SignalHub.Get<RemoveFlashCarSignal>().RemoveListener(OnRemoveFlashCar);

    protected override void OnDestroyed() => SignalHub.Get<RemoveFlashCarSignal>().RemoveListener(OnRemoveFlashCar);

    /// <summary>Parks every car of the pool again and queues it.</summary>
    public void InitPool(bool isTaskABTestActive)
    {
        foreach (var car in poolObjects)
        {
            if (car == null || car.IsDestroyed) continue;
            car.Transform.SetParent(Transform, false);
            car.Transform.LocalPosition = default;
            car.SetActive(false);
            var body = car.GetComponent<Body>();
            if (body != null)
            {
                body.IsKinematic = false;
                body.Freeze = BodyFreeze.PositionX;
            }
            var simulator = car.GetComponent<CarMovementSimulator>();
            if (simulator != null) simulator.Enabled = true;
            if (isTaskABTestActive) car.GetComponent<AbTestBonusCar>()?.SetTaskABTestStatus();
            _poolObjectsQueue.Enqueue(car);
        }
    }

    /// <summary>The next car, moved to the top of the scene and switched on; none when the queue is empty.</summary>
    public Entity? Pop()
    {
        if (_poolObjectsQueue.Count == 0) return null;
        var car = _poolObjectsQueue.Dequeue();
        car.Transform.SetParent(null);
        car.SetActive(true);
        return car;
    }

    public void ResetPool() => InitPool(false);

    /// <summary>The server-fed bonus test has set the bonus garage up: while the built-in bonus garage is off, a
    /// bonus pool leaves out its third car and parks the others again as the test's cars.</summary>
    public void OnRemoveFlashCar()
    {
        if (!isBonusCars || BonusCars.GarageIsActive) return;
        if (poolObjects.Length > 2) poolObjects = poolObjects.Where((_, i) => i != 2).ToArray();
        _poolObjectsQueue.Clear();
        InitPool(true);
    }
}
