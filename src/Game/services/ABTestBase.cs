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
