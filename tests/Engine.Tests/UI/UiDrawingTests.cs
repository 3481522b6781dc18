/*
 * Checks the draw list that a frame produces: the order of its passes, who owns what is drawn at a
 * point, where text vertices land and how masks clip. The tests build a small scene, step one
 * frame and read the Frame of the rendering module. Nothing is compared as pixels, only the
 * recorded items, vertices and clip rectangles.
 */
using System.Numerics;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;

namespace Trekka.Engine.Tests.UI;

public class UiDrawingTests : UiFixture
{
    [Fact]
    public void Screen_canvases_draw_after_the_world_and_their_elements_are_topmost_in_the_draw_list()
    {
        var camera = new Entity("Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        var texture = new Texture(100, 100, "block");
        var world = new Entity("Block").AddComponent<SpriteView>();
        world.Sprite = new Sprite(texture);

        var button = Button("Play", Canvas.Transform, new(120, 120), Vector2.Zero);
        var label = Centered("Label", button.Transform, new(200, 60), new(0, -100)).Entity.AddComponent<UiText>();
        label.Text = "Go";
        Host.Step();

        var frame = Host.Runtime.Service<RenderingModule>()!.Frame;
        var overlay = frame.Passes[^1];
        Assert.True(overlay.IsOverlay);
        // One pass for the camera's world and one for the canvas, which must be the last so that
        // it draws over the world.
        Assert.Equal(2, frame.Passes.Count);
        // The button's image is above the world sprite under the screen's centre.
        var owners = frame.OwnersAt(new Vector2(640, 360));
        // Owners are listed from the top down, so the button's image comes first, though the world
        // sprite lies under the same point.
        Assert.Same(button.GetComponent<UiImage>(), owners[0]);
        Assert.Contains(world, owners);
        // The text is drawn where it stands: glyph batches of the atlas below the button.
        var textItems = overlay.Items.Where(i => ReferenceEquals(i.Owner, label)).ToList();
        Assert.NotEmpty(textItems);
        foreach (var item in textItems)
            for (int v = item.FirstVertex; v < item.FirstVertex + item.VertexCount; v++)
            {
                var p = overlay.Vertices[v].Position;
                Assert.InRange(p.X, 640 - 100, 640 + 100);
                // The label's centre is 100 units below the screen's centre, at y 460. Its 200x60
                // box allows vertices from 540 to 740 across and 430 to 490 down.
                Assert.InRange(p.Y, 360 + 100 - 30, 360 + 100 + 30);
            }
        Assert.Contains(textItems[0].Texture!, frame.Textures);
    }

    [Fact]
    public void Rect_masks_clip_their_children_in_the_draw_list()
    {
        var window = Centered("Window", Canvas.Transform, new(100, 100), Vector2.Zero);
        window.Entity.AddComponent<RectMask>();
        var inside = Centered("Inside", window.Transform, new(400, 400), Vector2.Zero).Entity.AddComponent<UiImage>();
        Host.Step();
        var overlay = Host.Runtime.Service<RenderingModule>()!.Frame.Passes[^1];
        var item = overlay.Items.Single(i => ReferenceEquals(i.Owner, inside));
        // The clip is the window's own rectangle, 640 - 50 and 360 - 50 at the top left, and not
        // the 400x400 of the image inside it.
        Assert.Equal(new Rect(590, 310, 100, 100), item.State.Clip);
    }
}
