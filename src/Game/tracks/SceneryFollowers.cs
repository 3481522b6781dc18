using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>Something that keeps up with the car along x, between two limits in its parent's space; y and z
/// stay as they are. It waits for the car to exist.</summary>
public sealed class FollowGameObject : Behaviour
{
    public float leftHLimit, rightHLimit;

    Transform? _cachedTransform, _targetTransform;
    public Vector3 leftBorder, rightBorder;

    protected override void OnWake()
    {
        _cachedTransform = Transform;
        var local = Transform.LocalPosition;
        var parent = Transform.Parent;
        leftBorder = parent != null ? parent.TransformPoint(new Vector3(leftHLimit, local.Y, local.Z)) : new Vector3(leftHLimit, local.Y, local.Z);
        rightBorder = parent != null ? parent.TransformPoint(new Vector3(rightHLimit, local.Y, local.Z)) : new Vector3(rightHLimit, local.Y, local.Z);
        NDebug.Log("L " + leftBorder, "R " + rightBorder);
    }

    protected override void OnStart() => StartRoutine(WaitForCar());

    IEnumerator WaitForCar()
    {
        while (CarWheel.instance == null) yield return Wait.NextFrame;
        _targetTransform = CarWheel.instance.Transform;
    }

    protected override void OnFrame()
    {
        if (_targetTransform == null || _cachedTransform == null || _targetTransform.Entity.IsDestroyed) return;
        var p = _cachedTransform.Position;
        float lo = MathF.Min(leftBorder.X, rightBorder.X), hi = MathF.Max(leftBorder.X, rightBorder.X);
        _cachedTransform.Position = new Vector3(Math.Clamp(_targetTransform.Position.X, lo, hi), p.Y, p.Z);
    }
}

/// <summary>
/// A camera window over a framed stretch (its own sprite's bounds): once switched on by <see cref="GetTransform"/>,
/// the camera follows the car's x inside the frame, and the frame's corners, seen through the camera, are
/// published for the reflecting effect as "_UP" (upper left, upper right) and "_BT" (bottom left, bottom right).
/// </summary>
public sealed class SetCameraViewPortVertices : Behaviour
{
    public Camera? _camera;

    SpriteView? _sprite;
    Transform? _carTransform;
    public Vector3 upLeft, upRight, bottomRight, bottomLeft;
    readonly Vector3[] vpCoords = new Vector3[4];
    bool _isInitialized;

    public bool IsInitialized => _isInitialized;

    protected override void OnWake() => _sprite = GetComponent<SpriteView>();

    public void GetTransform()
    {
        _sprite ??= GetComponent<SpriteView>();
        float z = Transform.Position.Z;
        if (_sprite != null)
        {
            var b = _sprite.LocalBounds;
            var m = Transform.LocalToWorld;
            var a = Vector3.Transform(new Vector3(b.X, b.Y, 0), m);
            var c = Vector3.Transform(new Vector3(b.XMax, b.YMax, 0), m);
            float minX = MathF.Min(a.X, c.X), maxX = MathF.Max(a.X, c.X), minY = MathF.Min(a.Y, c.Y), maxY = MathF.Max(a.Y, c.Y);
            upLeft = new Vector3(minX, maxY, z);
            upRight = new Vector3(maxX, maxY, z);
            bottomRight = new Vector3(maxX, minY, z);
            bottomLeft = new Vector3(minX, minY, z);
        }
        _carTransform = CarWheel.instance?.Transform;
        _isInitialized = true;
    }

    public void SetOff() => _isInitialized = false;

    protected override void OnFrame()
    {
        if (!_isInitialized || _camera == null) return;
        if (_carTransform != null && !_carTransform.Entity.IsDestroyed)
        {
            var p = _camera.Transform.Position;
            _camera.Transform.Position = new Vector3(Math.Clamp(_carTransform.Position.X, upLeft.X, upRight.X), p.Y, p.Z);
        }
        vpCoords[0] = _camera.WorldToViewport(upLeft);
        vpCoords[1] = _camera.WorldToViewport(upRight);
        vpCoords[2] = _camera.WorldToViewport(bottomRight);
        vpCoords[3] = _camera.WorldToViewport(bottomLeft);
        EffectGlobals.SetVector(Effects.Up, new Vector4(vpCoords[0].X, vpCoords[0].Y, vpCoords[1].X, vpCoords[1].Y));
        EffectGlobals.SetVector(Effects.Bottom, new Vector4(vpCoords[3].X, vpCoords[3].Y, vpCoords[2].X, vpCoords[2].Y));
    }
}

