namespace Trekka;

/// <summary>
/// The built-in bonus garage's A/B test: once the device's groups are in, a new user takes a variant of
/// "v240_bonusGarage" for good. The built-in garage activates (from the fifth session) only for the variant that
/// names it; a bonus-task state that is up when the variant arrives checks again at once.
/// </summary>
public sealed class ABTestBonusGarage : ABTestBase
{
    public const string TestName = ConstantsTrekka.v240_bonusGarage;

    /// <summary>The stored variant ("isNotActive" when none is); setting it writes the user data at once.</summary>
    public string TestSaveInfo
    {
        get => User.prefs.Get(ConstantsTrekka.GetABTestName(TestName), AbTestGroups.NotActive);
        set
        {
            User.prefs.Set(ConstantsTrekka.GetABTestName(TestName), value);
            User.Save();
        }
    }

    /// <summary>True once the variant has been taken (kept with the user data's next save).</summary>
    public bool IsInit
    {
        get => User.prefs.Get(ConstantsTrekka.ABTestIsInit(TestName), false);
        set => User.prefs.Set(ConstantsTrekka.ABTestIsInit(TestName), value);
    }

    protected override void OnWake() => AddAbTestNameToUserProps(TestName);

    protected override void OnInitialization()
    {
        TakeTestVariant();
        Show();
    }

    /// <summary>Takes the variant once for a new user; an old user, or a device that already took one, keeps what it has.</summary>
    public void TakeTestVariant()
    {
        if (IsInit || User.IsOldUser) return;
        TestSaveInfo = GetTest(TestName);
        IsInit = true;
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
