/*
 * Drives a camera's field of view and a sky's x and y scale with up to three tweens of equal
 * length. ZoomIn and ZoomOut only choose the targets; CameraZoom stops what runs and starts again
 * from the current values, skipping a camera or sky that is not set.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>Zooms a camera's field of view together with the scale of a sky backdrop, over 2 s; a new zoom cuts
/// the running one off where it stands.</summary>
public sealed class CameraScale : Behaviour
{
    public const float Duration = 2;

    public Camera? _camera;
    public Transform? _skyTransform;
    public float _fieldOfView = 115;
    public float _skyWidth = 23000;
    public float _skyHeight = 8000;

    float _initFieldOfView;
    float _initSkyWidth;
    float _initSkyHeight;
    Tween? _cameraTween;
    Tween? _skyTweenX;
    Tween? _skyTweenY;

    protected override void OnStart()
    {
        // ZoomOut relies on this having run: until then the stored field of view is 0.
        if (_camera != null) _initFieldOfView = _camera.FieldOfView;
        _initSkyWidth = _skyWidth;
        _initSkyHeight = _skyHeight;
    }

    public void ZoomIn() => CameraZoom(_fieldOfView, _skyWidth, _skyHeight);

    public void ZoomOut() => CameraZoom(_initFieldOfView, _initSkyWidth, _initSkyHeight);

    public void CameraZoom(float fieldOfView, float skyWidth, float skyHeight)
    {
        KillTween();
        var camera = _camera;
        if (camera != null)
            _cameraTween = Tweening.To(() => camera.FieldOfView, v => camera.FieldOfView = v, fieldOfView, Duration).SetTarget(camera);
        var sky = _skyTransform;
        if (sky == null) return;
        // Each tween writes its own axis and rereads the others at every step, so the two can
        // share one vector without undoing each other.
        _skyTweenX = Tweening.To(() => sky.LocalScale.X, v => sky.LocalScale = new Vector3(v, sky.LocalScale.Y, sky.LocalScale.Z), skyWidth, Duration).SetTarget(sky);
        _skyTweenY = Tweening.To(() => sky.LocalScale.Y, v => sky.LocalScale = new Vector3(sky.LocalScale.X, v, sky.LocalScale.Z), skyHeight, Duration).SetTarget(sky);
    }

    public void KillTween()
    {
        // The y tween needs no test of its own: it starts with the x tween and lasts as long.
        if (_cameraTween is not { IsActive: true } && _skyTweenX is not { IsActive: true }) return;
        _cameraTween?.Kill();
        _skyTweenX?.Kill();
        _skyTweenY?.Kill();
    }
}
