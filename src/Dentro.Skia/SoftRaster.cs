using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>A corner of a triangle in target pixels: texel coordinates and a premultiplied 0xAARRGGBB colour.</summary>
internal struct RasterVertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public uint Color;

    public RasterVertex(float x, float y, float u, float v, uint color)
    {
        X = x;
        Y = y;
        U = u;
        V = v;
        Color = color;
    }
}

/// <summary>Premultiplied 0xAARRGGBB texels of a texture, rows top to bottom, kept alive by their owner.</summary>
internal readonly unsafe struct TexturePixels
{
    public TexturePixels(uint* pixels, int width, int height)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
    }

    public uint* Pixels { get; }

    public int Width { get; }

    public int Height { get; }

    public bool IsEmpty => Pixels == null || Width <= 0 || Height <= 0;
}
/// <summary>
/// Fills triangles, discs and whole meshes straight into premultiplied 32-bit pixels. The CPU drawing of textured and
/// vertex-coloured triangles in the drawing library costs microseconds a triangle and tens of nanoseconds a
/// sampled pixel on this platform, far over a frame's budget, so the renderer's bulk geometry comes here; paths,
/// text and the interface stay with the library. Pixel centres decide coverage with a top-left rule (a pixel on
/// an edge shared by two triangles is drawn exactly once), textures are sampled bilinear or nearest with clamp
/// or repeat, colours multiply the texture, and results blend source-over or additively.
/// <para>
/// Drawing calls are recorded and drawn at <see cref="Flush"/> (and <see cref="End"/>), in horizontal bands spread
/// over <see cref="Threads"/> threads. Every row belongs to one band and sees the recorded work in order, and each
/// shape enters a band by exact integer steps from its own first row, so the picture is the same bytes on any
/// number of threads. Whoever else draws into the same pixels (the drawing library) must flush first.
/// </para>
/// </summary>
internal sealed unsafe partial class SoftRaster : IBandJob, IStreamJob
{
    // Bands shorter than this cost more in set-up than they share out.
    private const int MinBandRows = 8;
    private const int BandsPerThread = 2;

    // Commands recorded before the drawing threads start on them, and between the stretches handed over after that.
    private const int StreamStretch = 64;

    // Whether the drawing threads are drawing while recording goes on, what they have been handed, and whether they
    // could not be had for this batch.
    private bool _streaming;
    private bool _noStream;
    private int _published;
    private int _streamScratch;

    private uint* _pixels;
    private int _stride;
    private int _width;
    private int _height;
    private TexturePixels _texture;
    private bool _repeat;
    private bool _bilinear;
    private bool _additive;

    private Command[] _commands = new Command[256];
    private RowRange[] _ranges = new RowRange[256];
    private int _count;
    private int _bands;
    private long _bandBytes;

    /// <summary>Commands recorded and not yet drawn (tests).</summary>
    internal int Recorded => _count;

    /// <summary>True between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public bool Active => _pixels != null;

    /// <summary>The target's size in pixels (0 when not active).</summary>
    public int Width => _pixels == null ? 0 : _width;

    public int Height => _pixels == null ? 0 : _height;

    /// <summary>
    /// Threads the recorded work may be drawn on (1: the calling thread alone); the picture does not depend on it. A
    /// frame takes as many of them as its drawing pays for (<see cref="PlannedThreads"/>).
    /// </summary>
    public int Threads { get; set; } = 1;

    // A thread is worth waking only for this much drawing.
    private const double SliceMs = 0.25;

    // Every this many frames a few frames try a quarter more or fewer threads than the plan.
    private const int FramesBetweenTries = 12;
    private const int TryFrames = 4;

    // The threads frames take (0 until the first frame), the count some frames try instead (with how many have and what
    // they cost), and what frames cost on each planned count (a running mean of the time from Begin to End); this
    // frame's start, and the drawing its bands took.
    private int _plan;
    private int _try;
    private int _tried;
    private double _tryCost;
    private int _frames;
    private int _byWork = int.MaxValue;
    private readonly double[] _cost = new double[RasterWorkers.MaxThreads + 1];
    private long _frameStart;
    private long _frameWork;
    private int _frameThreads;

    /// <summary>
    /// The threads this frame takes at most. Frames take the count that has drawn them quickest: now and then one
    /// tries a quarter more or fewer, and the plan moves when that was clearly quicker. No more are taken than there
    /// is drawing for (one per <see cref="SliceMs"/> of the last frame's bands): on a busy machine, or with a small
    /// picture, threads beyond that cost more in waking and waiting than they draw.
    /// </summary>
    internal int PlannedThreads => Math.Clamp(Math.Min(_try > 0 ? _try : _plan > 0 ? _plan : Threads, _byWork), 1, Math.Max(1, Threads));

