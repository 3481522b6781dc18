namespace Trekka;

/// <summary>
/// The built-in bonus garage's A/B test: once the device's groups are in, a new user takes a variant of
/// "v240_bonusGarage" for good. The built-in garage activates (from the fifth session) only for the variant that
/// names it; a bonus-task state that is up when the variant arrives checks again at once.
/// </summary>
public sealed class ABTestBonusGarage : StoredVariantTest
{
    public const string TestName = ConstantsTrekka.v240_bonusGarage;

    protected override string StoredTestName => TestName;

    protected override void OnInitialization()
    {
        TakeTestVariant();
        Show();
    }

    /// <summary>Lets the bonus-task state of the scene on screen decide again, and its gift icon show.</summary>
    public override void Show()
    {
        var bonus = BonusCars.Instance;
        if (bonus == null) return;
        bonus.CheckBonusAbtest();
        UIController.instance?.bonusTabHost?.LoadBonusTab();
        UIController.instance?.presentButton?.TryCreate();
    }
}
