/*
 * Runs a UI tree without a window: the constructor makes a host with a fixed seed, sizes it and
 * puts a canvas on a root entity. Derived tests hang elements under that canvas with the helpers
 * and press them with Tap. The host must exist before the first entity is made, and Dispose ends
 * it.
 */
using System.Numerics;
using Trekka.Engine.Hosting;
using Trekka.Engine.UI;

namespace Trekka.Engine.Tests.UI;

/// <summary>A headless engine with one screen canvas at the reference size, and helpers to build elements.</summary>
public class UiFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly Canvas Canvas;

    protected UiFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        Host.Resize(width, height);
        var root = new Entity("Canvas");
        root.AddComponent<UiRect>();
        Canvas = root.AddComponent<Canvas>();
    }

    protected UiModule Ui => Host.Runtime.Service<UiModule>()!;
    protected Engine.Input.InputModule Input => Host.Runtime.Service<Engine.Input.InputModule>()!;

    protected static UiRect Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent, false);
        var r = e.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>
    /// Anchors and pivot all sit at one half, so position is the offset of the element's middle
    /// from its parent's middle.
    /// </summary>
    protected static UiRect Centered(string name, Transform parent, Vector2 size, Vector2 position) =>
        Element(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), size, position);

    protected UiButton Button(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var r = Centered(name, parent, size, position);
        r.Entity.AddComponent<UiImage>();
        return r.Entity.AddComponent<UiButton>();
    }

    /// <summary>A tap: down, a frame, up, a frame.</summary>
    protected void Tap(Vector2 screen)
    {
        // Down and up need a step each: with no step between them, press and release would land in
        // the same frame.
        Host.Down(screen.X, screen.Y);
        Host.Step();
        Host.Up();
        Host.Step();
    }

    public virtual void Dispose() => Host.Dispose();
}
