using Trekka.Engine;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>The fourth room: upgrade parts on their platforms. The painter is off and the car's body takes the
/// parts that are dropped on it.</summary>
public sealed class UpgradeDepartment : DepartmentBase
{
    static UpgradeDepartment? _instance;

    public static UpgradeDepartment? instance
    {
        get => _instance is { IsDestroyed: false } d ? d : null;
        set => _instance = value;
    }

    UpgradePlatform[] _upgradePlatforms = Array.Empty<UpgradePlatform>();

    protected override void OnWake()
    {
        instance = this;
        FindUpgradesPlatforms();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    void FindUpgradesPlatforms() => _upgradePlatforms = Entity.FindAll<UpgradePlatform>(includeInactive: true);

    public override void PrepareCar()
    {
        if (PaintDepartment.instance?.pigmo is { } painter) painter.Enabled = false;
        if (CarView.instance?.GetComponent<PolygonCollider>() is { } body) body.Enabled = true;
    }

    /// <summary>The first platform of that type, or none.</summary>
    public UpgradePlatform? GetUpgradesPlatform(string upgradeType) =>
        _upgradePlatforms.FirstOrDefault(p => p != null && !p.IsDestroyed && p.upgradeType == upgradeType);
}
