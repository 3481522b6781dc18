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
