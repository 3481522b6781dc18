using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;
using Trekka.Painting;

namespace Trekka;

/// <summary>
/// One sticker: the child lifts it off its platform with one finger and drops it on the car, where its picture
/// is stamped into the car's paintable texture (only on the car's own pixels), it pops and is gone, and the
/// driver is pleased. A sticker dropped beside the car falls away.
/// </summary>
public sealed class DragableSticker : Behaviour, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    /// <summary>The picture stamped into the car; its alpha is the sticker's shape.</summary>
    public Texture? stickerTexture;

    /// <summary>A picture of content/art to stamp when no texture is set (the sticker's own drawing).</summary>
    public string stickerArt = "";

    public string key = "";
    public string type = "";

    /// <summary>How far above the finger, in world units, the sticker is held and tested.</summary>
    public float yOffset = 1f;

    /// <summary>The number of stickers between their stamp and the end of their pop.</summary>
    public static int stickersStack;

    [Engine.Content.NotContent] public StickerPlatform? platform;

    bool _canDrag;
    bool _pasting;
    Sound? _sound;
    HeroAnimation? _heroInCar;

    public bool IsDragged => _canDrag;

    const float PopSeconds = 0.2f;

    protected override void OnWake()
    {
        _sound = GetComponent<Sound>();
        if (stickerTexture == null && stickerArt.Length > 0) stickerTexture = PaintArt.Texture(stickerArt);
    }

    protected override void OnStart()
    {
        platform ??= StickerDepartment.instance?.GetStickerPlatform(type);
        _heroInCar = HeroAnimation.instance;
    }

    protected override void OnDestroyed()
    {
        // A sticker destroyed in the middle of its pop still counts itself out.
        if (_pasting) stickersStack = Math.Max(0, stickersStack - 1);
        _pasting = false;
    }

    public void OnDragStart(PointerEvent e)
    {
        if (Touch.Count != 1 || _canDrag) return;
        platform?.CreateNextSticker();
        if (GetComponent<SpriteView>() is { } view)
        {
            view.SortingOrder = 10;
            view.MaskInteraction = MaskInteraction.None;
        }
        Transform.SetParent(null, true);
        Transform.ScaleTo(1, 0.5f).SetTarget(Transform);
        _canDrag = true;
        _sound?.PlaySoundClip(0);
    }

    public void OnDragMove(PointerEvent e)
    {
        if (!_canDrag) return;
        var target = HeldAt(e.Position);
        Transform.MoveTo(target, 0.3f).SetTarget(Transform);
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (!_canDrag) return;
        _canDrag = false;
        Tweening.Kill(Transform);
        var drop = HeldAt(e.Position);
        var parameters = new Dictionary<string, object?>
        {
            ["type"] = type,
            ["name"] = key,
            ["garage"] = Singleton<UserPreferences>.Instance.GarageName.ToString(),
        };
        var painter = FindPainter(drop);
        if (painter == null)
        {
            Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.garage_sticker_dropped, parameters);
            DropDown();
            return;
        }
        Paste(painter, parameters);
    }

    /// <summary>Where the sticker hangs for a finger at a screen point: on the plane z = 0, raised by
    /// <see cref="yOffset"/>.</summary>
    Vector3 HeldAt(Vector2 screen)
    {
        var p = Touch.WorldPointOnGround(screen);
        return new Vector3(p.X, p.Y + yOffset, 0);
    }

    /// <summary>The painter of the car under a world point: a collider of an object tagged "Car" carrying a
    /// painter on itself or below; for the large stickers, the painter's quad under the point.</summary>
    Pigmo? FindPainter(Vector3 drop)
    {
        if (key.Contains("Lage", StringComparison.Ordinal))
        {
            var camera = Camera.Main;
            if (camera == null) return null;
            var screen = camera.WorldToScreen(drop);
            if (!MeshView.RaycastAll(camera.ScreenRay(new Vector2(screen.X, screen.Y)), out var hit)) return null;
            return hit.View.GetComponent<Pigmo>();
        }
        foreach (var collider in WorldPhysics.OverlapPointAll(new Vector2(drop.X, drop.Y)))
        {
            if (!collider.Entity.CompareTag(CarLayers.CarTag)) continue;
            var painter = collider.GetComponent<Pigmo>() ?? collider.Entity.GetComponentInChildren<Pigmo>();
            if (painter != null) return painter;
        }
        return null;
    }

    void Paste(Pigmo painter, Dictionary<string, object?> parameters)
    {
        if (GetComponent<Collider>() is { } collider) collider.Enabled = false;
        _pasting = true;
        stickersStack++;
        var stamp = StampFor(painter);
        if (stamp != null)
        {
            painter.UsePaster(stamp, false);
            var p = Transform.Position;
            painter.Paster(new Vector3(p.X, p.Y, 0), 0);
        }
        var t = Transform;
        var size = t.LocalScale.X;
        t.ScaleTo(size * 1.1f, PopSeconds).SetTarget(t).OnComplete(() =>
            t.ScaleTo(size, PopSeconds).SetTarget(t).OnComplete(Pasted));
        void Pasted()
        {
            _sound?.PlaySoundClip(1);
            if (_pasting) stickersStack = Math.Max(0, stickersStack - 1);
            _pasting = false;
            Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.garage_sticker_pasted, parameters);
            Singleton<UserPreferences>.Instance.tut_Garage_sticker_pasted = true;
            EngineObject.Destroy(Entity, 0.05f);
            if (_heroInCar != null) _heroInCar.PlayAnimOnPaste();
        }
    }

    /// <summary>The sticker's picture at the size it shows on the car: the painter's texture pixels over the
    /// sticker's drawn width.</summary>
    Texture? StampFor(Pigmo painter)
    {
        var texture = stickerTexture;
        var paint = painter.GetPaintTexture();
        var view = GetComponent<SpriteView>();
        if (texture == null || paint == null || view?.Sprite == null) return texture;
        float quadWidth = paint.Width / Pigmo.PixelsPerUnit * MathF.Abs(painter.Transform.LossyScale.X);
        if (quadWidth <= 0) return texture;
        float drawnWidth = view.Sprite.Size.X * MathF.Abs(Transform.LossyScale.X);
        int width = Math.Max(1, (int)MathF.Round(drawnWidth / quadWidth * paint.Width));
        int height = Math.Max(1, (int)MathF.Round(width * (float)texture.Height / texture.Width));
        return width == texture.Width && height == texture.Height ? texture : CarView.ScaleTexture(texture, width, height);
    }

    /// <summary>Falls away below the screen; it can no longer be taken.</summary>
    public void DropDown()
    {
        var t = Transform;
        t.MoveYTo(-11, 1.3f).SetEase(Ease.InCubic).SetTarget(t);
        var entity = Entity;
        EngineObject.Destroy(this);
        EngineObject.Destroy(entity, 2f);
    }

    protected override void OnFocus(bool focused)
    {
        if (focused || !_canDrag) return;
        _canDrag = false;
        Tweening.Kill(Transform);
        DropDown();
    }
}
