using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>Lights of the car or of a part that shine only while racing.</summary>
public sealed class DeactivatingLight : CarPart
{
    public Entity? _lights;

    protected override bool ListensAtWake => _lights != null;
    protected override void GarageLoaded() => DisableLight();
    protected override void TrackLoaded() => EnableLight();

    public void EnableLight() { if (_lights != null) _lights.SetActive(true); }
    public void DisableLight() { if (_lights != null) _lights.SetActive(false); }
}

/// <summary>Keeps a part's own bodies out of the physics in the garage and lets them move on the track.</summary>
public sealed class Rigidbody2dChangeSimulated : CarPart
{
    Body[]? _rigidbody2Ds;

    public Body[] Rigidbody2Ds => _rigidbody2Ds ??= Entity.GetComponents<Body>();

    protected override void Started() => DisableSimulated();
    protected override void GarageLoaded() => DisableSimulated();
    protected override void TrackLoaded() => EnableSimulated();

    public void EnableSimulated() { foreach (var body in Rigidbody2Ds) body.Simulated = true; }
    public void DisableSimulated() { foreach (var body in Rigidbody2Ds) body.Simulated = false; }
}

/// <summary>An animator that runs only when its part starts on a track.</summary>
public sealed class AnimatorEnable : CarPart
{
    public StateAnimator? animator;

    protected override void Started() => SetEnabledObjects(IsTrack);

    public void SetEnabledObjects(bool enable) { if (animator != null) animator.Enabled = enable; }
}

/// <summary>A drill shown and turning only on the snow track; the car keeper hides it on the way back.</summary>
public sealed class DrillAnimation : CarPart
{
    public Material? _material;
    public Entity? mask;
    public Entity? drill;
    public System.Numerics.Vector2 offset;

    protected override void WasEnabled() => EnableOffset();

    // A drill drawn as a ribbon scrolls the ribbon's own picture when no material was given.
    protected override void Started()
    {
        if (_material != null || drill == null) return;
        var screw = drill.GetComponentInChildren<Engine.Shapes.LineRibbon>(true);
        _material = MoveTrack.MaterialOf(screw);
        if (screw != null && _material != null) screw.Material = _material;
    }

    public void EnableOffset()
    {
        if (!IsChristmasScene) return;
        mask?.SetActive(false);
        drill?.SetActive(true);
    }

    public void DisableOffset()
    {
        mask?.SetActive(true);
        drill?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (drill == null || !drill.ActiveInHierarchy || _material == null) return;
        _material.SetTextureOffset(Material.MainTextureName, _material.GetTextureOffset(Material.MainTextureName) + offset);
    }
}

/// <summary>A wash-car part: its animated look everywhere but on the snow track, where it stands still; the animated
/// look comes back whenever the car heads for the garage.</summary>
public sealed class CityWashCar : CarPart
{
    public Entity? animationObject;
    public Entity? defaultObject;

    protected override void WasEnabled()
    {
        if (SceneName != "City_Xmas") return;
        animationObject?.SetActive(false);
        defaultObject?.SetActive(true);
        if (GetComponent<StateAnimator>() is { } animator) animator.Enabled = false;
    }

    protected override void GarageLoad() => ResetObjects();

    /// <summary>The animated look again (its animator stays as it is).</summary>
    public void ResetObjects()
    {
        animationObject?.SetActive(true);
        defaultObject?.SetActive(false);
    }
}

/// <summary>A trolley that swings on the track and stands back in its first pose on the way back to the garage.</summary>
public sealed class TrolleyReset : CarPart
{
    System.Numerics.Vector3 _localPosition, _localScale;
    System.Numerics.Quaternion _rotation;

    protected override void Started()
    {
        _localPosition = Transform.LocalPosition;
        _rotation = Transform.Rotation;
        _localScale = Transform.LocalScale;
    }

    protected override void GarageLoad() => ResetTrolley();

    /// <summary>The recorded pose: local position, world rotation, local scale.</summary>
    public void ResetTrolley()
    {
        Transform.LocalPosition = _localPosition;
        Transform.Rotation = _rotation;
        Transform.LocalScale = _localScale;
    }
}

/// <summary>Objects of a part hidden in one scene and shown in every other, decided after every scene switch.</summary>
public sealed class DisableObjectsInScene : CarPart
{
    public string scenesName = "";
    public Entity[] objectsShouldDisable = Array.Empty<Entity>();

    protected override void LoadingDone() => OnSceneChanged();

    public void OnSceneChanged() => SetActiveObjects(!string.Equals(scenesName, SceneName, StringComparison.Ordinal));

    public void SetActiveObjects(bool enable)
    {
        foreach (var o in objectsShouldDisable) o?.SetActive(enable);
    }
}
