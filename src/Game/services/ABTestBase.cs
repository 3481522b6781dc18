using Trekka.Engine;
using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>
/// The base of one A/B test: when it starts it listens for <see cref="BaseAbTestInitSignal"/> and, when the
/// signal comes, stops listening and runs <see cref="OnInitialization"/>, where a test takes its variant. A test
/// that starts after the signal of this run does not hear it until the next run.
/// </summary>
public abstract class ABTestBase : Behaviour
{
    /// <summary>The parameter name of a variant event.</summary>
    public const string VariantParamKey = "variant";

    /// <summary>Set in the scene content: when off, <see cref="Show"/> acts as for the default variant (the
    /// variant is still taken and stored).</summary>
    public bool _isTestActive = true;

    public bool IsTestActive => _isTestActive;

    protected static UserPreferences User => Singleton<UserPreferences>.Instance;

    protected sealed override void OnStart()
    {
        SignalHub.Get<BaseAbTestInitSignal>().AddListener(Initialization);
        OnTestStart();
    }

    protected override void OnDestroyed() => SignalHub.Get<BaseAbTestInitSignal>().RemoveListener(Initialization);

    /// <summary>Runs when the test starts, after it began to listen.</summary>
    protected virtual void OnTestStart() { }

    /// <summary>Shows what the test's variant decides.</summary>
    public virtual void Show() { }

    /// <summary>Runs once the device's groups are in.</summary>
    protected virtual void OnInitialization() { }

    /// <summary>The handler of the init signal.</summary>
    public void Initialization()
    {
        SignalHub.Get<BaseAbTestInitSignal>().RemoveListener(Initialization);
        OnInitialization();
    }

    public string GetTest(string abtest) => AbTestGroups.GetTest(User, abtest);

    public List<string> GetVariants(string abtest) => AbTestGroups.GetVariants(User, abtest);

    /// <summary>Adds the test to the groups that every analytics request reports (once: a name already listed
    /// is not added again, so the list does not grow with every start). No save.</summary>
    public void AddAbTestNameToUserProps(string testName)
    {
        var user = User;
        var list = user.UsedAbTestsForProps;
        if (list.Contains(testName, StringComparer.Ordinal)) return;
        user.UsedAbTestsForProps = list.Append(testName).ToArray();
    }

    /// <summary>Reports the variant taken: the event named <paramref name="abtestName"/> with "variant".</summary>
    public void SendEventAbTestVariant(string abtestName, string variant) =>
        Singleton<AnalyticsManager>.Instance.SendEvent(abtestName, new Dictionary<string, object?> { [VariantParamKey] = variant });
}

/// <summary>
/// A test whose variant is taken once, for a new user, and stored in the user data under the test's own key,
/// with a flag that it was taken. The test joins the analytics groups when it wakes, and a test with a variant
/// event reports the variant it took.
/// </summary>
public abstract class StoredVariantTest : ABTestBase
{
    /// <summary>The test's name in the device's groups.</summary>
    protected abstract string StoredTestName { get; }

    /// <summary>The event that reports the variant taken; none sends nothing.</summary>
    protected virtual string? VariantEventName => null;

    /// <summary>The stored variant ("isNotActive" when none is); setting it writes the user data at once.</summary>
    public string TestSaveInfo
    {
        get => User.prefs.Get(ConstantsTrekka.GetABTestName(StoredTestName), AbTestGroups.NotActive);
        set
        {
            User.prefs.Set(ConstantsTrekka.GetABTestName(StoredTestName), value);
            User.Save();
        }
    }

    /// <summary>True once the variant has been taken (kept with the user data's next save).</summary>
    public bool IsInit
    {
        get => User.prefs.Get(ConstantsTrekka.ABTestIsInit(StoredTestName), false);
        set => User.prefs.Set(ConstantsTrekka.ABTestIsInit(StoredTestName), value);
    }

    protected override void OnWake() => AddAbTestNameToUserProps(StoredTestName);

    /// <summary>Takes the variant once for a new user (and reports it); an old user, or a device that already
    /// took one, keeps what it has.</summary>
    public void TakeTestVariant()
    {
        if (IsInit || User.IsOldUser) return;
        TestSaveInfo = GetTest(StoredTestName);
        if (VariantEventName is { } name) SendEventAbTestVariant(name, TestSaveInfo);
        IsInit = true;
    }
}
