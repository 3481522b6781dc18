/*
 * Plays the painter's sample scene frame by frame through a headless host and judges it by texture
 * bytes, upload counts, recorded sounds and particles. The constructor loads the scene and keeps
 * the untouched picture, against which later strokes and washes are compared. Tests turn texture
 * pixels into screen points, press and move the finger with Drag, and end the stroke with Release,
 * since Drag leaves the finger down. Input takes effect only when the host steps, so each press,
 * move or lift is followed by a frame. A small behaviour at the end copies the picture late in the
 * frame for the test of painting beside the frame.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;
using Trekka.Painting;

namespace Trekka.Game.Tests.Painting;

/// <summary>The sample scene of the painter, played headless with a scripted finger.</summary>
public sealed class PaintSampleSceneTests : IDisposable
{
    readonly HeadlessHost host;
    readonly Pigmo painter;
    /// <summary>
    /// A copy of the picture before any stroke. The wash must bring back exactly these bytes, and
    /// their alpha tells which pixels may be painted.
    /// </summary>
    readonly byte[] first;
    /// <summary>
    /// Collects warnings and errors. The listener locks it because entries may be logged from
    /// threads other than the test's.
    /// </summary>
    readonly List<LogEntry> faults = new();
    readonly Action<LogEntry> listen;

    public PaintSampleSceneTests()
    {
        // Listening starts before the host exists, so faults logged while the scene loads are
        // caught too.
        listen = e => { if (e.Level != LogLevel.Info) lock (faults) faults.Add(e); };
        Log.AddListener(listen);
        host = new HeadlessHost(new RuntimeOptions { Scenes = new ContentSceneSource(ContentRoot.Locate()), Seed = 7 });
        host.Runtime.Scenes.Load("PaintSample");
        // Lets the loaded scene run its first frames before the painter is looked up and its
        // texture copied.
        host.Step(2);
        painter = Entity.FindFirst<Pigmo>() ?? throw new InvalidOperationException("the sample scene has no painter");
        first = Texture.RawBytes.ToArray();
    }

    public void Dispose()
    {
        // The log outlives the test, so a listener left behind would go on collecting the entries
        // of later tests.
        Log.RemoveListener(listen);
        host.Dispose();
    }

    [Fact]
    public void The_sample_scene_builds_without_a_logged_fault_and_the_painter_has_the_car_to_paint()
    {
        host.Step(3);
        Assert.Empty(faults);
        Assert.Equal((700, 320), (Texture.Width, Texture.Height));
        Assert.Equal(DrawMode.Pencil, painter._DrawMode);
        Assert.Contains(first.Where((_, i) => i % 4 == 3), a => a == 0); // the windows are see-through
    }

    /// <summary>
    /// Asked of the painter at each use, so it follows a change of texture; a reference kept from
    /// the start would not.
    /// </summary>
    Trekka.Engine.Rendering.Texture Texture => painter.GetPaintTexture() ?? throw new InvalidOperationException("no paint texture");

    /// <summary>The screen point (1280 × 720 frame, y down) of a world point.</summary>
    static Vector2 Screen(float x, float y) => new(640 + x * 100, 360 - y * 100);

    /// <summary>The screen point over a texture pixel of the painter's quad.</summary>
    Vector2 OverPixel(int px, int py)
    {
        var centre = painter.Transform.Position;
        var t = Texture;
        // The half aims at the pixel's middle. World and screen both have 100 pixels to the unit,
        // so one texture pixel covers one screen pixel. With the quad's centre at (0, 0), pixel
        // (350, 160) of 700 × 320 lands at (640.5, 359.5). Texture rows count upwards while screen
        // y counts down.
        return Screen(centre.X + (px + 0.5f - t.Width / 2f) / 100f, centre.Y + (py + 0.5f - t.Height / 2f) / 100f);
    }

    /// <summary>
    /// Leaves the finger down, so a test can look at the stroke while it lasts; Release must
    /// follow. The move is split evenly with a frame for each part: 580 pixels in 12 steps is about
    /// 48 a frame, and the last step lands exactly on the target.
    /// </summary>
    void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        host.Down(from.X, from.Y);
        host.Step();
        for (int k = 1; k <= steps; k++)
        {
            var p = Vector2.Lerp(from, to, k / (float)steps);
            host.Move(p.X, p.Y);
            host.Step();
        }
    }

    void Release()
    {
        host.Up();
        host.Step();
    }

    /// <summary>
    /// The press and the lift get a frame each, so that the button sees both. The point comes from
    /// the button's world position, which must lie in view at 100 pixels a unit around the screen's
    /// middle.
    /// </summary>
    void Tap(string path)
    {
        var button = Entity.Find(path) ?? throw new InvalidOperationException($"no button {path}");
        var p = button.Transform.Position;
        var s = Screen(p.X, p.Y);
        host.Down(s.X, s.Y);
        host.Step();
        host.Up();
        host.Step();
    }

    /// <summary>
    /// Available only when sound goes to the recorder instead of a device; without it the sound
    /// checks would have nothing to read.
    /// </summary>
    RecordingSoundOutput Recording => AudioModule.Current.Recording ?? throw new InvalidOperationException("a sound device plays");

    [Fact]
    public void A_drag_across_the_car_paints_it_with_a_looped_sound_that_stops_on_release_and_the_wash_brings_the_first_bytes_back()
    {
        Assert.Equal(700, Texture.Width);
        // Taking the list empties it, so sounds started while the scene loaded are not counted as
        // the stroke's.
        Recording.TakeStartedSounds();

        Drag(OverPixel(60, 110), OverPixel(640, 110));
        Assert.NotEqual(first, Texture.RawBytes.ToArray());
        AssertAlphaKept();
        Assert.True(painter.StrokeSound is { IsPlaying: true });
        var started = Recording.TakeStartedSounds();
        // One start for a drag of many frames: the loop keeps running and is not started anew at
        // each move.
        var stroke = Assert.Single(started);
        Assert.Equal("Pigmo/pencil", stroke.Clip);
        Assert.True(stroke.Loop);

        Release();
        Assert.False(painter.StrokeSound!.IsPlaying);
        Assert.Equal(0, Recording.ActiveVoices);

        Tap("Clear/Wash");
        Assert.Equal(first, Texture.RawBytes.ToArray());
    }

    [Theory]
    [InlineData(DrawMode.Pencil)]
    [InlineData(DrawMode.Brush)]
    public void Strokes_painted_beside_the_frame_come_out_as_strokes_painted_at_once(DrawMode mode)
    {
        Tap("Tools/" + mode);
        var strokes = new List<(byte[] Bytes, int Uploads, byte[] SeenMidFrame)>();
        var reader = new Entity("Reader").AddComponent<LatePictureReader>();
        reader.Painter = painter;
        // The same strokes run twice, first painted at once and then beside the frame, and the two
        // results are compared at the end.
        foreach (bool aside in new[] { false, true })
        {
            painter.PaintsAside = aside;
            // UploadCount is a running total, so only its growth during this round can be compared
            // with the other round.
            int uploads = painter.UploadCount;
            // A press, a fling across the car and back over its own paint, with a colour changed midway, and
            // a fling from top to bottom whose frames reach rows enough to be shared out among threads.
            Drag(OverPixel(60, 110), OverPixel(640, 150), 8);
            Release();
            Drag(OverPixel(300, 10), OverPixel(330, 300), 3);
            Release();
            Tap("Colours/Blue");
            Drag(OverPixel(640, 150), OverPixel(120, 90), 8);
            // Read in the middle of the frame, after the painter, the picture already holds the frame's stamps.
            reader.Seen = null;
            var p = OverPixel(300, 60);
            host.Move(p.X, p.Y);
            host.Step();
            // The reader's copy dates from the late part of the frame, the surface is read after
            // it. A stamp that arrived in between would make them differ.
            Assert.Equal(painter.Surface.Pixels, reader.Seen);
            Release();
            strokes.Add((Texture.RawBytes.ToArray(), painter.UploadCount - uploads, reader.Seen!));
            // Wash and Red put back the picture and colour of the first round; without them the
            // second round would start from other pixels and could not match.
            Tap("Clear/Wash");
            Tap("Colours/Red");
        }
        // Guards the comparison below, which two untouched pictures would pass as well.
        Assert.NotEqual(first, strokes[0].Bytes);
        Assert.Equal(strokes[0].Bytes, strokes[1].Bytes);
        Assert.Equal(strokes[0].Uploads, strokes[1].Uploads);
        Assert.Empty(faults);
    }

    [Fact]
    public void The_quad_is_a_hundred_texture_pixels_a_unit_facing_the_camera()
    {
        var mesh = painter.GetComponent<Trekka.Engine.Rendering.MeshView>()!.Mesh!;
        Assert.Equal("Mesh Filter", mesh.Name);
        // Half of 700 / 100 is 3.5 and half of 320 / 100 is 1.6, with the quad centred on its own
        // origin.
        Assert.Equal(new[] { new Vector3(-3.5f, -1.6f, 0), new Vector3(-3.5f, 1.6f, 0), new Vector3(3.5f, 1.6f, 0), new Vector3(3.5f, -1.6f, 0) }, mesh.Vertices);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, mesh.Uvs);
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]]; var b = mesh.Vertices[mesh.Triangles[t + 1]]; var c = mesh.Vertices[mesh.Triangles[t + 2]];
            // This is the z part of the cross product of two sides. It is positive when the
            // corners run anticlockwise with y up, the winding taken here as facing the camera.
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0, "a triangle is wound away from the camera");
        }
    }

    [Fact]
    public void A_drag_outside_the_car_changes_no_byte_and_makes_no_sound()
    {
        Recording.TakeStartedSounds();
        int uploads = painter.UploadCount;
        // These world points are (40, 210) and (190, 140) on the screen.
        Drag(Screen(-6, 1.5f), Screen(-4.5f, 2.2f));
        Release();
        Assert.Equal(first, Texture.RawBytes.ToArray());
        Assert.Empty(Recording.TakeStartedSounds());
        Assert.Equal(uploads, painter.UploadCount);
    }

    [Fact]
    public void The_texture_is_uploaded_at_most_once_a_frame_and_only_the_changed_rectangle()
    {
        int uploads = painter.UploadCount;
        Texture.TakePendingUpload(); // what the window took with the first frames
        var from = OverPixel(100, 90);
        host.Down(from.X, from.Y);
        host.Step();
        Assert.Equal(uploads + 1, painter.UploadCount);
        var pending = Texture.TakePendingUpload();
        Assert.NotNull(pending);
        // A single press should send a patch around the finger, not the full 700 × 320.
        Assert.InRange(pending!.Value.Width, 1, 40);
        Assert.InRange(pending.Value.Height, 1, 40);

        for (int k = 1; k <= 6; k++)
        {
            var p = OverPixel(100 + k * 40, 90);
            host.Move(p.X, p.Y);
            host.Step(); // a sample and a line of several stamps: one upload
            Assert.Equal(uploads + 1 + k, painter.UploadCount);
        }
        Release();
        // Read after the release, since that frame may still upload. The five idle frames that
        // follow must add nothing.
        int after = painter.UploadCount;
        host.Step(5);
        Assert.Equal(after, painter.UploadCount);
    }

    [Fact]
    public void Every_tool_button_selects_its_mode_and_turns_while_the_others_turn_back()
    {
        foreach (var mode in Enum.GetValues<DrawMode>())
        {
            Tap("Tools/" + mode);
            Assert.Equal(mode, painter._DrawMode);
            // Looking at all the buttons after each tap also catches one that was selected earlier
            // and failed to turn back.
            foreach (var other in Enum.GetValues<DrawMode>())
                Assert.Equal(other == mode ? PigmoBrush.SelectedAngle : 0f, Entity.Find("Tools/" + other)!.Transform.LocalAngle, 3);
        }
    }

    [Fact]
    public void A_colour_pot_gives_its_colour_and_stays_lowered_while_the_others_come_back()
    {
        Tap("Colours/Blue");
        Assert.Equal(new Color32(63, 169, 240, 255), painter.GetColor());
        Assert.Equal(-PigmoColor.RaisedBy, Entity.Find("Colours/Blue")!.Transform.LocalPosition.Y, 3);
        Tap("Colours/Yellow");
        Assert.Equal(new Color32(255, 210, 63, 255), painter.GetColor());
        Assert.Equal(0f, Entity.Find("Colours/Blue")!.Transform.LocalPosition.Y, 3);

        Tap("Tools/Paster");
        Tap("Colours/Green"); // the paster keeps the sticker's own colours
        // The pot still goes down, but the painter keeps the yellow chosen before.
        Assert.Equal(new Color32(255, 210, 63, 255), painter.GetColor());
        Assert.Equal(-PigmoColor.RaisedBy, Entity.Find("Colours/Green")!.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Strokes_in_every_mode_paint_only_the_car_and_the_white_tin_and_the_wash_clear_them()
    {
        // The row moves up by 16 for each mode, so a stroke mostly meets fresh car instead of the
        // paint of the mode before. After passing 180 it returns to 40.
        int row = 40;
        foreach (var mode in Enum.GetValues<DrawMode>())
        {
            Tap("Tools/" + mode);
            // Taken anew for each mode: against the first picture, paint left by an earlier mode
            // would hide a mode that paints nothing.
            var before = Texture.RawBytes.ToArray();
            Drag(OverPixel(80, row), OverPixel(600, row + 10), 10);
            Release();
            Assert.True(!before.SequenceEqual(Texture.RawBytes.ToArray()), $"{mode} painted nothing");
            AssertAlphaKept();
            row = row < 180 ? row + 16 : 40;
            host.Step(20);
        }

        Tap("Clear/White");
        var bytes = Texture.RawBytes.ToArray();
        for (int o = 0; o < bytes.Length; o += 4)
            if (first[o + 3] != 0) Assert.Equal(new byte[] { 255, 255, 255 }, bytes[o..(o + 3)]);
        Tap("Clear/Wash");
        Assert.Equal(first, Texture.RawBytes.ToArray());
    }

    [Fact]
    public void A_paused_painter_ignores_the_finger_and_a_sticker_is_pasted_once_at_the_press()
    {
        painter.Pause();
        Drag(OverPixel(100, 100), OverPixel(500, 100));
        Release();
        Assert.Equal(first, Texture.RawBytes.ToArray());
        painter.Resume();

        Tap("Tools/Paster");
        Recording.TakeStartedSounds();
        var from = OverPixel(300, 150);
        host.Down(from.X, from.Y);
        host.Step();
        // The press alone pastes the sticker. The eight moves below must leave these bytes as they
        // are, where a stroke would have gone on painting.
        var afterPress = Texture.RawBytes.ToArray();
        Assert.NotEqual(first, afterPress);
        for (int k = 1; k <= 8; k++)
        {
            var p = OverPixel(300 + k * 20, 150);
            host.Move(p.X, p.Y);
            host.Step();
        }
        Release();
        Assert.Equal(afterPress, Texture.RawBytes.ToArray());
        Assert.Empty(Recording.TakeStartedSounds());
    }

    /// <summary>
    /// Needs the texture to have the size it had at the start, because both pictures are walked by
    /// the same byte offsets. Alpha must be unchanged everywhere, and a pixel of alpha 0 must also
    /// keep its three colour bytes, since paint hidden there would not be visible on screen.
    /// </summary>
    void AssertAlphaKept()
    {
        var now = Texture.RawBytes;
        for (int o = 3; o < first.Length; o += 4)
            if (first[o] != now[o]) Assert.Fail($"the alpha of pixel {o / 4} changed");
        for (int o = 0; o < first.Length; o += 4)
            if (first[o + 3] == 0 && !first.AsSpan(o, 4).SequenceEqual(now.Slice(o, 4))) Assert.Fail($"transparent pixel {o / 4} was painted");
    }

    [Fact]
    public void The_stroke_particles_follow_a_drag_in_the_paint_colour_and_stop_with_it()
    {
        Tap("Colours/Teal");
        var particles = painter.StrokeParticles;
        Assert.NotNull(particles);
        Assert.False(particles!.IsPlaying);
        // Before a stroke the particles already carry the chosen colour but are held at a rate of
        // zero.
        Assert.Equal(0f, particles.Emission.RateOverTime.Multiplier);
        Assert.Equal(Trekka.Engine.Color.Hex("#2FB8C6"), particles.Main.StartColor.Max);

        Drag(OverPixel(100, 100), OverPixel(500, 100));
        Assert.True(particles.IsPlaying);
        float rate = particles.Emission.RateOverTime.Multiplier;
        // The rate varies within 0.1 to 1.1 times 24, which is 2.4 to 26.4.
        Assert.InRange(rate, 0.1f * 24, 1.1f * 24);
        var finger = OverPixel(500, 100);
        var at = Trekka.Engine.Rendering.Camera.Main!.WorldToScreen(particles.Transform.Position);
        // The particles' world position is taken back through the camera and must meet the finger
        // to one decimal of a pixel.
        Assert.Equal(finger.X, at.X, 1);
        Assert.Equal(finger.Y, at.Y, 1);

        Release();
        Assert.False(particles.IsPlaying);
        Assert.Equal(0f, particles.Emission.RateOverTime.Multiplier);
    }

    /// <summary>
    /// Tools may share particles and sounds, as Scatter and ScatterPro do. Pattern has neither, yet
    /// the sound source still exists and merely holds no clip.
    /// </summary>
    [Theory]
    [InlineData(DrawMode.Pencil, "Pigmo/PencilParticle", "Pigmo/pencil")]
    [InlineData(DrawMode.Brush, "Pigmo/BrushParticle", "Pigmo/brush")]
    [InlineData(DrawMode.Spray, "Pigmo/SprayParticle", "Pigmo/spray")]
    [InlineData(DrawMode.Scatter, "Pigmo/ScatterParticle", "Pigmo/spray")]
    [InlineData(DrawMode.ScatterPro, "Pigmo/ScatterParticle", "Pigmo/spray")]
    [InlineData(DrawMode.Rail, "Pigmo/WipeParticle", "Pigmo/spray")]
    [InlineData(DrawMode.Sand, "Pigmo/BrushParticle", "Pigmo/brush")]
    [InlineData(DrawMode.Pattern, null, null)]
    [InlineData(DrawMode.Rainbow, "Pigmo/BrushParticle", "Pigmo/brush")]
    public void Each_tool_brings_its_modes_particles_and_looped_sound(DrawMode mode, string? particles, string? sound)
    {
        Tap("Tools/" + mode);
        Assert.Equal(particles, Pigmo.DefaultParticle(mode));
        if (particles == null) Assert.Null(painter.StrokeParticles);
        else Assert.Equal(particles.Split('/')[1], painter.StrokeParticles!.Entity.Name);
        Assert.Equal(sound, painter.StrokeSound!.Clip?.Name);
        Assert.True(painter.StrokeSound.Loop);
        Assert.Single(painter.Transform.Children, c => c.Entity.Name == "Audio");
    }

    [Fact]
    public void The_stroke_sounds_in_the_content_are_the_ones_the_recipes_make()
    {
        foreach (var name in PigmoSounds.Names)
        {
            var file = Path.Combine(ContentRoot.Locate()!, "resources", "Pigmo", name + ".wav");
            var stored = WavCodec.Decode(File.ReadAllBytes(file), name);
            var made = PigmoSounds.Make(name)!;
            Assert.Equal(made.SampleRate, stored.SampleRate);
            Assert.Equal(made.Samples.Length, stored.Samples.Length);
            // The tolerance leaves room for the rounding of samples stored in a wave file.
            // Changing a recipe means storing its file anew, or this comparison fails.
            for (int i = 0; i < made.Samples.Length; i++) Assert.Equal(made.Samples[i], stored.Samples[i], 0.0002f);
            // The loop meets its start without a click.
            Assert.InRange(MathF.Abs(made.Samples[0] - made.Samples[^1]), 0f, 0.05f);
        }
    }

    /// <summary>The world point over a texture pixel of the painter's quad.</summary>
    Vector3 WorldOverPixel(int px, int py)
    {
        // The same reckoning as OverPixel but stopping at world units, for calls that take a point
        // in the scene instead of a finger.
        var centre = painter.Transform.Position;
        return new Vector3(centre.X + (px + 0.5f - Texture.Width / 2f) / 100f, centre.Y + (py + 0.5f - Texture.Height / 2f) / 100f, 0);
    }

    /// <summary>
    /// Compares all four bytes with the first picture, so paint that equals the original colour
    /// counts as unpainted.
    /// </summary>
    bool Painted(int px, int py) => !first.AsSpan((py * Texture.Width + px) * 4, 4).SequenceEqual(Texture.RawBytes.Slice((py * Texture.Width + px) * 4, 4));

    [Fact]
    public void A_stroke_that_leaves_the_quad_and_comes_back_draws_no_line_between_exit_and_entry()
    {
        var a = OverPixel(100, 100);
        var b = OverPixel(600, 100);
        host.Down(a.X, a.Y); host.Step();
        host.Move(a.X, 20); host.Step(); // off the quad, above the car
        host.Move(b.X, b.Y); host.Step();
        Release();
        Assert.True(Painted(100, 100));
        Assert.True(Painted(600, 100));
        // Pixel 350 is midway between 100 and 600, where a joining line would have to pass.
        Assert.False(Painted(350, 100));

        // The same jump without leaving the quad is joined by a line.
        var c = OverPixel(100, 60);
        var d = OverPixel(600, 60);
        host.Down(c.X, c.Y); host.Step();
        host.Move(d.X, d.Y); host.Step();
        Release();
        Assert.True(Painted(350, 60));
    }

    [Fact]
    public void Paster_stamps_the_sticker_once_in_its_own_colours_under_a_world_point_and_only_in_paster_mode()
    {
        var sticker = new Trekka.Engine.Rendering.Texture(3, 3);
        // A colour unlike the car's or the pots', so the bytes found later must come from the
        // sticker itself.
        foreach (ref var p in sticker.Pixels) p = new Color32(1, 2, 3, 255);
        // Outside the paster mode the call must do nothing.
        painter.Paster(WorldOverPixel(300, 120));
        Assert.Equal(first, Texture.RawBytes.ToArray());

        // With autoPaster off the finger pastes nothing, and only the direct call to Paster
        // further down does.
        painter.UsePaster(sticker, autoPaster: false);
        Drag(OverPixel(100, 100), OverPixel(500, 100));
        Release();
        Assert.Equal(first, Texture.RawBytes.ToArray());

        painter.Paster(WorldOverPixel(300, 120));
        host.Step();
        for (int y = 118; y <= 122; y++)
            for (int x = 298; x <= 302; x++)
            {
                // The 3 × 3 sticker is centred on (300, 120) and so fills 299 to 301 by 119 to
                // 121. The ring of 16 pixels around it must stay clean.
                bool inside = x is >= 299 and <= 301 && y is >= 119 and <= 121;
                var o = (y * Texture.Width + x) * 4;
                if (inside) Assert.Equal(new byte[] { 1, 2, 3 }, Texture.RawBytes.Slice(o, 3).ToArray());
                else Assert.False(Painted(x, y));
            }
    }

    [Fact]
    public void A_new_texture_brings_new_first_colours_and_a_disabled_painter_reads_no_finger_and_falls_silent()
    {
        var other = new Trekka.Engine.Rendering.Texture(40, 20);
        foreach (ref var p in other.Pixels) p = new Color32(10, 20, 30, 255);
        // One see-through pixel of another colour, so the comparison after Clear covers a hole as
        // well.
        other.Pixels[0] = new Color32(9, 9, 9, 0);
        painter.SetPaintTexture(other);
        Assert.Equal((40, 20), (painter.Surface.Width, painter.Surface.Height));
        var mesh = painter.GetComponent<Trekka.Engine.Rendering.MeshView>()!.Mesh!;
        // The quad follows the new size: 40 / 100 / 2 = 0.2 and 20 / 100 / 2 = 0.1.
        Assert.Equal(new Vector3(0.2f, 0.1f, 0), mesh.Vertices[2]);
        var firstOfOther = other.RawBytes.ToArray();

        var centre = painter.Transform.Position;
        var s = Screen(centre.X, centre.Y);
        // The quad reaches only 20 pixels sideways and 10 up or down from its centre, so this
        // short drag stays on it.
        Drag(s, s + new Vector2(10, 3), 3);
        Assert.NotEqual(firstOfOther, other.RawBytes.ToArray());
        Assert.True(painter.StrokeSound!.IsPlaying);

        painter.Enabled = false; // mid-stroke: the loop must not go on sounding
        Assert.False(painter.StrokeSound.IsPlaying);
        var now = other.RawBytes.ToArray();
        // The finger is still down and 12 pixels left of the centre is still on the quad, so a
        // painter that went on reading it would leave paint.
        host.Move(s.X - 12, s.Y); host.Step(3);
        Release();
        Assert.Equal(now, other.RawBytes.ToArray());

        painter.Enabled = true;
        painter.Clear();
        // Clear must return to the colours of the texture set last, not to those of the car the
        // scene began with.
        Assert.Equal(firstOfOther, other.RawBytes.ToArray());
    }
}

/// <summary>Copies the painter's picture late in every frame, after the painter's own turn.</summary>
public sealed class LatePictureReader : Behaviour
{
    /// <summary>
    /// While this is null the late copy is null too, and no exception is thrown.
    /// </summary>
    public Pigmo? Painter;
    public byte[]? Seen;
    /// <summary>
    /// ToArray makes a separate copy each frame, so stamps added afterwards cannot change what was
    /// seen.
    /// </summary>
    protected override void OnLateFrame() => Seen = Painter?.Surface.Pixels.ToArray();
}
