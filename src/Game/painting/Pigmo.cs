using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;

namespace Trekka.Painting;

/// <summary>
/// Lets the child paint a texture with a finger. The painter's object is a flat quad (100 texture pixels a
/// world unit) drawn with the painting effect; a pointer on the quad is turned into a texture pixel where the
/// current mode stamps its brush, and lines of stamps fill the way since the last frame. The picture lives in
/// a byte copy (<see cref="PaintSurface"/>) and reaches the texture at most once a frame, only the rectangle
/// that changed. Pixels of alpha 0 never take paint. While a stroke runs, the mode's particles follow the
/// finger and its looped sound plays.
/// </summary>
public sealed partial class Pigmo : Behaviour
{
    /// <summary>The paint colour.</summary>
    public Color32 _PaintColor = new(255, 0, 0, 255);

    /// <summary>The texture painted; read when the object wakes.</summary>
    public Texture? _PaintTexture;

    /// <summary>Particles follow the stroke.</summary>
    public bool _CanParticle = true;

    /// <summary>The looped stroke sound plays.</summary>
    public bool _CanAudio = true;

    /// <summary>The pencil's radius in pixels and the spacing parameter of lines.</summary>
    public int _BrushSize = PaintSurface.DefaultBrushSize;

    /// <summary>Pixels of the paint texture per world unit of the quad.</summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>How far in front of the camera the stroke's particles fly.</summary>
    const float ParticleDepth = 10f;

    Vector2 m_UVPos, m_LastUVPos;
    bool m_HitOutside;
    bool m_IsPause;
    MeshView? m_View;
    Material? m_Material;

    public Pigmo() => m_Picture.ColorApplied = SetParticleColor;

    /// <summary>The picture: its bytes, first colours, brush and stroke state.</summary>
    public PaintSurface Surface => m_Surface;

    /// <summary>The current stroke mode; setting it changes nothing else (no brush, particles or sound).</summary>
    public DrawMode _DrawMode
    {
        get => m_Surface.Mode;
        set { if (m_Surface.Mode != value) m_Surface.Mode = value; }
    }

    /// <summary>True unless paused.</summary>
    public bool _CanPaint => !m_IsPause;

    /// <summary>The number of uploads to the texture so far (a frame with any number of stamps makes one).</summary>
    public int UploadCount { get; private set; }

    protected override void OnWake()
    {
        CreatePaint();
        ReadPaintTex(_PaintTexture);
        UsePencil(_PaintColor, _BrushSize, null, null);
    }

    protected override void OnFrame()
    {
        PaintStep();
        if (!PaintGatheredAside()) UpdateTexture();
    }

    protected override void OnDisabled()
    {
        StopStroke();
        // The end of the frame will not come for a disabled painter: this frame's stamps go to the texture now.
        if (m_AsideRunning) UpdateTexture();
    }

    protected override void OnDestroyed()
    {
        if (m_AsideRunning) SettleAside();
    }

    // The surface.