/// <summary>A camera that draws the scene into a texture of its own, at a fraction of the screen's size, for
/// reflecting surfaces (water) to show; the texture and how strongly it shows are published for every effect.</summary>
public sealed class WorldSpaceReflection : Behaviour
{
    public int _downResFactor = 1;
    public float _reflectionVisibility = 0.5f;
    public float _reflectionMagnitude;
    public string _globalReflectionTextureName = Effects.GlobalReflectionTexture;
    public string _globalReflectionVisibility = Effects.GlobalReflectionVisibility;
    public string _globalReflectionMagnitude = Effects.GlobalReflectionMagnitude;

    Camera? _camera;

    /// <summary>The texture the camera draws into.</summary>
    public RenderTarget? Target => _camera?.Target;

    protected override void OnStart()
    {
        _camera = GetComponent<Camera>();
        if (_camera == null) return;
        if (_camera.Target is { } old)
        {
            _camera.Target = null;
            old.Release();
            EngineObject.Destroy(old);
        }
        int shift = Math.Clamp(_downResFactor, 0, 10);
        int width = Math.Max(1, (int)_camera.PixelWidth >> shift), height = Math.Max(1, (int)_camera.PixelHeight >> shift);
        var target = new RenderTarget(width, height, 24, "Reflection") { Wrap = TextureWrap.Repeat, Filter = TextureFilter.Bilinear };
        _camera.Target = target;
        EffectGlobals.SetTexture(_globalReflectionTextureName, target);
        EffectGlobals.SetFloat(_globalReflectionVisibility, _reflectionVisibility);
        EffectGlobals.SetFloat(_globalReflectionMagnitude, _reflectionMagnitude);
    }

    protected override void OnDestroyed()
    {
        if (_camera?.Target is { } target)
        {
            if (ReferenceEquals(EffectGlobals.GetRenderTarget(_globalReflectionTextureName), target)) EffectGlobals.SetTexture(_globalReflectionTextureName, (RenderTarget?)null);
            target.Release();
        }
    }
}

/// <summary>An airship that bobs up and down for ever: 1 unit up in 5 s and down again.</summary>
public sealed class ArshipMove : Behaviour
{
    public Transform? arship;
    public float time;

    protected override void OnStart()
    {
        arship = Transform;
        time = 5;
        Tweening.Kill(arship);
        Bob(up: true);
    }

    void Bob(bool up)
    {
        if (arship == null || arship.Entity.IsDestroyed) return;
        float y = arship.Position.Y + (up ? 1 : -1);
        arship.MoveYTo(y, time).SetEase(up ? Ease.InSine : Ease.OutSine).OnComplete(() => Bob(!up));
    }

    protected override void OnDestroyed()
    {
        if (arship != null) Tweening.Kill(arship);
    }
}

/// <summary>Puts the sorting group of its object, which travels between scenes, on the layer each scene wants:
/// its own layer and order in the car list, the garage's (order -1) once a garage has loaded, and plain on a
/// track.</summary>
public sealed class SceneSortingGroupSetter : Behaviour
{
    public string layer = SortingLayers.Default;
    public int sortingInLayer = 1;
    public SortingGroup? sortingGroup;

    protected override void OnWake() => sortingGroup = GetComponent<SortingGroup>();

    protected override void OnStart()
    {
        if (sortingGroup == null) return;
        if (CarScene.Name.Contains("OutDoor", StringComparison.Ordinal))
        {
            sortingGroup.SortingLayer = layer;
            sortingGroup.SortingOrder = sortingInLayer;
        }
        else
        {
            sortingGroup.SortingOrder = 0;
            sortingGroup.SortingLayer = SortingLayers.Default;
        }
        ScenesManager.onGarageLoaded += SetLayerGarage;
    }

    protected override void OnEnabled()
    {
        if (sortingGroup != null && CarScene.Name.Contains("City", StringComparison.Ordinal)) SetLayerCity();
    }

    protected override void OnDestroyed() => ScenesManager.onGarageLoaded -= SetLayerGarage;

    public void SetLayerGarage()
    {
        if (sortingGroup == null || sortingGroup.IsDestroyed) return;
        sortingGroup.SortingLayer = SortingLayers.Default;
        sortingGroup.SortingOrder = -1;
    }

    public void SetLayerCity()
    {
        if (sortingGroup == null) return;
        sortingGroup.SortingOrder = 0;
        sortingGroup.SortingLayer = SortingLayers.Default;
    }
}

/// <summary>Marks water for the scene's content; it has no behaviour of its own.</summary>
public sealed class WaterCulling : Behaviour { }
