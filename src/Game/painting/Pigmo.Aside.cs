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

    /// <summary>A frame's stamps, in the order the finger made them, painted in bands of rows by whichever
    /// threads take the bands first: workers of the pool, and the frame's own thread once it needs the picture.
    /// Each band takes every stamp in order over its own rows only (see <see cref="PaintSurface.BeginBand"/>), so
    /// the picture comes out as if the stamps were painted one after another on one thread.</summary>
    sealed class AsideStamps
    {
        public const int Held = 0, Press = 1, Line = 2;
        const int MaxBands = 4, RowsPerBand = 24;
        // The next band to take; at Closed and above, none (a worker item left from an earlier frame that runs
        // late finds nothing to do).
        const int Closed = 1 << 30;

        readonly List<(int Kind, Vector2 A, Vector2 B)> stamps = new();
        readonly ManualResetEventSlim done = new(true);
        readonly PixelRect[] changed = new PixelRect[MaxBands];
        readonly bool[] changedAny = new bool[MaxBands];
        readonly Worker[] workers;
        PaintSurface? picture;
        Exception? error;
        int bands, firstRow, rowsEach, remaining;
        int next = Closed;

        public AsideStamps()
        {
            workers = new Worker[MaxBands];
            for (int i = 0; i < MaxBands; i++) workers[i] = new Worker(this);
        }

        public int Count => stamps.Count;

        public void Add(int kind, Vector2 a, Vector2 b) => stamps.Add((kind, a, b));

        public void Begin(PaintSurface target)
        {
            picture = target;
            error = null;
            // The rows the stamps reach, shared out in bands (the first and the last band also hold the rows
            // above and below, where no stamp reaches).
            int top = int.MaxValue, bottom = int.MinValue;
            foreach (var (kind, a, b) in stamps)
            {
                top = Math.Min(top, (int)a.Y); bottom = Math.Max(bottom, (int)a.Y);
                if (kind == Line) { top = Math.Min(top, (int)b.Y); bottom = Math.Max(bottom, (int)b.Y); }
            }
            firstRow = Math.Clamp(top - target.BrushHeightHalf, 0, target.Height);
            int span = Math.Clamp(bottom - target.BrushHeightHalf + target.BrushHeight, 0, target.Height) - firstRow;
            bands = Math.Clamp(span / RowsPerBand, 1, Math.Min(MaxBands, Environment.ProcessorCount));
            rowsEach = Math.Max(1, (span + bands - 1) / bands);
            Array.Clear(changedAny);
            remaining = bands;
            done.Reset();
            // Open last: everything a band needs is in place before any thread can take one.
            Interlocked.Exchange(ref next, 0);
            for (int i = 0; i < bands; i++) ThreadPool.UnsafeQueueUserWorkItem(workers[i], preferLocal: false);
        }

        /// <summary>Paints the bands no worker has taken yet, waits for the others and marks what they changed;
        /// the fault of painting them, if any.</summary>
        public Exception? Finish()
        {
            TakeBands();
            done.Wait();
            Interlocked.Exchange(ref next, Closed);
            for (int b = 0; b < bands; b++)
                if (changedAny[b]) picture!.MarkChanged(changed[b]);
            stamps.Clear();
            return error;
        }

        void TakeBands()
        {
            int band;
            while ((uint)(band = Interlocked.Increment(ref next) - 1) < (uint)bands) Paint(band);
        }

        void Paint(int band)
        {
            var target = picture!;
            int from = band == 0 ? 0 : firstRow + band * rowsEach;
            int to = band == bands - 1 ? target.Height : firstRow + (band + 1) * rowsEach;
            try
            {
                PaintSurface.BeginBand(from, to);
                foreach (var (kind, a, b) in stamps)
                    switch (kind)
                    {
                        case Held: target.HeldStamp((int)a.X, (int)a.Y); break;
                        case Press: target.PressStamp((int)a.X, (int)a.Y); break;
                        default: target.Line(a, b); break;
                    }
            }
            catch (Exception e) { Interlocked.CompareExchange(ref error, e, null); }
            finally
            {
                changedAny[band] = PaintSurface.EndBand(out changed[band]);
                if (Interlocked.Decrement(ref remaining) == 0) done.Set();
            }
        }

        sealed class Worker(AsideStamps owner) : IThreadPoolWorkItem
        {
            public void Execute() => owner.TakeBands();
        }
    }
}