    /// <summary>Builds the painting material and the quad for the paint texture: half extents of
    /// W × 0.01 × 0.5 and H × 0.01 × 0.5 world units, texture coordinates 0..1 from the bottom-left.</summary>
    public void CreatePaint()
    {
        m_Material = new Material(Effects.Paint);
        m_Material.SetTexture(Effects.PaintTexture, _PaintTexture);
        m_View = GetComponent<MeshView>() ?? Entity.AddComponent<MeshView>();
        m_View.Material = m_Material;
        float a = (_PaintTexture?.Width ?? 0) / PixelsPerUnit * 0.5f, b = (_PaintTexture?.Height ?? 0) / PixelsPerUnit * 0.5f;
        m_View.Mesh = new Mesh
        {
            Name = "Mesh Filter",
            Vertices = new[] { new Vector3(-a, -b, 0), new Vector3(-a, b, 0), new Vector3(a, b, 0), new Vector3(a, -b, 0) },
            Uvs = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            // The corners run bottom-left, top-left, top-right, bottom-right; the two triangles are wound
            // counter-clockwise, the way the window draws a face that looks at the camera.
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
    }

    /// <summary>Hands in the texture to paint: the quad is rebuilt to its size and its pixels become the
    /// picture and its first colours. Strokes then paint that texture in place.</summary>
    public void SetPaintTexture(Texture texture)
    {
        _PaintTexture = texture;
        CreatePaint();
        ReadPaintTex(texture);
    }

    /// <summary>The texture painted, with this frame's stamps already in it.</summary>
    public Texture? GetPaintTexture()
    {
        if (m_AsideRunning) UpdateTexture();
        return _PaintTexture;
    }

    void ReadPaintTex(Texture? texture)
    {
        if (texture == null)
        {
            Log.Warning($"Pigmo on '{Name}' has no texture to paint");
            m_Surface.Load(Array.Empty<byte>(), 0, 0);
            return;
        }
        m_Surface.Load(texture.RawBytes.ToArray(), texture.Width, texture.Height);
        m_Surface.TakeChanges(out _);
    }

    /// <summary>Copies the rectangle that changed since the last upload into the texture and marks it for the
    /// window; nothing at all when nothing changed.</summary>
    void UpdateTexture()
    {
        var texture = _PaintTexture;
        if (texture == null || !m_Surface.NeedUpdate) return;
        if (texture.Width != m_Surface.Width || texture.Height != m_Surface.Height)
        {
            Log.Error($"Pigmo on '{Name}': the texture is {texture.Width} x {texture.Height} but the picture {m_Surface.Width} x {m_Surface.Height}; hand it in again with SetPaintTexture");
            m_Surface.TakeChanges(out _);
            return;
        }
        m_Surface.TakeChanges(out var changed);
        var source = m_Surface.Pixels.AsSpan();
        var target = texture.RawBytes;
        int rowBytes = changed.Width * 4;
        for (int y = changed.Y; y < changed.YMax; y++)
        {
            int start = (y * m_Surface.Width + changed.X) * 4;
            source.Slice(start, rowBytes).CopyTo(target.Slice(start, rowBytes));
        }
        texture.Apply(changed);
        UploadCount++;
    }

    // Clearing and pausing.

    /// <summary>Every paintable pixel takes the colour, uploaded at once.</summary>
    public void Clear(Color32 color)
    {
        m_Surface.Clear(color);
        UpdateTexture();
    }

    /// <summary>Every paintable pixel takes back its first colours, uploaded at once.</summary>
    public void Clear()
    {
        m_Surface.Clear();
        UpdateTexture();
    }

    public void Pause() => m_IsPause = true;

    public void Resume() => m_IsPause = false;

    // Colour.

    public Color32 GetColor() => m_Surface.PaintColor;

    /// <summary>The paint colour, the brush colour and the particles' colour; ignored in Paster mode.</summary>
    public void SetColor(Color32 color)
    {
        m_Surface.SetColor(color);
        _PaintColor = m_Surface.PaintColor;
    }

    /// <summary>As <see cref="SetColor(Color32)"/> in every mode, and the colours that the scatter stamps draw from.</summary>
    public void SetColor(Color32 mainColor, Color32[] subColors)
    {
        m_Surface.SetColor(mainColor, subColors);
        _PaintColor = m_Surface.PaintColor;
    }

    // The stroke.

    /// <summary>Where a screen point meets the quad, in texture pixels; false when it misses the quad or meets
    /// another drawn mesh first (<paramref name="onOther"/> then tells which).</summary>
    bool HitSurface(Vector2 screen, out Vector2 pixel, out bool onOther)
    {
        pixel = default;
        onOther = false;
        var camera = Camera.Main;
        if (camera == null || m_View == null) return false;
        if (!MeshView.RaycastAll(camera.ScreenRay(screen), out var hit)) return false;
        if (hit.View != m_View) { onOther = true; return false; }
        pixel = new Vector2(hit.TextureCoord.X * m_Surface.Width, hit.TextureCoord.Y * m_Surface.Height);
        return true;
    }

    static (int, int) Truncate(Vector2 p) => ((int)p.X, (int)p.Y);

    /// <summary>A held sample: stamps on the quad (and starts the particles and the sound), or marks the stroke
    /// as outside so that it restarts where it comes back.</summary>
    void HeldStep(Vector2 screen)
    {
        if (!HitSurface(screen, out var pixel, out _))
        {
            m_HitOutside = true;
            return;
        }
        m_LastUVPos = m_UVPos;
        m_UVPos = pixel;
        if (m_HitOutside)
        {
            m_LastUVPos = m_UVPos;
            m_HitOutside = false;
        }
        if (_CanParticle && m_ParticleGO != null && _DrawMode != DrawMode.Paster)
        {
            var camera = Camera.Main;
            if (camera != null) m_ParticleTra!.Position = camera.ScreenToWorld(screen, ParticleDepth);
            if (!ParticleIsPlaying()) ParticlePlay();
            if (m_RateRoutine != null) StopRoutine(m_RateRoutine);
            m_RateRoutine = StartRoutine(IE_ChangeParticleRate(m_ParticleStartRate));
        }
        if (_CanAudio)
        {
            if (_DrawMode == DrawMode.Paster) return;
            if (m_AudioSource != null && !m_AudioSource.IsPlaying) m_AudioSource.Play();
        }
        var (px, py) = Truncate(m_UVPos);
        HeldStamp(px, py);
    }

    /// <summary>The end of a stroke: particles and sound stop.</summary>
    void StopStroke()
    {
        if (m_ParticleGO != null)
        {
            if (ParticleIsPlaying()) ParticleStop();
            SetParticleRate(0);
        }
        if (m_AudioSource != null && m_AudioSource.IsPlaying) m_AudioSource.Stop();
    }

    /// <summary>A press: the stroke starts at the pressed pixel with the mode's press stamp; false when the press
    /// missed the quad.</summary>
    bool PressStep(Vector2 screen)
    {
        if (!HitSurface(screen, out var pixel, out bool onOther))
        {
            if (onOther) m_HitOutside = true;
            return false;
        }
        m_UVPos = m_LastUVPos = pixel;
        var (px, py) = Truncate(pixel);
        PressStamp(px, py);
        return true;
    }

    /// <summary>After a move of more than the brush size, the mode's line from the last sample.</summary>
    void LineStep()
    {
        if (Vector2.Distance(m_UVPos, m_LastUVPos) > m_Surface.BrushSize)
        {
            LineStamps(m_LastUVPos, m_UVPos);
            m_LastUVPos = m_UVPos;
        }
    }

    /// <summary>Pastes one stamp of the current brush centred on the pixel under a world point, in Paster
    /// mode only. The stamp is made at once, whatever the delay.</summary>
    public void Paster(Vector3 pos, float delay = 0)
    {
        if (_DrawMode != DrawMode.Paster) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var screen = camera.WorldToScreen(pos);
        if (!HitSurface(new Vector2(screen.X, screen.Y), out var pixel, out _)) return;
        m_UVPos = pixel;
        var (px, py) = Truncate(pixel);
        m_Surface.Paste(px, py);
    }

    // Reading textures.

    /// <summary>A texture's pixels as a block (copied), row 0 at the bottom as the picture's.</summary>
    public static PixelsData ReadPixels(Texture texture) => new(texture.RawBytes.ToArray(), texture.Width, texture.Height);

    static PixelsData? Pixels(Texture? texture, string what)
    {
        if (texture != null) return ReadPixels(texture);
        Log.Warning($"Pigmo: no {what} texture was given");
        return null;
    }

    /// <summary>A picture-sized stencil with the texture tiled over it from pixel (0, 0), for the stencil modes.</summary>
    public byte[] PreReadTex(Texture tex) => m_Surface.PreReadTex(Pixels(tex, "stencil") ?? new PixelsData());

    /// <summary>Marks as unpaintable the transparent regions of a picture-sized mask that touch the border.</summary>
    public void SetOutAreaFromTex(Texture tex)
    {
        if (!m_Surface.SetOutArea(Pixels(tex, "mask") ?? new PixelsData())) return;
        UpdateTexture();
    }

    IEnumerator IE_ChangeParticleRate(float rate)
    {
        yield return Wait.EndOfFrame;
        m_RateRoutine = null;
        SetParticleRate(rate * (Rng.Value + 0.1f));
    }
}
