using Trekka.Engine;

namespace Trekka;

/// <summary>The garage department switcher, in its first, minimal form: the department shown
/// (0 paint, 1 sticker, 2 wheel, 3 upgrade). The garage work replaces it.</summary>
public sealed class DepartmentsController : Behaviour
{
    public static DepartmentsController? instance;

    public int currentDepartmentIndex;

    protected override void OnWake() => instance = this;
}