    /// <summary>Whether the raster can draw with <paramref name="mode"/>; other modes go to the drawing library.</summary>
    public static bool Supports(SKBlendMode mode) => mode is SKBlendMode.SrcOver or SKBlendMode.Plus;

    public void Begin(IntPtr pixels, int width, int height, int rowBytes)
    {
        End();
        if (pixels == IntPtr.Zero || rowBytes < width * 4 || rowBytes % 4 != 0 || width <= 0 || height <= 0)
            return;
        _pixels = (uint*)pixels;
        _stride = rowBytes / 4;
        _width = width;
        _height = height;
        _frameWork = 0;
        _frameThreads = 0;
        _frameStart = Stopwatch.GetTimestamp();
    }

    // What the busiest frame of any level records: a renderer's raster takes this room as it is made, so a level that
    // is the first to reach such a frame grows nothing in play.
    internal const int FrameCommands = 1024;
    internal const int FrameShapes = 128;
    internal const int FrameEdges = 4096;

    /// <summary>Takes room for a frame of <see cref="FrameCommands"/> commands and <see cref="FrameShapes"/> shapes of <see cref="FrameEdges"/> edges.</summary>
    public void ReserveFrame()
    {
        if (_count > 0 || _shapeCount > 0)
            return;
        if (_commands.Length < FrameCommands)
            (_commands, _ranges) = (new Command[FrameCommands], new RowRange[FrameCommands]);
        if (_shapes.Length < FrameShapes)
            _shapes = new ShapeRecord[FrameShapes];
        if (_edges.Length < FrameEdges)
            _edges = new ShapeEdge[FrameEdges];
    }

    /// <summary>Draws what is recorded and lets go of the target.</summary>
    public void End()
    {
        try
        {
            Flush();
            if (_pixels != null && _frameThreads > 0)
                Replan();
        }
        finally
        {
            _pixels = null;
            _texture = default;
            _count = 0;
            _edgeCount = 0;
            _shapeCount = 0;
            _published = 0;
            _noStream = false;
        }
    }

    /// <summary>Draws everything recorded since the last flush into the target; returns once it is all there.</summary>
    public void Flush()
    {
        if (_count == 0 || _pixels == null)
            return;
        try
        {
            if (_streaming)
            {
                _streaming = false;
                RasterWorkers.Shared.EndStream(_count);
                return;
            }
            int threads = PlannedThreads;
            // A few small things between two drawings of the library cost less drawn here than the threads' waking.
            if (threads > 1 && RowsRecorded() < SmallBatchRows)
                threads = 1;
            _frameThreads = Math.Max(_frameThreads, threads);
            _bands = BandsFor(threads);
            PrepareScratch(threads);
            RasterWorkers.Shared.Run(this, _bands, threads);
        }
        finally
        {
            _count = 0;
            _edgeCount = 0;
            _shapeCount = 0;
            _published = 0;
            _noStream = false;
        }
    }

    // Rows of recorded work under which a batch is drawn on the calling thread alone (a full-screen clear is 720).
    private const int SmallBatchRows = 192;

    private int RowsRecorded()
    {
        int rows = 0;
        for (int i = 0; i < _count && rows < SmallBatchRows; i++)
            rows += _ranges[i].End - _ranges[i].Start;
        return rows;
    }

    private int BandsFor(int threads) => threads == 1 ? 1 : Math.Clamp(_height / MinBandRows, 1, threads * BandsPerThread);

    /// <summary>
    /// Hands the commands recorded so far to the drawing threads, opening the stream with the first stretch. On one
    /// thread, or when the threads are busy, everything waits for the flush as before.
    /// </summary>
    private void Publish()
    {
        if (!_streaming)
        {
            int threads = PlannedThreads;
            if (_noStream || threads == 1)
            {
                _noStream = true;
                return;
            }
            _frameThreads = Math.Max(_frameThreads, threads);
            _bands = BandsFor(threads);
            _streamScratch = PrepareStreamScratch();
            if (!RasterWorkers.Shared.TryBeginStream(this, _bands, threads))
            {
                _noStream = true;
                return;
            }
            _streaming = true;
        }
        RasterWorkers.Shared.Publish(_count);
        _published = _count;
    }

    /// <summary>
    /// Lets the drawing threads start on everything recorded so far, as before a stretch of other work on the recording
    /// thread (the library painting a layer); the picture does not change.
    /// </summary>
    public void Share()
    {
        if (_pixels != null && !_noStream && _count > _published)
            Publish();
    }

