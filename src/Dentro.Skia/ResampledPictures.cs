using System.Runtime.InteropServices;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// Large interface pictures drawn at another size than they were made for (a backdrop at half resolution stretched
/// over the screen), kept resampled at the frame's size while they look the same: resampling costs several times a
/// copy, and a backdrop covers every pixel of every frame. A picture's resampled pixels are drawn by the raster's own
/// filling into a buffer of the frame's size (the same coordinates, so the same bytes) over transparent pixels, and
/// laid in by a copy that blends them source-over as the fill would have. Pictures gone from the interface, or not
/// drawn for a while, let their buffer go.
/// </summary>
internal sealed unsafe class ResampledPictures : IDisposable
{
    // Pictures that cover less of the frame are resampled as they are drawn.
    private const int LeastShareOfFrame = 3;

    private const int FramesKept = 120;

    private readonly Dictionary<Image, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    // Entries let go (their pixels freed), taken again by the next picture kept: a backdrop drawn again after a
    // while, or a later level's, makes none.
    private readonly Stack<Entry> _spare = new(8);
    private readonly SoftRaster _fill = new();
    private long _frame;

    /// <summary>Everything the resampled pixels depend on.</summary>
    private readonly record struct Look(
        Texture2D Texture, int Version, IntPtr Texels, bool Repeat, float X0, float Y0, float X1, float Y1,
        float U0, float V0, float U1, float V1, uint Tint, int Cx0, int Cy0, int Cx1, int Cy1, int Width, int Height);

    private sealed class Entry
    {
        public uint* Pixels;
        public int Width;
        public int Height;
        public Look Look;
        public bool Filled;
        public bool Opaque;
        public int Bx0, By0, Bx1, By1;
        public long LastUsed;
    }

    /// <summary>Called once a frame, before the interface is drawn.</summary>
    public void BeginFrame()
    {
        if (++_frame % FramesKept == 0)
            Prune();
    }

    /// <summary>
    /// Lays in the rectangle of <see cref="SkiaInterfaceRenderer"/>'s bilinear fill from its resampled copy (made now
    /// when it is missing or out of date); false, drawing nothing, for a picture too small to keep.
    /// </summary>
    public bool TryDraw(SoftRaster raster, Image image, Texture2D texture, in TexturePixels texels, bool repeat,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, uint tint, int cx0, int cy0, int cx1, int cy1)
    {
        int w = raster.Width, h = raster.Height;
        // The pixels the fill covers: its edges rounded as it rounds them, cut to the clip.
        int bx0 = Math.Max(cx0, (int)MathF.Floor(x0 + 0.5f)), by0 = Math.Max(cy0, (int)MathF.Floor(y0 + 0.5f));
        int bx1 = Math.Min(cx1, (int)MathF.Floor(x1 + 0.5f)), by1 = Math.Min(cy1, (int)MathF.Floor(y1 + 0.5f));
        if (w <= 0 || h <= 0 || bx0 >= bx1 || by0 >= by1 || (long)(bx1 - bx0) * (by1 - by0) * LeastShareOfFrame < (long)w * h)
            return false;
        var look = new Look(texture, texture.Version, (IntPtr)texels.Pixels, repeat, x0, y0, x1, y1, u0, v0, u1, v1, tint, cx0, cy0, cx1, cy1, w, h);
        if (!_entries.TryGetValue(image, out var entry))
            _entries[image] = entry = _spare.TryPop(out var spare) ? spare : new Entry();
        if (!entry.Filled || entry.Look != look)
        {
            // Pixels laid in earlier this frame are read when the raster draws: they go in before being replaced.
            if (entry.Filled && entry.LastUsed == _frame)
                raster.Flush();
            Fill(entry, look, texels, bx0, by0, bx1, by1);
        }
        entry.LastUsed = _frame;
        var resampled = new TexturePixels(entry.Pixels, entry.Width, entry.Height);
        raster.SetBlend(SKBlendMode.SrcOver);
        raster.Blit(bx0, by0, bx1, by1, resampled, bx0, by0, 0xFFFFFFFFu, entry.Opaque);
        return true;
    }

    private void Fill(Entry entry, in Look look, in TexturePixels texels, int bx0, int by0, int bx1, int by1)
    {
        int w = look.Width, h = look.Height;
        if (entry.Pixels == null || entry.Width != w || entry.Height != h)
        {
            Free(entry);
            entry.Pixels = (uint*)NativeMemory.AllocZeroed((nuint)w * (nuint)h, sizeof(uint));
            entry.Width = w;
            entry.Height = h;
        }
        else if (entry.Filled)
        {
            for (int y = entry.By0; y < entry.By1; y++)
                new Span<uint>(entry.Pixels + (long)y * w + entry.Bx0, entry.Bx1 - entry.Bx0).Clear();
        }
        _fill.Threads = 1;
        _fill.Begin((IntPtr)entry.Pixels, w, h, w * 4);
        _fill.SetBlend(SKBlendMode.SrcOver);
        _fill.SetTexture(texels, look.Repeat, bilinear: true);
        SkiaInterfaceRenderer.Rectangle(_fill, look.X0, look.Y0, look.X1, look.Y1, look.U0, look.V0, look.U1, look.V1, look.Tint,
            look.Cx0, look.Cy0, look.Cx1, look.Cy1);
        _fill.End();
        bool opaque = true;
        for (int y = by0; y < by1 && opaque; y++)
        {
            uint* row = entry.Pixels + (long)y * w;
            for (int x = bx0; x < bx1; x++)
            {
                if (row[x] < 0xFF000000u)
                {
                    opaque = false;
                    break;
                }
            }
        }
        (entry.Bx0, entry.By0, entry.Bx1, entry.By1) = (bx0, by0, bx1, by1);
        entry.Opaque = opaque;
        entry.Look = look;
        entry.Filled = true;
    }

    /// <summary>Lets go of the copies of pictures of any other world now (a level played in a world of its own).</summary>
    public void KeepOnly(Dentro.Engine.Core.World world) => Prune(world);

    // A dictionary may drop entries while it is walked, so no list of the gone ones is gathered.
    private void Prune(Dentro.Engine.Core.World? world = null)
    {
        foreach (var (image, entry) in _entries)
        {
            if (image.IsDestroyed || _frame - entry.LastUsed >= FramesKept || (world is not null && !ReferenceEquals(image.World, world)))
            {
                Free(entry);
                _entries.Remove(image);
                if (_spare.Count < 8)
                    _spare.Push(entry);
            }
        }
    }

    private static void Free(Entry entry)
    {
        if (entry.Pixels != null)
            NativeMemory.Free(entry.Pixels);
        entry.Pixels = null;
        entry.Filled = false;
        entry.Look = default;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            Free(entry);
        _entries.Clear();
    }
}
