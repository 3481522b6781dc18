using Trekka.Engine;
using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>The garage department switcher, in its first, minimal form: the department shown
/// (0 paint, 1 sticker, 2 wheel, 3 upgrade). The garage work replaces it.</summary>
public sealed class DepartmentsController : Behaviour
{
    public static DepartmentsController? instance;

    int _currentDepartmentIndex;

    /// <summary>The department on show; a change is told to the pause and quit reports.</summary>
    public int currentDepartmentIndex
    {
        get => _currentDepartmentIndex;
        set
        {
            _currentDepartmentIndex = value;
            if (instance == this) SignalHub.Get<DepartmentShownSignal>().Dispatch(value);
        }
    }

    protected override void OnWake()
    {
        instance = this;
        SignalHub.Get<DepartmentShownSignal>().Dispatch(_currentDepartmentIndex);
    }

    protected override void OnDestroyed()
    {
        if (instance != this) return;
        instance = null;
        SignalHub.Get<DepartmentShownSignal>().Dispatch(-1);
    }
}
