using System.Numerics;
using Trekka.Engine.Input;

namespace Trekka.Engine.UI;

/// <summary>How a pressable element shows that it is pressed or off.</summary>
public enum PressLook { None, Tint, Scale, TintAndScale }

/// <summary>
/// The base of elements a child presses: <see cref="Interactable"/> (together with the canvas groups above),
/// and a pressed look: the target graphic tinted and/or the element scaled down while the finger is on it, and
/// tinted with <see cref="DisabledTint"/> while it is off.
/// </summary>
public abstract class Pressable : Behaviour, IPressHandler, IReleaseHandler, ITapHandler, IPointerInteractable
{
    bool interactable = true;
    bool pressed;
    Vector3? restScale;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; if (!value) Release(); UpdateLook(); }
    }

    /// <summary>Interactable and not switched off by a canvas group.</summary>
    public bool IsInteractableNow => interactable && IsActiveAndEnabled && CanvasGroup.Of(Entity).Interactable;

    public PressLook Look { get; set; } = PressLook.TintAndScale;
    public Color PressedTint { get; set; } = new(0.85f, 0.85f, 0.85f, 1);
    public Color DisabledTint { get; set; } = new(0.75f, 0.75f, 0.75f, 0.6f);
    public float PressedScale { get; set; } = 0.92f;

    /// <summary>The graphic that is tinted; its own graphic when not set.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public bool IsPressed => pressed;

    protected override void OnWake() => TargetGraphic ??= GetComponent<UiGraphic>();
    protected override void OnEnabled() => UpdateLook();
    protected override void OnDisabled() { Release(); }
    protected override void OnLateFrame()
    {
        // A canvas group can switch interaction off at any time.
        if (pressed && !IsInteractableNow) Release();
        UpdateLook();
    }

    public virtual void OnPress(PointerEvent e)
    {
        if (!IsInteractableNow) return;
        pressed = true;
        if (Look is PressLook.Scale or PressLook.TintAndScale)
        {
            restScale = Transform.LocalScale;
            Transform.LocalScale = restScale.Value * PressedScale;
        }
        UpdateLook();
    }

    public virtual void OnRelease(PointerEvent e) => Release();

    /// <summary>A tap: down and up on the element without a drag in between.</summary>
    public virtual void OnTap(PointerEvent e) { }

    void Release()
    {
        pressed = false;
        if (restScale is { } rest && !IsDestroyed) Transform.LocalScale = rest;
        restScale = null;
        UpdateLook();
    }

    void UpdateLook()
    {
        if (IsDestroyed || TargetGraphic == null || TargetGraphic.IsDestroyed) return;
        bool tint = Look is PressLook.Tint or PressLook.TintAndScale;
        if (!IsInteractableNow) TargetGraphic.Tint = DisabledTint;
        else if (pressed && tint) TargetGraphic.Tint = PressedTint;
        else TargetGraphic.Tint = Color.White;
    }
}

/// <summary>
/// A button: a click runs <see cref="Clicked"/>, which holds the calls bound in content (target object and
/// method name) and the listeners that code adds and removes while the game runs.
/// </summary>
public sealed class UiButton : Pressable, IDescribesTap
{
    public UiEvent Clicked { get; } = new();

    public UiButton() => Clicked.Owner = this;

    /// <summary>Binds a method of a target by name, as content does.</summary>
    public void Bind(EngineObject target, string method, object? argument = null) => Clicked.Persistent.Add(new PersistentCall(target, method, argument));

    /// <summary>What a tap runs, as "Type.Method".</summary>
    public IReadOnlyList<string> BoundCalls() => Clicked.Describe();

    public override void OnTap(PointerEvent e)
    {
        if (!IsInteractableNow) return;
        Clicked.Invoke();
    }

    /// <summary>Runs the click as a tap would (for tools and tests).</summary>
    public void Press()
    {
        if (IsInteractableNow) Clicked.Invoke();
    }
}

/// <summary>A switch that a tap turns on or off (tabs, settings). Toggles in one <see cref="ToggleGroup"/> are
/// exclusive: turning one on turns the others off.</summary>
public sealed class UiToggle : Pressable, IDescribesTap
{
    bool isOn;

    public UiEvent<bool> Changed { get; } = new();

    public UiToggle() => Changed.Owner = this;

    /// <summary>A graphic shown while on (a tick, a tab's bright head).</summary>
    public UiGraphic? OnGraphic { get; set; }

    public ToggleGroup? Group { get; set; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) { ShowState(); return; }
        if (!value && Group != null && !Group.AllowAllOff && Group.ActiveCount(this) == 0) return;
        isOn = value;
        if (value) Group?.TurnOthersOff(this);
        ShowState();
        if (notify) Changed.Invoke(value);
    }

    void ShowState()
    {
        if (OnGraphic != null && !OnGraphic.IsDestroyed) OnGraphic.Enabled = isOn;
    }

    public IReadOnlyList<string> BoundCalls() => Changed.Describe();

    public override void OnTap(PointerEvent e)
    {
        if (!IsInteractableNow) return;
        IsOn = !isOn;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Group?.Add(this);
        ShowState();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Group?.Remove(this);
    }
}

/// <summary>Makes its toggles exclusive.</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<UiToggle> toggles = new();

    public bool AllowAllOff { get; set; }

    internal void Add(UiToggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Remove(UiToggle t) => toggles.Remove(t);

    internal int ActiveCount(UiToggle except) => toggles.Count(t => t != except && t.IsOn);

    internal void TurnOthersOff(UiToggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn) t.SetWithoutNotifyInGroup();
    }

    public UiToggle? ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);
}

static class ToggleExtensions
{
    internal static void SetWithoutNotifyInGroup(this UiToggle t)
    {
        var group = t.Group;
        t.Group = null;
        t.IsOn = false;
        t.Group = group;
    }
}