    /// <summary>
    /// Before the recording thread grows anything the drawing threads read (command lists, edges, working lists), they
    /// finish what they have been handed; they read nothing past that until the next stretch.
    /// </summary>
    private void Settle()
    {
        if (_streaming)
            RasterWorkers.Shared.Drain(_published);
    }

    /// <summary>How following triangles blend: additively when <paramref name="mode"/> is Plus, else source-over.</summary>
    public void SetBlend(SKBlendMode mode) => _additive = mode == SKBlendMode.Plus;

    /// <summary>The texture following triangles sample (U and V in texels), or none for colour only.</summary>
    /// <remarks>The texels must stay where they are until the next <see cref="Flush"/>.</remarks>
    public void SetTexture(in TexturePixels texture, bool repeat, bool bilinear)
    {
        _texture = texture;
        _repeat = repeat;
        _bilinear = bilinear;
    }

    public void ClearTexture() => _texture = default;

    /// <summary>Sets every pixel of the target to an opaque colour.</summary>
    public void Clear(uint color)
    {
        if (_pixels == null)
            return;
        ref var c = ref Add(Op.Clear, 0, _height);
        c.V0.Color = color;
    }

    /// <summary>Fills one triangle; its turn does not matter.</summary>
    public void Triangle(in RasterVertex a, in RasterVertex b, in RasterVertex c)
    {
        if (_pixels == null)
            return;
        // Corners top to bottom.
        RasterVertex v0 = a, v1 = b, v2 = c;
        if (v1.Y < v0.Y)
            (v0, v1) = (v1, v0);
        if (v2.Y < v1.Y)
            (v1, v2) = (v2, v1);
        if (v1.Y < v0.Y)
            (v0, v1) = (v1, v0);
        if (!(v0.Y < v2.Y))
            return; // flat or NaN
        float area = (v1.X - v0.X) * (v2.Y - v0.Y) - (v2.X - v0.X) * (v1.Y - v0.Y);
        if (area == 0f || !float.IsFinite(area))
            return;
        int yStart = Math.Max(CeilCentre(v0.Y), 0);
        int yEnd = Math.Min(CeilCentre(v2.Y), _height);
        if (yStart >= yEnd)
            return;
        float minX = MathF.Min(v0.X, MathF.Min(v1.X, v2.X)), maxX = MathF.Max(v0.X, MathF.Max(v1.X, v2.X));
        if (maxX < 0f || minX > _width)
            return;
        ref var cmd = ref Add(Op.Triangle, yStart, yEnd);
        cmd.V0 = v0;
        cmd.V1 = v1;
        cmd.V2 = v2;
        cmd.Area = area;
    }

    /// <summary>Fills a disc with a soft one-pixel rim in a premultiplied colour.</summary>
    public void Disc(float cx, float cy, float radius, uint color)
    {
        if (_pixels == null || !(radius > 0f) || !float.IsFinite(cx) || !float.IsFinite(cy))
            return;
        float outer = radius + 0.5f;
        int y0 = Math.Max((int)MathF.Floor(cy - outer), 0), y1 = Math.Min((int)MathF.Ceiling(cy + outer), _height);
        if (y0 >= y1 || cx + outer < 0f || cx - outer > _width)
            return;
        ref var cmd = ref Add(Op.Disc, y0, y1);
        cmd.V0 = new RasterVertex(cx, cy, radius, 0f, color);
    }

