/*
 * Tests cameras, the draw list, textures, meshes and art by looking at data rather than at a
 * finished picture. MakeCamera, MakeSprite and Solid build small scenes; the expected screen
 * positions follow from a 1280 x 720 frame, whose centre is (640, 360), and a camera at z = -10
 * looking towards higher z. Where a frame is needed, host.Step builds it, and the test reads
 * passes, items and vertices from the RenderingModule's Frame. Sorting layers are static state, so
 * Dispose puts them back for the next test.
 */
using System.Numerics;
using Trekka.Engine.Art;
using Trekka.Engine.Hosting;
using Trekka.Engine.Input;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Tests.Rendering;

public class DrawingTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });

    public void Dispose() { host.Dispose(); SortingLayers.Define(SortingLayers.Default); }

    static Texture Solid(Color32 c, int w = 4, int h = 4)
    {
        var t = new Texture(w, h);
        t.Pixels.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Tagged MainCamera so that Camera.Main and the projection service find this one, and set ten
    /// units back so that sprites at z = 0 lie in front of it.
    /// </summary>
    static Camera MakeCamera(bool orthographic = true)
    {
        var camera = new Entity("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = orthographic;
        return camera;
    }

    /// <summary>
    /// A 4 x 4 texture at 4 pixels per unit makes a sprite one unit square, so several placed at
    /// the origin overlap.
    /// </summary>
    static SpriteView MakeSprite(string name, Vector3 at, int order = 0, string layer = SortingLayers.Default)
    {
        var view = new Entity(name).AddComponent<SpriteView>();
        view.Sprite = new Sprite(Solid(new Color32(255, 0, 0, 255)), pixelsPerUnit: 4);
        view.Transform.Position = at;
        view.SortingOrder = order;
        view.SortingLayer = layer;
        return view;
    }

    [Theory]
    [InlineData(true, 0f, 0f, 640f, 360f)]
    [InlineData(true, 1f, 1f, 740f, 260f)]
    [InlineData(false, 0f, 0f, 640f, 360f)]
    public void Cameras_map_world_points_to_top_left_pixels_and_back(bool orthographic, float x, float y, float sx, float sy)
    {
        var camera = MakeCamera(orthographic);
        // Half the frame's height is 3.6 units, so a unit is 360 / 3.6 = 100 pixels: (1, 1) lands
        // at 640 + 100 and 360 - 100, since screen y runs downwards.
        camera.OrthographicSize = 3.6f;
        var s = camera.WorldToScreen(new Vector3(x, y, 0));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        // Z carries the distance from the camera, which ScreenToWorld needs again to find the same
        // point.
        Assert.Equal(10, s.Z, 3);
        var back = camera.ScreenToWorld(new Vector2(s.X, s.Y), 10);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(0, back.Z, 3);
    }

    [Fact]
    public void A_perspective_camera_shrinks_distant_points_and_its_ray_meets_z0_where_the_point_is()
    {
        var camera = MakeCamera(false);
        camera.FieldOfView = 90;
        var near = camera.WorldToScreen(new Vector3(1, 0, 0));
        var far = camera.WorldToScreen(new Vector3(1, 0, 10));
        Assert.Equal(640 + 36, near.X, 1);   // tan 45° = 1: 1 unit at distance 10 is a tenth of the half-height (360 px)
        Assert.Equal(640 + 18, far.X, 1);
        var ray = camera.ScreenRay(new Vector2(near.X, near.Y));
        Assert.True(ray.IntersectPlaneZ(0, out var hit));
        Assert.Equal(1, hit.X, 3);
        Assert.Equal(0, hit.Y, 3);
        // The service that the input module uses answers the same through the main camera.
        var projection = host.Runtime.Service<IScreenProjection>()!;
        Assert.Equal(near, projection.WorldToScreen(new Vector3(1, 0, 0)));
    }

    [Fact]
    public void The_draw_list_sorts_by_layer_then_order_then_distance_then_creation()
    {
        // Layers are given from back to front, and they outrank SortingOrder: the Back sprite with
        // order 50 is drawn first and the Front one with -5 last.
        SortingLayers.Define("Back", SortingLayers.Default, "Front");
        MakeCamera();
        var front = MakeSprite("front layer", Vector3.Zero, order: -5, layer: "Front");
        var high = MakeSprite("order 3", Vector3.Zero, order: 3);
        var nearer = MakeSprite("nearer", new Vector3(0, 0, -1));
        var farther = MakeSprite("farther", new Vector3(0, 0, 2));
        var first = MakeSprite("first", Vector3.Zero);
        var second = MakeSprite("second", Vector3.Zero);
        var back = MakeSprite("back layer", Vector3.Zero, order: 50, layer: "Back");
        host.Step();
        var owners = host.Runtime.Module<RenderingModule>()!.Frame.Passes[0].Items.Select(i => ((SpriteView)i.Owner!).Entity.Name).ToArray();
        // Within one layer and order the farther sprite is drawn earlier (z = 2, then 0, then -1),
        // and the two at z = 0 stay in order of creation.
        Assert.Equal(new[] { "back layer", "farther", "first", "second", "nearer", "order 3", "front layer" }, owners);
        // Hit testing reads the same list: the topmost owner under the centre is the front layer's sprite.
        Assert.Same(front, host.Runtime.Module<RenderingModule>()!.Frame.TopmostAt(new Vector2(640, 360)));
        _ = (high, nearer, farther, first, second, back);
    }

    [Fact]
    public void A_sorting_group_keeps_its_members_together_at_its_own_order()
    {
        MakeCamera();
        var group = new Entity("Driver");
        // The group takes its place in the list at order 5, between 4 and 6. Its members' orders 0
        // and 1 count only among themselves; without the group both would come before the sprite
        // of order 4.
        group.AddComponent<SortingGroup>().SortingOrder = 5;
        var head = MakeSprite("head", Vector3.Zero, order: 1);
        head.Transform.SetParent(group.Transform);
        var body = MakeSprite("body", Vector3.Zero, order: 0);
        body.Transform.SetParent(group.Transform);
        MakeSprite("between", Vector3.Zero, order: 4);
        MakeSprite("above", Vector3.Zero, order: 6);
        host.Step();
        var names = host.Runtime.Module<RenderingModule>()!.Frame.Passes[0].Items.Select(i => ((SpriteView)i.Owner!).Entity.Name);
        Assert.Equal(new[] { "between", "body", "head", "above" }, names);
    }

    [Fact]
    public void Culling_masks_inactive_objects_and_off_screen_sprites_stay_out_of_the_frame()
    {
        var camera = MakeCamera();
        // The mask has every bit set but bit 5, so only the sprite put on layer 5 is masked out.
        camera.CullingMask = ~(1 << 5);
        MakeSprite("seen", Vector3.Zero);
        MakeSprite("hidden layer", Vector3.Zero).Entity.Layer = 5;
        MakeSprite("inactive", Vector3.Zero).Entity.SetActive(false);
        MakeSprite("off screen", new Vector3(100, 0, 0));
        // The camera stands at z = -10 and looks towards higher z, so this sprite is behind it.
        MakeSprite("behind", new Vector3(0, 0, -20));
        host.Step();
        var names = host.Runtime.Module<RenderingModule>()!.Frame.Passes[0].Items.Select(i => ((SpriteView)i.Owner!).Entity.Name);
        Assert.Equal(new[] { "seen" }, names);
    }

    [Fact]
    public void Texture_changes_are_handed_over_once_as_the_union_of_the_applied_rectangles()
    {
        var t = new Texture(100, 50);
        // A new texture starts with its whole area pending, and taking the area clears it.
        Assert.Equal(new PixelRect(0, 0, 100, 50), t.TakePendingUpload());
        Assert.Null(t.TakePendingUpload());
        t.SetPixel(3, 4, new Color32(1, 2, 3, 4));
        t.Apply(new PixelRect(3, 4, 1, 1));
        t.Apply(new PixelRect(10, 20, 5, 5));
        t.Apply(new PixelRect(90, 45, 50, 50)); // clipped to the texture
        // The last rectangle is cut to (90, 45, 10, 5), so the union runs from x 3 to 100 and from
        // y 4 to 50: 97 wide and 46 high.
        Assert.Equal(new PixelRect(3, 4, 97, 46), t.TakePendingUpload());
        Assert.Null(t.TakePendingUpload());
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixel(3, 4));
        // Pixels are stored row by row at 4 bytes each, so column 3 of row 4 at width 100 starts
        // at byte 1612.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, t.RawBytes.Slice((4 * 100 + 3) * 4, 4).ToArray());
        t.SetPixel(-1, 0, new Color32(9, 9, 9, 9)); // outside: ignored, no crash
        t.Wrap = TextureWrap.Repeat;
        // With Repeat, 103 - 100 is 3 and -46 + 50 is 4, which is the same pixel.
        Assert.Equal(t.GetPixel(3, 4), t.GetPixel(103, -46));
    }

    [Fact]
    public void A_ray_on_a_turned_mesh_gives_the_texture_coordinate_under_it()
    {
        var camera = MakeCamera();
        var view = new Entity("Paint quad").AddComponent<MeshView>();
        view.Mesh = Mesh.Quad(4, 2);
        view.Transform.Position = new Vector3(1, 0, 0);
        view.Transform.LocalScale = new Vector3(2, 2, 1);
        // The quad spans x -3..5 and y -2..2; the point (3, 1) is three quarters across and up.
        var ray = camera.ScreenRay(new Vector2(camera.WorldToScreen(new Vector3(3, 1, 0)).X, camera.WorldToScreen(new Vector3(3, 1, 0)).Y));
        Assert.True(MeshView.RaycastAll(ray, out var hit));
        Assert.Same(view, hit.View);
        // (3 + 3) / 8 across and (1 + 2) / 4 up both give 0.75, which holds only if the
        // transform's scale and position are taken into account.
        Assert.Equal(0.75f, hit.TextureCoord.X, 3);
        Assert.Equal(0.75f, hit.TextureCoord.Y, 3);
        Assert.Equal(10, hit.Distance, 3);
        // Pixel (5, 5) is near the top left corner, about 6.35 units left of the centre, beyond
        // the quad's edge at x = -3.
        Assert.False(MeshView.RaycastAll(camera.ScreenRay(new Vector2(5, 5)), out _));
    }

    [Fact]
    public void The_main_camera_follows_cameras_switched_on_and_off_tagged_and_destroyed()
    {
        Assert.Null(Camera.Main);
        var low = new Entity("Low").AddComponent<Camera>();
        low.Depth = -1;
        var high = new Entity("High").AddComponent<Camera>();
        high.Depth = 2;
        Assert.Same(low, Camera.Main); // untagged: the lowest depth that draws to the screen
        // A camera with a render target no longer draws to the screen, so it cannot be the main
        // one.
        low.Target = new RenderTarget(8, 8);
        Assert.Same(high, Camera.Main);
        low.Target = null;
        high.Entity.Tag = "MainCamera"; // a tag given after the camera was switched on counts
        Assert.Same(high, Camera.Main);
        // Enabled switches the component and SetActive the whole entity; either takes the camera
        // out of the choice, and switching it back restores it.
        high.Enabled = false;
        Assert.Same(low, Camera.Main);
        high.Enabled = true;
        high.Entity.SetActive(false);
        Assert.Same(low, Camera.Main);
        high.Entity.SetActive(true);
        Assert.Same(high, Camera.Main);
        // Two tagged cameras: the first in the scene, though the other was switched on first.
        high.Enabled = false;
        var second = new Entity("Second") { Tag = "MainCamera" }.AddComponent<Camera>();
        high.Enabled = true;
        Assert.Same(high, Camera.Main);
        EngineObject.Destroy(high.Entity);
        Assert.Same(second, Camera.Main);
        // Only the component is destroyed here, unlike the entity above, and the choice must react
        // to both.
        EngineObject.Destroy(second);
        Assert.Same(low, Camera.Main);
        // Two untagged cameras of one depth: the first in the scene.
        var twin = new Entity("Twin").AddComponent<Camera>();
        twin.Depth = -1;
        Assert.Same(low, Camera.Main);
    }

    [Fact]
    public void A_ray_meets_the_nearest_mesh_that_is_switched_on()
    {
        var camera = MakeCamera();
        MeshView Quad(string name, float z)
        {
            var view = new Entity(name).AddComponent<MeshView>();
            view.Mesh = Mesh.Quad(4, 2);
            view.Transform.Position = new Vector3(0, 0, z);
            return view;
        }
        var far = Quad("Far", 2);
        var near = Quad("Near", 0);
        var ray = camera.ScreenRay(new Vector2(camera.WorldToScreen(Vector3.Zero).X, camera.WorldToScreen(Vector3.Zero).Y));
        Assert.True(MeshView.RaycastAll(ray, out var hit));
        Assert.Same(near, hit.View);
        // The ray is kept and only the scene changes, so each new hit shows that disabled,
        // destroyed and inactive meshes are passed over at once, with no frame in between.
        near.Enabled = false;
        Assert.True(MeshView.RaycastAll(ray, out hit));
        Assert.Same(far, hit.View);
        near.Enabled = true;
        EngineObject.Destroy(near.Entity);
        Assert.True(MeshView.RaycastAll(ray, out hit));
        Assert.Same(far, hit.View);
        far.Entity.SetActive(false);
        Assert.False(MeshView.RaycastAll(ray, out _));
        // Two meshes at one distance: the first in the scene.
        far.Entity.SetActive(true);
        var twin = Quad("Twin", 2);
        Assert.True(MeshView.RaycastAll(ray, out hit));
        Assert.Same(far, hit.View);
    }

    [Fact]
    public void The_sky_effect_shades_from_its_top_colour_to_its_bottom_colour()
    {
        MakeCamera();
        var sky = new Entity("Sky").AddComponent<MeshView>();
        sky.Mesh = Mesh.Quad(2, 2);
        sky.Material = new Material(Effects.Sky);
        sky.Material.SetColour("_Color2", Color.Hex("#5DBDF5"));
        sky.Material.SetColour("_Color", Color.Hex("#FFF6E0"));
        // The colours are read from the frame's vertices, so a step has to build the frame first.
        host.Step();
        var pass = host.Runtime.Module<RenderingModule>()!.Frame.Passes[0];
        var vertices = pass.Vertices.ToArray();
        Assert.Equal(Color.Hex("#FFF6E0").ToColor32(), vertices[0].Colour); // bottom-left
        Assert.Equal(Color.Hex("#5DBDF5").ToColor32(), vertices[2].Colour); // top-right
        Assert.True(vertices[2].Position.Y < vertices[0].Position.Y, "the top of the sky is higher on the screen");
    }

    [Fact]
    public void Sliced_sprites_keep_their_borders_and_stretch_the_middle()
    {
        MakeCamera();
        var view = new Entity("Plate").AddComponent<SpriteView>();
        view.Sprite = new Sprite(Solid(new Color32(255, 255, 255, 255), 30, 30), pixelsPerUnit: 100, border: new Vector4(10, 10, 10, 10));
        view.DrawMode = SpriteDrawMode.Sliced;
        view.Size = new Vector2(2, 1);
        host.Step();
        var pass = host.Runtime.Module<RenderingModule>()!.Frame.Passes[0];
        // The four distinct x values are the edges of three columns: the plate spans 640 - 100 to
        // 640 + 100, with a border of 10 inside each end.
        var xs = pass.Vertices.Select(v => MathF.Round(v.Position.X)).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new float[] { 540, 550, 730, 740 }, xs); // 10 px borders at 100 pixels a unit, 200 px wide
        // Nine cells of two triangles each make 9 x 2 x 3 = 54 indices.
        Assert.Equal(54, pass.Items[0].IndexCount);
    }

    [Fact]
    public void Art_is_drawn_once_and_read_from_the_cache_the_second_time()
    {
        var folder = TestFolders.New("art");
        File.WriteAllText(Path.Combine(folder, "dot.svg"),
            "<svg xmlns='http://www.w3.org/2000/svg' width='20' height='10'><rect x='0' y='0' width='10' height='10' fill='#F2544B'/>" +
            "<rect x='10' y='0' width='10' height='10' fill='#2FB8C6' opacity='0.5'/></svg>");
        var cache = new ArtCache(Path.Combine(folder, "cache"));
        // Each library is new, so the second load cannot come from sprites the first still holds,
        // only from the shared cache.
        var first = new ArtLibrary(folder, cache).LoadSprite("dot")!;
        var second = new ArtLibrary(folder, cache).LoadSprite("dot")!;
        Assert.Equal((1, 1), (cache.Drawn, cache.Reused));
        Assert.Equal(20, first.Texture.Width);
        Assert.Equal(first.Texture.GetPixels32(), second.Texture.GetPixels32());
        Assert.Equal(new Color32(0xF2, 0x54, 0x4B, 255), first.Texture.GetPixel(2, 5));
        var half = first.Texture.GetPixel(15, 5); // not premultiplied: the colour stays, the alpha halves
        // 0.5 x 255 is 127.5. With premultiplied pixels red would be about 23 instead of 47, well
        // outside the range below.
        Assert.InRange(half.A, 126, 129);
        Assert.InRange(half.R, 0x2F - 2, 0x2F + 2);
        Assert.InRange(half.B, 0xC6 - 2, 0xC6 + 2);
        // Twice the scale is another picture, drawn afresh.
        var big = new ArtLibrary(folder, cache) { Scale = 2 }.LoadSprite("dot")!;
        Assert.Equal(40, big.Texture.Width);
        Assert.Equal(first.Size.X, big.Size.X, 3); // the same size in the world
        // A name that leads out of the art folder gives null just as a missing one does, with no
        // exception.
        Assert.Null(new ArtLibrary(folder, cache).LoadSprite("../outside"));
        Assert.Null(new ArtLibrary(folder, cache).LoadSprite("missing"));
    }
}
