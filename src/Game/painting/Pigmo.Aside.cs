using System.Collections;
using System.Numerics;
using Trekka.Engine;

namespace Trekka.Painting;

// Painting beside the frame. The stamps of a frame in the plain modes (pencil and brush: no randomness, no
// callbacks) are gathered while the finger is read and painted on another thread while the rest of the frame
// runs; at the end of the frame they are waited for and the changed rectangle goes to the texture as before.
// The picture is reached only through m_Surface, which waits for them first, so whatever reads or changes the
// picture in the meantime (a pot, the sponge, a sticker, a test) finds this frame's stamps already painted.
public sealed partial class Pigmo
{
    /// <summary>Paints the stamps of the plain modes beside the frame (on by default where there is more than one
    /// processor); off, every stamp is painted at once, as the finger is read.</summary>
    public bool PaintsAside { get; set; } = Environment.ProcessorCount > 1;

    readonly PaintSurface m_Picture = new();
    readonly AsideStamps m_Aside = new();
    bool m_AsideRunning;

    /// <summary>The picture, once the stamps painted beside the frame are done.</summary>
    PaintSurface m_Surface
    {
        get
        {
            if (m_AsideRunning) SettleAside();
            return m_Picture;
        }
    }

    bool Gathers => PaintsAside && m_Picture.Mode is DrawMode.Pencil or DrawMode.Brush;

    void HeldStamp(int px, int py)
    {
        if (m_AsideRunning) SettleAside();
        if (Gathers) m_Aside.Add(AsideStamps.Held, new Vector2(px, py), default);
        else m_Surface.HeldStamp(px, py);
    }

    void PressStamp(int px, int py)
    {
        if (m_AsideRunning) SettleAside();
        if (Gathers) m_Aside.Add(AsideStamps.Press, new Vector2(px, py), default);
        else m_Surface.PressStamp(px, py);
    }

    void LineStamps(Vector2 from, Vector2 to)
    {
        if (m_AsideRunning) SettleAside();
        if (Gathers) m_Aside.Add(AsideStamps.Line, from, to);
        else m_Surface.Line(from, to);
    }

    /// <summary>After the finger is read: the gathered stamps go to another thread, and the texture takes them
    /// at the end of the frame. True when stamps went.</summary>
    bool PaintGatheredAside()
    {
        if (m_Aside.Count == 0) return false;
        m_AsideRunning = true;
        m_Aside.Begin(m_Picture);
        StartRoutine(UpdateAtEndOfFrame());
        return true;
    }

    IEnumerator UpdateAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        UpdateTexture();
    }

    /// <summary>Waits for the stamps painted beside the frame (painting them here when no other thread has
    /// taken them yet).</summary>
    void SettleAside()
    {
        m_AsideRunning = false;
        if (m_Aside.Finish() is { } error) Log.Exception(error);
    }

    /// <summary>A frame's stamps, in the order the finger made them, painted by whichever thread takes them
    /// first: a worker of the pool, or the frame's own thread when it needs the picture before that.</summary>
    sealed class AsideStamps : IThreadPoolWorkItem
    {
        public const int Held = 0, Press = 1, Line = 2;
        readonly List<(int Kind, Vector2 A, Vector2 B)> stamps = new();
        readonly ManualResetEventSlim done = new(true);
        PaintSurface? picture;
        Exception? error;
        int state = Taken; // Waiting: not taken yet; Taken: being painted or painted

        const int Waiting = 0, Taken = 1;

        public int Count => stamps.Count;

        public void Add(int kind, Vector2 a, Vector2 b) => stamps.Add((kind, a, b));

        public void Begin(PaintSurface target)
        {
            picture = target;
            error = null;
            done.Reset();
            // Open last: a worker item left from an earlier frame that runs now finds the whole list.
            Interlocked.Exchange(ref state, Waiting);
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        void IThreadPoolWorkItem.Execute()
        {
            if (Interlocked.CompareExchange(ref state, Taken, Waiting) == Waiting) Paint();
        }

        /// <summary>Returns once the stamps are painted; the fault of painting them, if any.</summary>
        public Exception? Finish()
        {
            if (Interlocked.CompareExchange(ref state, Taken, Waiting) == Waiting) Paint();
            else done.Wait();
            stamps.Clear();
            return error;
        }

        void Paint()
        {
            try
            {
                foreach (var (kind, a, b) in stamps)
                    switch (kind)
                    {
                        case Held: picture!.HeldStamp((int)a.X, (int)a.Y); break;
                        case Press: picture!.PressStamp((int)a.X, (int)a.Y); break;
                        default: picture!.Line(a, b); break;
                    }
            }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }
    }
}
