using Trekka.Engine;
using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>The garage's rooms in their order (0 paint, 1 stickers, 2 wheels, 3 upgrades) and the one shown.</summary>
public sealed class DepartmentsController : Behaviour
{
    static DepartmentsController? _instance;

    /// <summary>The switcher of the loaded garage; a destroyed one reads as none.</summary>
    public static DepartmentsController? instance
    {
        get => _instance is { IsDestroyed: false } d ? d : null;
        set => _instance = value;
    }

    public DepartmentBase[] departments = Array.Empty<DepartmentBase>();

    int _currentDepartmentIndex;

    /// <summary>The room shown now; 0 when the scene starts. A change is told to the pause and quit reports.</summary>
    [Engine.Content.NotContent]
    public int currentDepartmentIndex
    {
        get => _currentDepartmentIndex;
        set
        {
            _currentDepartmentIndex = value;
            if (ReferenceEquals(_instance, this)) SignalHub.Get<DepartmentShownSignal>().Dispatch(value);
        }
    }

    protected override void OnWake()
    {
        instance = this;
        SignalHub.Get<DepartmentShownSignal>().Dispatch(_currentDepartmentIndex);
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        SignalHub.Get<DepartmentShownSignal>().Dispatch(-1);
    }

    /// <summary>Leaves the current room for the one at <paramref name="index"/>; an index outside the list does
    /// nothing.</summary>
    public void GoToDepartment(int index)
    {
        if (index < 0 || index >= departments.Length) return;
        if (currentDepartmentIndex >= 0 && currentDepartmentIndex < departments.Length)
            departments[currentDepartmentIndex]?.PopIn();
        var next = departments[index];
        next?.PopUp();
        next?.PrepareCar();
        currentDepartmentIndex = index;
    }

    public int GetDepartmentsCount() => departments.Length;

    /// <summary>The room at an index, or none outside the list.</summary>
    public DepartmentBase? At(int index) => index >= 0 && index < departments.Length ? departments[index] : null;
}
