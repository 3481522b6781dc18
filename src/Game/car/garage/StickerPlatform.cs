using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Physics;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// A dispenser of one kind of sticker: it holds one sticker at a time on its pin, and as soon as that one is
/// lifted it drops away, comes back with the next sticker of its shuffled list and lets it be taken.
/// </summary>
public sealed class StickerPlatform : Behaviour
{
    /// <summary>The kind; also the stickers' folder under "Stickers".</summary>
    public string stickerType = "";

    public string[] stickersKeys = Array.Empty<string>();

    public StateAnimator? pin;

    /// <summary>How far the platform drops to fetch the next sticker.</summary>
    public float dropDistance = 3f;

    const float MoveSeconds = 0.3f;

    float _platformStartYPosition;
    readonly Queue<string> _stickersKeysQueue = new();

    /// <summary>The sticker on the platform now, or none.</summary>
    public DragableSticker? Current { get; private set; }

    protected override void OnStart()
    {
        stickersKeys.Shuffle();
        foreach (var key in stickersKeys) _stickersKeysQueue.Enqueue(key);
        CreateNextSticker();
    }

    /// <summary>Hands out the next sticker of the list: the platform drops, comes back with it, and then it can
    /// be grabbed.</summary>
    public void CreateNextSticker()
    {
        if (_stickersKeysQueue.Count == 0) return;
        string key = _stickersKeysQueue.Dequeue();
        _stickersKeysQueue.Enqueue(key);
        var template = ResourcesManager.GetStickerPrefab(stickerType, key);
        Current = null;
        if (template == null) return;
        var sticker = Engine.Content.Spawn.Copy(template, Transform);
        sticker.SetActive(false);
        var collider = sticker.GetComponent<Collider>();
        if (collider != null)
        {
            // The finger finds the sticker by its collider, which pushes nothing: a sticker carried over the car,
            // or the platforms sweeping past it on a drive out of this room, leave the car alone.
            collider.IsTrigger = true;
            collider.Enabled = false;
        }
        var dragable = sticker.GetComponent<DragableSticker>();
        if (dragable != null) dragable.platform = this;
        PopIn(() =>
        {
            if (sticker.IsDestroyed) return;
            sticker.SetActive(true);
            pin?.Play("pinAppear");
            PopUp(() =>
            {
                if (collider != null && !collider.IsDestroyed && sticker.Transform.Parent == Transform) collider.Enabled = true;
                if (dragable != null && !dragable.IsDestroyed) Current = dragable;
            });
        });
    }

    /// <summary>The pin falls and the platform drops away.</summary>
    public void PopIn(Action? onComplete)
    {
        pin?.Play("pinFall" + Rng.Range(1, 5));
        var t = Transform;
        _platformStartYPosition = t.LocalPosition.Y;
        t.LocalMoveYTo(_platformStartYPosition - dropDistance, MoveSeconds).SetTarget(t).OnComplete(() => onComplete?.Invoke());
    }

    /// <summary>The platform comes back to where it hung.</summary>
    public void PopUp(Action? onComplete)
    {
        var t = Transform;
        t.LocalMoveYTo(_platformStartYPosition, MoveSeconds).SetTarget(t).OnComplete(() => onComplete?.Invoke());
    }
}