    /// <summary>
    /// Covers pixels <paramref name="x0"/> .. <paramref name="x1"/> - 1 of rows <paramref name="y0"/> .. <paramref name="y1"/> - 1
    /// with copies of <paramref name="tile"/> repeated from the pixel (<paramref name="originX"/>, <paramref name="originY"/>),
    /// texel for pixel, blended with the current blend. The texels must stay where they are until the next <see cref="Flush"/>.
    /// </summary>
    public void Tile(int x0, int y0, int x1, int y1, in TexturePixels tile, int originX, int originY)
    {
        if (_pixels == null || tile.IsEmpty)
            return;
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, _width);
        y1 = Math.Min(y1, _height);
        if (x0 >= x1 || y0 >= y1)
            return;
        var saved = _texture;
        _texture = tile;
        ref var c = ref Add(Op.Tile, y0, y1);
        _texture = saved;
        c.Shape = x0;
        c.V0.Color = (uint)x1;
        // The origin as the first texel of the area, so a row's offset is a plain remainder of a non-negative number.
        c.V1.Color = (uint)Mod(x0 - originX, tile.Width);
        c.V2.Color = (uint)Mod(y0 - originY, tile.Height);
    }

    /// <summary>
    /// Covers pixels <paramref name="x0"/> .. <paramref name="x1"/> - 1 of rows <paramref name="y0"/> .. <paramref name="y1"/> - 1
    /// with the texels of <paramref name="texture"/> from (<paramref name="srcX"/>, <paramref name="srcY"/>) on, texel for
    /// pixel, each multiplied by the premultiplied <paramref name="tint"/> and blended with the current blend: a picture
    /// drawn at the size it was made for. What falls outside the target or the texture is left out. The texels must stay
    /// where they are until the next <see cref="Flush"/>.
    /// </summary>
    public void Blit(int x0, int y0, int x1, int y1, in TexturePixels texture, int srcX, int srcY, uint tint) =>
        Blit(x0, y0, x1, y1, texture, srcX, srcY, tint, opaque: false);

    /// <summary>
    /// <see cref="Blit(int, int, int, int, in TexturePixels, int, int, uint)"/> of texels the caller knows are all opaque
    /// (<paramref name="opaque"/>): an untinted source-over copy of them over the whole target hides everything recorded
    /// before it, which is then left undrawn.
    /// </summary>
    public void Blit(int x0, int y0, int x1, int y1, in TexturePixels texture, int srcX, int srcY, uint tint, bool opaque)
    {
        if (_pixels == null || texture.IsEmpty || tint == 0 && !_additive)
            return;
        if (opaque && tint == 0xFFFFFFFFu && !_additive && !_streaming && x0 <= 0 && y0 <= 0 && x1 >= _width && y1 >= _height
            && srcX - x0 >= 0 && srcY - y0 >= 0 && srcX - x0 + _width <= texture.Width && srcY - y0 + _height <= texture.Height)
        {
            // Nothing recorded so far has been handed to the drawing threads, and none of it would show.
            _count = 0;
            _edgeCount = 0;
            _shapeCount = 0;
        }
        // Cut to the target, then to the texture, moving the first texel with the first pixel.
        if (x0 < 0)
        {
            srcX -= x0;
            x0 = 0;
        }
        if (y0 < 0)
        {
            srcY -= y0;
            y0 = 0;
        }
        if (srcX < 0)
        {
            x0 -= srcX;
            srcX = 0;
        }
        if (srcY < 0)
        {
            y0 -= srcY;
            srcY = 0;
        }
        x1 = (int)Math.Min(Math.Min(x1, _width), (long)x0 + texture.Width - srcX);
        y1 = (int)Math.Min(Math.Min(y1, _height), (long)y0 + texture.Height - srcY);
        if (x0 >= x1 || y0 >= y1)
            return;
        var saved = _texture;
        _texture = texture;
        ref var c = ref Add(Op.Blit, y0, y1);
        _texture = saved;
        c.Shape = x0;
        c.V0.Color = (uint)x1;
        c.V1.Color = (uint)srcX;
        c.V2.Color = (uint)srcY;
        c.Tint = tint;
    }

    private static int Mod(long v, int m)
    {
        long r = v % m;
        return (int)(r < 0 ? r + m : r);
    }

    /// <summary>A new command with the current blend and texture, drawn on rows <paramref name="y0"/> .. <paramref name="y1"/> - 1.</summary>
    private ref Command Add(Op op, int y0, int y1)
    {
        // Every command before this one is complete: a whole stretch of them can go to the drawing threads.
        if (_count - _published >= StreamStretch && !_noStream)
            Publish();
        if (_count == _commands.Length)
        {
            Settle();
            Array.Resize(ref _commands, _count * 2);
            Array.Resize(ref _ranges, _count * 2);
        }
        _ranges[_count] = new RowRange(y0, y1);
        ref var c = ref _commands[_count++];
        c.Op = op;
        c.Additive = _additive;
        c.Repeat = _repeat;
        c.Bilinear = _bilinear;
        c.Texture = _texture;
        return ref c;
    }

    /// <summary>Bytes allocated while drawing bands, on whichever threads drew them (a steady frame adds none).</summary>
    public long BandAllocatedBytes => Interlocked.Read(ref _bandBytes);

    void IBandJob.DrawBand(int band, int slot) => ((IStreamJob)this).DrawItems(band, 0, _count, slot);

    void IStreamJob.DrawItems(int band, int from, int to, int slot)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        DrawBand(band, from, to, slot);
        Interlocked.Add(ref _frameWork, Stopwatch.GetTimestamp() - start);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated != 0)
            Interlocked.Add(ref _bandBytes, allocated);
    }

    // The next frame's threads from what this one cost (see PlannedThreads).
    private void Replan()
    {
        double took = (Stopwatch.GetTimestamp() - _frameStart) * 1000.0 / Stopwatch.Frequency;
        int cap = Math.Clamp(Threads, 1, RasterWorkers.MaxThreads);
        int byWork = _byWork = (int)Math.Clamp(Math.Ceiling(_frameWork * 1000.0 / Stopwatch.Frequency / SliceMs), 1, cap);
        if (_plan <= 0)
            _plan = cap;
        if (_try > 0)
        {
            // A try of a few frames against the plan's running cost: one quick frame on a busy machine says little.
            _tryCost += took;
            if (++_tried < TryFrames)
                return;
            if (_tryCost / _tried < _cost[_plan] * 0.95)
            {
                _plan = _try;
                _cost[_plan] = _tryCost / _tried;
            }
            _try = 0;
        }
        else
            _cost[_plan] = _cost[_plan] > 0 ? _cost[_plan] * 0.75 + took * 0.25 : took;
        if (++_frames % FramesBetweenTries == 0)
        {
            int step = Math.Max(1, _plan / 4);
            int other = _frames / FramesBetweenTries % 2 == 0 ? _plan + step : _plan - step;
            other = Math.Clamp(other, 1, cap);
            _try = other == _plan || other > byWork ? 0 : other;
            _tried = 0;
            _tryCost = 0;
        }
        _plan = Math.Clamp(_plan, 1, cap);
    }

    private void DrawBand(int band, int from, int to, int slot)
    {
        int b0 = (int)((long)band * _height / _bands), b1 = (int)((long)(band + 1) * _height / _bands);
        var ranges = _ranges;
        var commands = _commands;
        for (int i = from; i < to; i++)
        {
            var r = ranges[i];
            if (r.Start >= b1 || r.End <= b0)
                continue;
            ref readonly var c = ref commands[i];
            switch (c.Op)
            {
                case Op.Triangle:
                    DrawTriangle(in c, r, b0, b1);
                    break;
                case Op.Disc:
                    DrawDisc(in c, Math.Max(r.Start, b0), Math.Min(r.End, b1));
                    break;
                case Op.Clear:
                    DrawClear(c.V0.Color, Math.Max(r.Start, b0), Math.Min(r.End, b1));
                    break;
                case Op.Shape:
                    DrawShape(in c, r, b0, b1, slot);
                    break;
                case Op.Tile:
                    DrawTile(in c, Math.Max(r.Start, b0), Math.Min(r.End, b1), r.Start);
                    break;
                case Op.Blit:
                    DrawBlit(in c, Math.Max(r.Start, b0), Math.Min(r.End, b1), r.Start);
                    break;
            }
        }
    }

    private void DrawTile(in Command c, int y0, int y1, int firstRow)
    {
        var tile = c.Texture;
        int x0 = c.Shape, x1 = (int)c.V0.Color, tw = tile.Width, th = tile.Height;
        int tx0 = (int)c.V1.Color;
        int ty = (int)((c.V2.Color + (long)(y0 - firstRow)) % th);
        for (int y = y0; y < y1; y++)
        {
            uint* dst = _pixels + (long)y * _stride;
            uint* src = tile.Pixels + (long)ty * tw;
            for (int x = x0, tx = tx0; x < x1;)
            {
                int n = Math.Min(x1 - x, tw - tx);
                if (c.Additive)
                    BlendRun<Plus>(dst + x, src + tx, n);
                else
                    BlendRun<Over>(dst + x, src + tx, n);
                x += n;
                tx = 0;
            }
            if (++ty == th)
                ty = 0;
        }
    }

    private void DrawBlit(in Command c, int y0, int y1, int firstRow)
    {
        var tex = c.Texture;
        int x0 = c.Shape, n = (int)c.V0.Color - x0;
        uint tint = c.Tint;
        uint* src = tex.Pixels + (long)((int)c.V2.Color + y0 - firstRow) * tex.Width + (int)c.V1.Color;
        for (int y = y0; y < y1; y++, src += tex.Width)
        {
            uint* dst = _pixels + (long)y * _stride + x0;
            if (tint == 0xFFFFFFFFu)
            {
                if (c.Additive)
                    BlendRun<Plus>(dst, src, n);
                else
                    BlendRun<Over>(dst, src, n);
            }
            else if (c.Additive)
                TintedRun<Plus>(dst, src, n, tint);
            else
                TintedRun<Over>(dst, src, n, tint);
        }
    }

    /// <summary>Blends a run of texels, each multiplied by a premultiplied tint, onto as many pixels.</summary>
    private static void TintedRun<TBlend>(uint* dst, uint* src, int n, uint tint) where TBlend : struct, IBlend
    {
        int i = 0;
        if (Avx2.IsSupported && n >= 8)
        {
            // The tint's channels as 0..256 in 16-bit lanes, paired the way the texels' channels are split, as the
            // textured spans do it, so a picture is the same whichever way it was drawn.
            uint tb = (tint & 255) + ((tint & 255) >> 7), tg = ((tint >> 8) & 255) + (((tint >> 8) & 255) >> 7);
            uint tr = ((tint >> 16) & 255) + (((tint >> 16) & 255) >> 7), ta = (tint >> 24) + ((tint >> 24) >> 7);
            var tintRb = Vector256.Create(tb | (tr << 16)).AsUInt16();
            var tintAg = Vector256.Create(tg | (ta << 16)).AsUInt16();
            var mask = Vector256.Create(0x00FF00FFu);
            for (; i + 8 <= n; i += 8)
            {
                var texel = Vector256.Load(src + i);
                var rb = Vector256.ShiftRightLogical(((texel & mask).AsUInt16() * tintRb).AsUInt32(), 8) & mask;
                var ag = ((Vector256.ShiftRightLogical(texel, 8) & mask).AsUInt16() * tintAg).AsUInt32() & ~mask;
                texel = rb | ag;
                if (!TBlend.Additive && Vector256.EqualsAll(texel | Vector256.Create(0x00FFFFFFu), Vector256<uint>.AllBitsSet))
                    texel.Store(dst + i);
                else
                    TBlend.Blend8(texel, Vector256.Load(dst + i)).Store(dst + i);
            }
        }
        for (; i < n; i++)
            Put<TBlend>(dst + i, Modulate(src[i], tint));
    }

    /// <summary>Blends a run of texels onto as many pixels, eight at a time where it can.</summary>
    private static void BlendRun<TBlend>(uint* dst, uint* src, int n) where TBlend : struct, IBlend
    {
        int i = 0;
        if (Avx2.IsSupported)
        {
            for (; i + 8 <= n; i += 8)
            {
                var s = Vector256.Load(src + i);
                // Clear texels (most of a layer round a shape or a line of text) leave the pixels as they are, by
                // either blend: neither is read nor written.
                if (Vector256.EqualsAll(s, Vector256<uint>.Zero))
                    continue;
                if (!TBlend.Additive && Vector256.EqualsAll(s | Vector256.Create(0x00FFFFFFu), Vector256<uint>.AllBitsSet))
                    s.Store(dst + i);
                else
                    TBlend.Blend8(s, Vector256.Load(dst + i)).Store(dst + i);
            }
        }
        for (; i < n; i++)
            Put<TBlend>(dst + i, src[i]);
    }

    private void DrawClear(uint color, int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
            new Span<uint>(_pixels + (long)y * _stride, _width).Fill(color);
    }

    private void DrawTriangle(in Command c, RowRange rows, int b0, int b1)
    {
        var tri = new Tri(in c.V0, in c.V1, in c.V2, c.Area, rows.Start, rows.End, b0, b1);
        bool flat = c.V0.Color == c.V1.Color && c.V1.Color == c.V2.Color;
        if (c.Texture.IsEmpty)
        {
            if (flat)
            {
                var s = new FlatSpans(c.V0.Color, c.Additive);
                Scan(ref s, in tri);
            }
            else if (c.Additive)
            {
                var s = new GouraudSpans<Plus>(in tri, c.V0.Color, c.V1.Color, c.V2.Color);
                Scan(ref s, in tri);
            }
            else
            {
                var s = new GouraudSpans<Over>(in tri, c.V0.Color, c.V1.Color, c.V2.Color);
                Scan(ref s, in tri);
            }
            return;
        }
        switch ((c.Bilinear, c.Repeat, c.Additive))
        {
            case (true, false, false): Textured<Bilinear<Clamp>, Over>(in tri, in c, flat); break;
            case (true, true, false): Textured<Bilinear<Wrap>, Over>(in tri, in c, flat); break;
            case (false, false, false): Textured<Nearest<Clamp>, Over>(in tri, in c, flat); break;
            case (false, true, false): Textured<Nearest<Wrap>, Over>(in tri, in c, flat); break;
            case (true, false, true): Textured<Bilinear<Clamp>, Plus>(in tri, in c, flat); break;
            case (true, true, true): Textured<Bilinear<Wrap>, Plus>(in tri, in c, flat); break;
            case (false, false, true): Textured<Nearest<Clamp>, Plus>(in tri, in c, flat); break;
            case (false, true, true): Textured<Nearest<Wrap>, Plus>(in tri, in c, flat); break;
        }
    }

    private void Textured<TSample, TBlend>(in Tri tri, in Command c, bool flat)
        where TSample : struct, ISampler
        where TBlend : struct, IBlend
    {
        var s = new TexturedSpans<TSample, TBlend>(in tri, c.Texture, flat, c.V0, c.V1, c.V2);
        Scan(ref s, in tri);
    }

    private void DrawDisc(in Command c, int y0, int y1)
    {
        float cx = c.V0.X, cy = c.V0.Y, radius = c.V0.U;
        uint color = c.V0.Color;
        float outer = radius + 0.5f;
        // Discs under a pixel across fade with their area rather than vanish.
        float fade = MathF.Min(1f, radius * 2f);
        float inner = radius - 0.5f;
        float outer2 = outer * outer, inner2 = inner > 0f ? inner * inner : -1f;
        for (int y = y0; y < y1; y++)
        {
            float dy = y + 0.5f - cy;
            float dy2 = dy * dy;
            if (dy2 >= outer2)
                continue;
            float half = MathF.Sqrt(outer2 - dy2);
            int x0 = Math.Max((int)MathF.Floor(cx - half), 0), x1 = Math.Min((int)MathF.Ceiling(cx + half), _width);
            uint* row = _pixels + (long)y * _stride;
            for (int x = x0; x < x1; x++)
            {
                float dx = x + 0.5f - cx;
                float d2 = dx * dx + dy2;
                if (d2 >= outer2)
                    continue;
                uint src = color;
                if (d2 > inner2 || fade < 1f)
                {
                    float cover = MathF.Min(outer - MathF.Sqrt(d2), 1f) * fade;
                    src = Scale(color, (uint)(cover * 256f));
                }
                if (c.Additive)
                    Put<Plus>(row + x, src);
                else
                    Put<Over>(row + x, src);
            }
        }
    }

    /// <summary>The first row (or column) whose pixel centre is at or past <paramref name="v"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CeilCentre(float v) => (int)MathF.Ceiling(v - 0.5f);

    private const long One = 1L << 16;

    /// <summary>Whether a 16.16 value stays well inside 32 bits, eight steps at a time, along <paramref name="n"/> pixels.</summary>
    private static bool Fits(long start, long step, int n)
    {
        const long Limit = 1L << 29;
        long end = start + step * n;
        return start > -Limit && start < Limit && end > -Limit && end < Limit && step > -Limit / 8 && step < Limit / 8;
    }

    /// <summary>A value in 16.16 fixed point, pinned far inside the range of a long.</summary>
    private static long ToFixed(double v) => (long)Math.Clamp(v * One, -1e17, 1e17);

    /// <summary>Walks the triangle's rows inside the band and hands each covered span to <paramref name="spans"/>.</summary>
    private void Scan<TSpans>(ref TSpans spans, in Tri t) where TSpans : struct, ISpans
    {
        // The long edge runs v0 → v2; the short ones v0 → v1 then v1 → v2. Each edge is walked in fixed point from
        // its own first row, with its start and step made from its own end points alone: every triangle sharing an
        // edge walks it to the same pixels, so neighbours meet without gaps or double-drawn pixels. A band that
        // starts lower enters every edge and attribute by whole steps, landing exactly where walking would.
        int yMid = Math.Clamp(CeilCentre(t.V1Y), t.YStart, t.YEnd);
        int r0 = Math.Max(t.YStart, t.BandStart), r1 = Math.Min(t.YEnd, t.BandEnd);
        if (r0 >= r1)
            return;
        spans.Skip(r0 - t.YStart);
        var longEdge = new Edge(t.V0X, t.V0Y, t.V2X, t.V2Y, t.YStart);
        longEdge.Skip(r0 - t.YStart);
        int topEnd = Math.Min(yMid, r1);
        if (r0 < topEnd)
        {
            var top = new Edge(t.V0X, t.V0Y, t.V1X, t.V1Y, t.YStart);
            top.Skip(r0 - t.YStart);
            if (t.LongIsLeft)
                Rows(ref spans, r0, topEnd, ref longEdge, ref top);
            else
                Rows(ref spans, r0, topEnd, ref top, ref longEdge);
        }
        int bottomStart = Math.Max(yMid, r0);
        if (bottomStart < r1)
        {
            var bottom = new Edge(t.V1X, t.V1Y, t.V2X, t.V2Y, yMid);
            bottom.Skip(bottomStart - yMid);
            if (t.LongIsLeft)
                Rows(ref spans, bottomStart, r1, ref longEdge, ref bottom);
            else
                Rows(ref spans, bottomStart, r1, ref bottom, ref longEdge);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Rows<TSpans>(ref TSpans spans, int y0, int y1, ref Edge left, ref Edge right) where TSpans : struct, ISpans
    {
        int width = _width;
        long stride = _stride;
        uint* row = _pixels + y0 * stride;
        long xl = left.X, dl = left.Step, xr = right.X, dr = right.Step;
        for (int y = y0; y < y1; y++, row += stride)
        {
            // ceil(x - ½) in 16.16, held to the row before it is narrowed: an edge out past the 32-bit range would
            // otherwise wrap into a span running off the row.
            int x0 = (int)Math.Clamp((xl + 0x7FFF) >> 16, 0, width), x1 = (int)Math.Clamp((xr + 0x7FFF) >> 16, 0, width);
            if (x0 < x1)
                spans.Fill(row, x0, x1);
            spans.NextRow();
            xl += dl;
            xr += dr;
        }
        left.X = xl;
        right.X = xr;
    }

    private enum Op : byte
    {
        Clear,
        Triangle,
        Disc,
        Shape,
        Tile,
        Blit,
    }

    /// <summary>One recorded drawing call with the blend and texture it was made under.</summary>
    private struct Command
    {
        public Op Op;
        public bool Additive;
        public bool Repeat;
        public bool Bilinear;
        public int Shape;
        public float Area;
        public uint Tint;
        public TexturePixels Texture;

        // A triangle's corners sorted by y; a disc's centre, radius (U) and colour; a clear's or a shape's colour; a
        // tile's or a blit's last column (V0), first texel column (V1) and texel row (V2), its first column in Shape.
        public RasterVertex V0, V1, V2;
    }

    /// <summary>The rows a command draws on, kept apart from it so a band skips the others reading little memory.</summary>
    private readonly struct RowRange
    {
        public readonly int Start;
        public readonly int End;

        public RowRange(int start, int end)
        {
            Start = start;
            End = end;
        }
    }

    /// <summary>An edge's x at the centre of the current row and its step per row, in 16.16.</summary>
    private struct Edge
    {
        public long X;
        public readonly long Step;

        public Edge(float ax, float ay, float bx, float by, int firstRow)
        {
            double slope = ((double)bx - ax) / ((double)by - ay);
            X = ToFixed(ax + (firstRow + 0.5 - ay) * slope);
            Step = ToFixed(slope);
        }

        public void Skip(int rows) => X += rows * Step;
    }

    /// <summary>A triangle's corners (sorted by y), its rows, the band being drawn and what its attribute planes are made from.</summary>
    private readonly struct Tri
    {
        public readonly float V0X, V0Y, V1X, V1Y, V2X, V2Y;
        public readonly int YStart, YEnd, BandStart, BandEnd;
        public readonly bool LongIsLeft;
        private readonly double _invArea;
        private readonly double _e1x, _e1y, _e2x, _e2y;

        public Tri(in RasterVertex v0, in RasterVertex v1, in RasterVertex v2, float area, int yStart, int yEnd, int bandStart, int bandEnd)
        {
            V0X = v0.X;
            V0Y = v0.Y;
            V1X = v1.X;
            V1Y = v1.Y;
            V2X = v2.X;
            V2Y = v2.Y;
            YStart = yStart;
            YEnd = yEnd;
            BandStart = bandStart;
            BandEnd = bandEnd;
            // With y down, a positive area puts the middle corner right of the long edge.
            LongIsLeft = area > 0f;
            _e1x = (double)v1.X - v0.X;
            _e1y = (double)v1.Y - v0.Y;
            _e2x = (double)v2.X - v0.X;
            _e2y = (double)v2.Y - v0.Y;
            _invArea = 1.0 / (_e1x * _e2y - _e2x * _e1y);
        }

        /// <summary>The edges from the top corner to the other two, and one over twice the area they span.</summary>
        public (double E1X, double E1Y, double E2X, double E2Y, double InvArea) Frame => (_e1x, _e1y, _e2x, _e2y, _invArea);

        /// <summary>The plane of one attribute through the corners, started at x = 0 of the first row.</summary>
        public Plane Plane(float a0, float a1, float a2)
        {
            double d1 = (double)a1 - a0, d2 = (double)a2 - a0;
            double dx = (d1 * _e2y - d2 * _e1y) * _invArea;
            double dy = (d2 * _e1x - d1 * _e2x) * _invArea;
            double at = a0 + (0.5 - V0X) * dx + (YStart + 0.5 - V0Y) * dy;
            return new Plane(ToFixed(at), ToFixed(dx), ToFixed(dy));
        }
    }

    /// <summary>An attribute in 16.16 at pixel centres: its value at x = 0 of the current row, and its steps.</summary>
    private struct Plane
    {
        public long Row;
        public readonly long Dx;
        public readonly long Dy;

        public Plane(long row, long dx, long dy)
        {
            Row = row;
            Dx = dx;
            Dy = dy;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly long At(int x) => Row + x * Dx;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void NextRow() => Row += Dy;

        public void Skip(int rows) => Row += rows * Dy;
    }
}
