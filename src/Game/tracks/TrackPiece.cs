using System.Collections;
using Trekka.Engine;

namespace Trekka;

/// <summary>
/// One candidate piece of a track's road. Its decorations come in variants of two kinds, the scenery around
/// the road and the things to play with on it; when the piece is laid, one variant of each kind is kept (switched
/// on) and the others are destroyed, one a frame. <see cref="onDisabledScene"/> tells what sits on the piece
/// (goo strands stuck to it) that the piece is about to be switched off.
/// </summary>
public sealed class TrackPiece : Behaviour
{
    public Entity?[] environmentObjects = Array.Empty<Entity?>();
    public Entity?[] entertainmentObjects = Array.Empty<Entity?>();

    /// <summary>Raised just before the track's window switches this piece off.</summary>
    public Action? onDisabledScene;

    public void Initialize(Action? onComplete) => StartRoutine(InitializeCorountine(onComplete));

    public IEnumerator InitializeCorountine(Action? onComplete)
    {
        yield return KeepOne(environmentObjects);
        yield return KeepOne(entertainmentObjects);
        onComplete?.Invoke();
    }

    /// <summary>Keeps one element, drawn from the engine's random numbers, and destroys the rest, one a frame.</summary>
    static IEnumerator KeepOne(Entity?[] variants)
    {
        int n = variants.Length;
        if (n == 0) yield break;
        int keep = Rng.Range(0, n);
        for (int i = 0; i < n; i++)
        {
            yield return Wait.NextFrame;
            var variant = variants[i];
            if (i == keep)
            {
                variant?.SetActive(true);
                continue;
            }
            if (variant != null) EngineObject.Destroy(variant);
            variants[i] = null;
        }
    }
}
