using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Input;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>Binds the button on its object to a method of a target object by name, as the scene file says
/// (the call shows in the button's bound calls). An argument of "true" or "false" is handed over as a bool.</summary>
public sealed class ButtonCall : Behaviour, IPressHandler, IReleaseHandler, IDescribesTap
{
    /// <summary>When set, the call runs as soon as a finger goes down on the button rather than at the tap:
    /// for a button that a child presses and holds (the start sign, whose finger goes on to drive).</summary>
    public bool onPress;
    /// <summary>When set, the call runs when the finger that pressed the button lifts, tap or not: what a press
    /// starts, the release ends (a tint held while the button is held).</summary>
    public bool onRelease;
    readonly UiEvent pressed = new();
    readonly UiEvent released = new();

    public Entity? target;
    public string method = "";
    public string? argument;
    /// <summary>A yes-or-no argument, for methods that take a bool (in place of <see cref="argument"/>).</summary>
    public bool? flag;
    /// <summary>A whole-number argument, for methods that take an int.</summary>
    public int? number;
    /// <summary>A rectangle argument, for methods that move one.</summary>
    public UiRect? rect;

    protected override void OnWake()
    {
        var button = GetComponent<UiButton>();
        if (button == null || target == null || string.IsNullOrEmpty(method))
        {
            Log.Error($"ButtonCall on '{Entity.Name}' needs a button, a target and a method");
            return;
        }
        object? value = argument switch { "true" => true, "false" => false, _ => argument };
        object? bound = rect != null ? rect : flag.HasValue ? flag.Value : number.HasValue ? number.Value : value;
        if (onPress) pressed.Persistent.Add(new PersistentCall(target, method, bound));
        else if (onRelease) released.Persistent.Add(new PersistentCall(target, method, bound));
        else button.Bind(target, method, bound);
    }

    public void OnPress(PointerEvent e)
    {
        if (onPress && GetComponent<UiButton>() is { IsInteractableNow: true }) pressed.Invoke();
    }

    public void OnRelease(PointerEvent e)
    {
        if (onRelease) released.Invoke();
    }

    public IReadOnlyList<string> BoundCalls() => pressed.Describe().Concat(released.Describe()).ToList();
}

/// <summary>Plays a click on the effects channel when the button on its object is pressed.</summary>
public sealed class BtnSound : Behaviour
{
    public SoundClip? clickSound;

    protected override void OnWake() => GetComponent<UiButton>()?.Clicked.AddListener(Click);

    protected override void OnDestroyed() => GetComponent<UiButton>()?.Clicked.RemoveListener(Click);

    void Click()
    {
        if (clickSound != null) SoundsPlayer.Play(clickSound);
    }
}
