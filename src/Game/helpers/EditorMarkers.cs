using Trekka.Engine;
using Trekka.Engine.Animation;

#pragma warning disable CA1813 // The markers stay open for the tools that read them.

/// <summary>Marks a setting whose asset may be edited in place.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class EditScriptableAttribute : Attribute { }

/// <summary>Marks an enum setting shown as flags.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class EnumFlagAttribute : Attribute
{
    public string enumName = "";

    public EnumFlagAttribute() { }

    public EnumFlagAttribute(string name) => enumName = name;
}

namespace Wexo.Utils
{
    /// <summary>Marks a setting that holds a tag.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public class TagSelectorAttribute : Attribute
    {
        public bool UseDefaultTagFieldDrawer;
    }
}

namespace VantryCore.Utils
{
    /// <summary>Marks a setting that holds a scene name.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public class SceneSelectorAttribute : Attribute
    {
        public bool UseDefaultTagFieldDrawer;
    }

    /// <summary>Lets animation events of its object set its animator's parameters by name.</summary>
    public sealed class AnimatorEventsMediator : Behaviour
    {
        public StateAnimator? _animator;
        public string _integerParameterName = "";
        public string _floatParameterName = "";

        int _integerParameterID;
        int _floatParameterID;

        protected override void OnWake()
        {
            _animator ??= GetComponent<StateAnimator>();
            _integerParameterID = StateAnimator.Hash(_integerParameterName);
            _floatParameterID = StateAnimator.Hash(_floatParameterName);
        }

        public void SetBool(string var) => _animator?.SetBool(var, true);

        public void SetInteger(int value) => _animator?.SetInt(_integerParameterID, value);

        public void SetFloat(int value) => _animator?.SetFloat(_floatParameterID, value);

        public void SetTrigger(string parameter) => _animator?.SetTrigger(parameter);
    }
}
