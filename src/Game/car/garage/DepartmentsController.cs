using Trekka.Engine;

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

    /// <summary>The room shown now; 0 when the scene starts.</summary>
    [Engine.Content.NotContent] public int currentDepartmentIndex { get; set; }

    protected override void OnWake() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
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
