using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Dentro.Skia;

// The span fillers, blends and samplers: what the raster does along one row of one shape.
internal sealed unsafe partial class SoftRaster
{
    private interface ISpans
    {
        void Fill(uint* row, int x0, int x1);

        void NextRow();

        /// <summary>Moves on <paramref name="rows"/> rows at once, to exactly where as many <see cref="NextRow"/> calls would.</summary>
        void Skip(int rows);
    }

    private readonly struct FlatSpans : ISpans
    {
        private readonly uint _color;
        private readonly bool _additive;

        public FlatSpans(uint color, bool additive)
        {
            _color = color;
            _additive = additive;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Fill(uint* row, int x0, int x1)
        {
            uint c = _color;
            if (c >> 24 == 255 && !_additive)
            {
                if (x1 - x0 <= 8 && Avx2.IsSupported)
                    Avx2.MaskStore(row + x0, LaneMask(x1 - x0), Vector256.Create(c));
                else
                    new Span<uint>(row + x0, x1 - x0).Fill(c);
                return;
            }
            if (c != 0)
                Translucent(row, x0, x1, c, _additive);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void Translucent(uint* row, int x0, int x1, uint c, bool additive)
        {
            int x = x0;
            if (Avx2.IsSupported && x1 - x0 >= 8)
            {
                var src = Vector256.Create(c);
                for (; x + 8 <= x1; x += 8)
                {
                    var dst = Vector256.Load(row + x);
                    (additive ? Plus.Blend8(src, dst) : Over.Blend8(src, dst)).Store(row + x);
                }
            }
            if (additive)
            {
                for (; x < x1; x++)
                    row[x] = Plus.Blend(c, row[x]);
                return;
            }
            for (; x < x1; x++)
                row[x] = Over.Blend(c, row[x]);
        }

        public void NextRow()
        {
        }

        public void Skip(int rows)
        {
        }
    }

    /// <summary>Four interpolated premultiplied channels.</summary>
    private struct ColorPlanes
    {
        private Plane _a, _r, _g, _b;
        public readonly bool Opaque;

        public ColorPlanes(in Tri t, uint c0, uint c1, uint c2)
        {
            _a = t.Plane(c0 >> 24, c1 >> 24, c2 >> 24);
            _r = t.Plane((c0 >> 16) & 255, (c1 >> 16) & 255, (c2 >> 16) & 255);
            _g = t.Plane((c0 >> 8) & 255, (c1 >> 8) & 255, (c2 >> 8) & 255);
            _b = t.Plane(c0 & 255, c1 & 255, c2 & 255);
            Opaque = (c0 & c1 & c2) >> 24 == 255;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void NextRow()
        {
            _a.NextRow();
            _r.NextRow();
            _g.NextRow();
            _b.NextRow();
        }

        public void Skip(int rows)
        {
            _a.Skip(rows);
            _r.Skip(rows);
            _g.Skip(rows);
            _b.Skip(rows);
        }

        /// <summary>The channels from pixel <paramref name="x0"/> of the current row on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Walk Start(int x0) => new(_a.At(x0), _r.At(x0), _g.At(x0), _b.At(x0), _a.Dx, _r.Dx, _g.Dx, _b.Dx);
    }

    /// <summary>Channels stepping along a span, in 16.16.</summary>
    private struct Walk
    {
        public long A, R, G, B;
        private readonly long _da, _dr, _dg, _db;

        public readonly long DA => _da;

        public readonly long DR => _dr;

        public readonly long DG => _dg;

        public readonly long DB => _db;

        /// <summary>Whether every channel stays well inside 32 bits along <paramref name="n"/> pixels.</summary>
        public readonly bool Fits(int n) => SoftRaster.Fits(A, _da, n) && SoftRaster.Fits(R, _dr, n) && SoftRaster.Fits(G, _dg, n) && SoftRaster.Fits(B, _db, n);

        public void Skip(int n)
        {
            A += _da * n;
            R += _dr * n;
            G += _dg * n;
            B += _db * n;
        }

        public Walk(long a, long r, long g, long b, long da, long dr, long dg, long db)
        {
            A = a;
            R = r;
            G = g;
            B = b;
            _da = da;
            _dr = dr;
            _dg = dg;
            _db = db;
        }

        /// <summary>The colour now: channels clamped to 0..255, colour channels held to alpha.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly uint Current()
        {
            uint a = Channel(A);
            uint r = Math.Min(Channel(R), a), g = Math.Min(Channel(G), a), b = Math.Min(Channel(B), a);
            return (a << 24) | (r << 16) | (g << 8) | b;
        }

        /// <summary>The colour channels now, for an opaque span.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly uint Rgb() => 0xFF000000u | (Channel(R) << 16) | (Channel(G) << 8) | Channel(B);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Step()
        {
            A += _da;
            R += _dr;
            G += _dg;
            B += _db;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static uint Channel(long v)
        {
            long c = v >> 16;
            return (uint)(c < 0 ? 0 : c > 255 ? 255 : c);
        }
    }

    private struct GouraudSpans<TBlend> : ISpans where TBlend : struct, IBlend
    {
        // Colours need no more than float precision, and in float a sliver's steep channels cost no wide arithmetic.
        // Each channel (in pixel byte order: blue, green, red, alpha) is a plane about the top corner, evaluated
        // afresh from the pixel's row and column, so a band entering mid-triangle gets the same values.
        private readonly Vector128<float> _at;
        private readonly Vector128<float> _dx;
        private readonly Vector128<float> _dy;
        private readonly float _ox;
        private readonly float _oy;
        private readonly bool _opaque;
        private int _y;

        public GouraudSpans(in Tri tri, uint c0, uint c1, uint c2)
        {
            var v0 = Channels(c0);
            var d1 = Channels(c1) - v0;
            var d2 = Channels(c2) - v0;
            var (e1x, e1y, e2x, e2y, inv) = tri.Frame;
            _dx = Vector256.Narrow((d1 * e2y - d2 * e1y) * inv, Vector256<double>.Zero).GetLower();
            _dy = Vector256.Narrow((d2 * e1x - d1 * e2x) * inv, Vector256<double>.Zero).GetLower();
            _at = Vector256.Narrow(v0, Vector256<double>.Zero).GetLower();
            _ox = tri.V0X;
            _oy = tri.V0Y;
            _opaque = (c0 & c1 & c2) >> 24 == 255;
            _y = tri.YStart;
        }

        private static Vector256<double> Channels(uint c) => Vector256.Create(c & 255, (c >> 8) & 255, (c >> 16) & 255, (double)(c >> 24));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Fill(uint* row, int x0, int x1)
        {
            var dx = _dx;
            var c = _at + Vector128.Create(_y + 0.5f - _oy) * _dy + Vector128.Create(x0 + 0.5f - _ox) * dx;
            uint* p = row + x0;
            int n = x1 - x0;
            if (_opaque && !TBlend.Additive)
            {
                if (n >= 8 && Avx2.IsSupported)
                {
                    Opaque8(p, n, c, dx);
                    return;
                }
                for (int i = 0; i < n; i++, c += dx)
                    p[i] = Pack(c);
                return;
            }
            for (int i = 0; i < n; i++, c += dx)
                Put<TBlend>(p + i, HoldToAlpha(Pack(c)));
        }

        /// <summary>
        /// An opaque span eight pixels at a time (a backdrop's gradient covers the screen): each channel in its own
        /// vector, the last group under a mask.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void Opaque8(uint* p, int n, Vector128<float> c, Vector128<float> dx)
        {
            var lane = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
            var b = Vector256.Create(c.GetElement(0)) + lane * dx.GetElement(0);
            var g = Vector256.Create(c.GetElement(1)) + lane * dx.GetElement(1);
            var r = Vector256.Create(c.GetElement(2)) + lane * dx.GetElement(2);
            var sb = Vector256.Create(dx.GetElement(0) * 8f);
            var sg = Vector256.Create(dx.GetElement(1) * 8f);
            var sr = Vector256.Create(dx.GetElement(2) * 8f);
            var top = Vector256.Create(255);
            var alpha = Vector256.Create(0xFF000000u);
            for (int i = 0; i < n; i += 8)
            {
                var ib = Vector256.Max(Vector256.Min(Vector256.ConvertToInt32(b), top), Vector256<int>.Zero).AsUInt32();
                var ig = Vector256.Max(Vector256.Min(Vector256.ConvertToInt32(g), top), Vector256<int>.Zero).AsUInt32();
                var ir = Vector256.Max(Vector256.Min(Vector256.ConvertToInt32(r), top), Vector256<int>.Zero).AsUInt32();
                var pixels = alpha | Vector256.ShiftLeft(ir, 16) | Vector256.ShiftLeft(ig, 8) | ib;
                if (i + 8 <= n)
                    pixels.Store(p + i);
                else
                    Avx2.MaskStore(p + i, LaneMask(n - i), pixels);
                b += sb;
                g += sg;
                r += sr;
            }
        }

        /// <summary>Channels clamped to 0..255 and packed into a pixel.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static uint Pack(Vector128<float> c)
        {
            var i = Vector128.ConvertToInt32(c);
            var words = Sse2.PackSignedSaturate(i, i);
            return Sse2.PackUnsignedSaturate(words, words).AsUInt32().ToScalar();
        }

        /// <summary>The colour channels of a premultiplied pixel no more than its alpha.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static uint HoldToAlpha(uint c)
        {
            var v = Vector128.CreateScalarUnsafe(c).AsByte();
            var alpha = Vector128.Shuffle(v, Vector128.Create((byte)3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3));
            return Vector128.Min(v, alpha).AsUInt32().ToScalar();
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void NextRow() => _y++;

        public void Skip(int rows) => _y += rows;
    }

    private struct TexturedSpans<TSample, TBlend> : ISpans
        where TSample : struct, ISampler
        where TBlend : struct, IBlend
    {
        private readonly TexturePixels _texture;
        private readonly bool _flat;
        private readonly uint _flatColor;
        private Plane _u, _v;
        private ColorPlanes _color;

        public TexturedSpans(in Tri tri, in TexturePixels texture, bool flat, in RasterVertex v0, in RasterVertex v1, in RasterVertex v2)
        {
            _texture = texture;
            _flat = flat;
            _flatColor = v0.Color;
            // Less half a texel, so the integer part is the upper-left texel of the four a sample blends.
            _u = tri.Plane(v0.U - 0.5f, v1.U - 0.5f, v2.U - 0.5f);
            _v = tri.Plane(v0.V - 0.5f, v1.V - 0.5f, v2.V - 0.5f);
            _color = flat ? default : new ColorPlanes(tri, v0.Color, v1.Color, v2.Color);
        }

        /// <summary>Spans of one colour over a texture laid on by one affine map (<paramref name="u"/> and <paramref name="v"/> already less half a texel).</summary>
        public TexturedSpans(in TexturePixels texture, uint color, in Plane u, in Plane v)
        {
            _texture = texture;
            _flat = true;
            _flatColor = color;
            _u = u;
            _v = v;
            _color = default;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Fill(uint* row, int x0, int x1)
        {
            long u = _u.At(x0), v = _v.At(x0), du = _u.Dx, dv = _v.Dx;
            var tex = _texture;
            if (_flat)
            {
                uint tint = _flatColor;
                // From a few pixels on, eight lanes (the last group masked) beat one pixel at a time.
                if (x1 - x0 >= 4 && TSample.CanSample8(in tex) && Fits(u, du, x1 - x0) && Fits(v, dv, x1 - x0))
                {
                    Wide(row, x0, x1, u, v, du, dv, tint);
                    return;
                }
                Tinted(row, x0, x1, u, v, du, dv, in tex, tint);
                return;
            }
            Shaded(row, x0, x1, u, v, du, dv, in tex, _color.Start(x0));
        }

        // The pixel loops live apart from the span set-up so each keeps its values in registers.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void Tinted(uint* row, int x0, int x1, long u, long v, long du, long dv, in TexturePixels tex, uint tint)
        {
            if (tint == 0xFFFFFFFFu)
            {
                for (int x = x0; x < x1; x++, u += du, v += dv)
                    Put<TBlend>(row + x, TSample.Sample(in tex, u, v));
                return;
            }
            for (int x = x0; x < x1; x++, u += du, v += dv)
                Put<TBlend>(row + x, Modulate(TSample.Sample(in tex, u, v), tint));
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void Shaded(uint* row, int x0, int x1, long u, long v, long du, long dv, in TexturePixels tex, Walk walk)
        {
            for (int x = x0; x < x1; x++, u += du, v += dv, walk.Step())
                Put<TBlend>(row + x, Modulate(TSample.Sample(in tex, u, v), walk.Current()));
        }

        /// <summary>Draws the span eight pixels at a time, the last group under a mask.</summary>
        private readonly void Wide(uint* row, int x0, int x1, long u, long v, long du, long dv, uint tint)
        {
            var tex = _texture;
            var lane = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
            var vu = Vector256.Create((int)u) + lane * (int)du;
            var vv = Vector256.Create((int)v) + lane * (int)dv;
            var su = Vector256.Create((int)(du * 8));
            var sv = Vector256.Create((int)(dv * 8));
            bool white = tint == 0xFFFFFFFFu;
            // The tint's channels as 0..256 in 16-bit lanes, paired the way the pixels' channels are split below.
            uint tb = Widen(tint & 255), tg = Widen((tint >> 8) & 255), tr = Widen((tint >> 16) & 255), ta = Widen(tint >> 24);
            var tintRb = Vector256.Create(tb | (tr << 16)).AsUInt16();
            var tintAg = Vector256.Create(tg | (ta << 16)).AsUInt16();
            var mask = Vector256.Create(0x00FF00FFu);
            for (int x = x0; x < x1; x += 8)
            {
                // Lanes past the span sample real texels (addresses are clamped or wrapped) and are not stored.
                var texel = TSample.Sample8(in tex, vu, vv);
                if (!white)
                {
                    var rb = Vector256.ShiftRightLogical(((texel & mask).AsUInt16() * tintRb).AsUInt32(), 8) & mask;
                    var ag = ((Vector256.ShiftRightLogical(texel, 8) & mask).AsUInt16() * tintAg).AsUInt32() & ~mask;
                    texel = rb | ag;
                }
                // Opaque texels over the picture need not read it back, which costs more than the sampling.
                bool opaque = !TBlend.Additive && Vector256.EqualsAll(texel | Vector256.Create(0x00FFFFFFu), Vector256<uint>.AllBitsSet);
                if (x + 8 <= x1)
                    (opaque ? texel : TBlend.Blend8(texel, Vector256.Load(row + x))).Store(row + x);
                else
                {
                    var lanes = LaneMask(x1 - x);
                    Avx2.MaskStore(row + x, lanes, opaque ? texel : TBlend.Blend8(texel, Avx2.MaskLoad(row + x, lanes)));
                }
                vu += su;
                vv += sv;
            }
        }

        private static uint Widen(uint c) => c + (c >> 7);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void NextRow()
        {
            _u.NextRow();
            _v.NextRow();
            if (!_flat)
                _color.NextRow();
        }

        public void Skip(int rows)
        {
            _u.Skip(rows);
            _v.Skip(rows);
            if (!_flat)
                _color.Skip(rows);
        }
    }

    /// <summary>All bits set in the first <paramref name="n"/> of eight lanes (n in 0..8).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> LaneMask(int n) =>
        Vector256.LessThan(Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7), Vector256.Create(n)).AsUInt32();

    /// <summary>Blends <paramref name="src"/> into one pixel, reading the pixel only when the result depends on it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put<TBlend>(uint* pixel, uint src) where TBlend : struct, IBlend
    {
        // Reading the picture back costs more than all the arithmetic here, so opaque source-over skips it.
        if (!TBlend.Additive && src >= 0xFF000000u)
            *pixel = src;
        else
            *pixel = TBlend.Blend(src, *pixel);
    }

    /// <summary>Each channel of a premultiplied colour times <paramref name="k"/>/256.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Scale(uint c, uint k)
    {
        uint rb = ((c & 0x00FF00FFu) * k >> 8) & 0x00FF00FFu;
        uint ag = ((c >> 8) & 0x00FF00FFu) * k & 0xFF00FF00u;
        return rb | ag;
    }

    /// <summary>Channel-wise product of two premultiplied colours (b's channels read as 0..256, so white keeps a).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Modulate(uint a, uint b)
    {
        var va = Vector128.WidenLower(Vector128.CreateScalarUnsafe(a).AsByte());
        var vb = Vector128.WidenLower(Vector128.CreateScalarUnsafe(b).AsByte());
        var product = Vector128.ShiftRightLogical(va * (vb + Vector128.ShiftRightLogical(vb, 7)), 8);
        return Vector128.Narrow(product, product).AsUInt32().ToScalar();
    }

    private interface IBlend
    {
        static abstract bool Additive { get; }

        static abstract uint Blend(uint src, uint dst);

        static abstract Vector256<uint> Blend8(Vector256<uint> src, Vector256<uint> dst);
    }

    private struct Over : IBlend
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector256<uint> Blend8(Vector256<uint> src, Vector256<uint> dst)
        {
            var mask = Vector256.Create(0x00FF00FFu);
            var inv = Vector256.Create(255u) - Vector256.ShiftRightLogical(src, 24);
            var inv2 = (inv | Vector256.ShiftLeft(inv, 16)).AsUInt16();
            var half = Vector256.Create((ushort)128);
            var rb = (dst & mask).AsUInt16() * inv2 + half;
            rb = Vector256.ShiftRightLogical(rb + Vector256.ShiftRightLogical(rb, 8), 8);
            var ag = (Vector256.ShiftRightLogical(dst, 8) & mask).AsUInt16() * inv2 + half;
            ag = Vector256.ShiftRightLogical(ag + Vector256.ShiftRightLogical(ag, 8), 8);
            return src + (rb.AsUInt32() | Vector256.ShiftLeft(ag.AsUInt32(), 8));
        }

        public static bool Additive => false;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static uint Blend(uint src, uint dst)
        {
            uint sa = src >> 24;
            if (sa == 255)
                return src;
            uint inv = 255 - sa;
            uint rb = (dst & 0x00FF00FFu) * inv + 0x00800080u;
            rb = ((rb + ((rb >> 8) & 0x00FF00FFu)) >> 8) & 0x00FF00FFu;
            uint ag = ((dst >> 8) & 0x00FF00FFu) * inv + 0x00800080u;
            ag = (ag + ((ag >> 8) & 0x00FF00FFu)) & 0xFF00FF00u;
            return src + (rb | ag);
        }
    }

    private struct Plus : IBlend
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector256<uint> Blend8(Vector256<uint> src, Vector256<uint> dst) =>
            Avx2.AddSaturate(src.AsByte(), dst.AsByte()).AsUInt32();

        public static bool Additive => true;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static uint Blend(uint src, uint dst)
        {
            if (src == 0)
                return dst;
            // Per-channel saturating add: the carries out of each byte pick the channels to pin at 255.
            uint sum = (src & 0x7F7F7F7Fu) + (dst & 0x7F7F7F7Fu);
            uint high = (src | dst) & 0x80808080u;
            uint carry = (src & dst & 0x80808080u) | (sum & high);
            uint result = sum ^ high;
            uint overflow = carry >> 7;
            return result | (overflow * 255u);
        }
    }

    private interface ISampler
    {
        static abstract uint Sample(in TexturePixels tex, long u, long v);

        /// <summary>Whether <see cref="Sample8"/> can sample this texture.</summary>
        static abstract bool CanSample8(in TexturePixels tex);

        static abstract Vector256<uint> Sample8(in TexturePixels tex, Vector256<int> u, Vector256<int> v);
    }

    private interface IAddress
    {
        static abstract int Map(int i, int size);

        static abstract bool CanMap8(int size);

        static abstract Vector256<int> Map8(Vector256<int> i, int size);

        /// <summary>What <see cref="Map8"/> gives for <paramref name="i"/> + 1, from <paramref name="mapped"/>, its result for <paramref name="i"/>.</summary>
        static abstract Vector256<int> MapNext8(Vector256<int> mapped, Vector256<int> i, int size);
    }

    private struct Clamp : IAddress
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Map(int i, int size) => i < 0 ? 0 : i >= size ? size - 1 : i;

        public static bool CanMap8(int size) => true;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector256<int> Map8(Vector256<int> i, int size) =>
            Vector256.Max(Vector256.Min(i, Vector256.Create(size - 1)), Vector256<int>.Zero);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector256<int> MapNext8(Vector256<int> mapped, Vector256<int> i, int size) => Map8(i + Vector256<int>.One, size);
    }

    private struct Wrap : IAddress
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Map(int i, int size)
        {
            if ((size & (size - 1)) == 0)
                return i & (size - 1);
            int m = i % size;
            return m < 0 ? m + size : m;
        }

        // Sizes that are powers of two wrap with a mask; others through a float quotient, exact for the texel
        // coordinates a wide span can have (under 2^14 either side of zero: see Fits).
        public static bool CanMap8(int size) => size > 0;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector256<int> Map8(Vector256<int> i, int size)
        {
            if ((size & (size - 1)) == 0)
                return i & Vector256.Create(size - 1);
            // The quotient is at most one off either way; the remainder is then brought into 0 .. size - 1.
            var n = Vector256.Create(size);
            var q = Vector256.ConvertToInt32(Vector256.Floor(Vector256.ConvertToSingle(i) * Vector256.Create(1f / size)));
            var m = i - q * n;
            m += Vector256.LessThan(m, Vector256<int>.Zero) & n;
            m -= Vector256.GreaterThanOrEqual(m, n) & n;
            return m;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector256<int> MapNext8(Vector256<int> mapped, Vector256<int> i, int size)
        {
            var next = mapped + Vector256<int>.One;
            return Vector256.AndNot(next, Vector256.Equals(next, Vector256.Create(size)));
        }
    }

    private struct Nearest<TAddress> : ISampler where TAddress : struct, IAddress
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static uint Sample(in TexturePixels tex, long u, long v)
        {
            // Coordinates carry the bilinear half-texel offset; the nearest texel is the one under +0.5.
            int x = TAddress.Map((int)((u + 32768) >> 16), tex.Width);
            int y = TAddress.Map((int)((v + 32768) >> 16), tex.Height);
            return tex.Pixels[(long)y * tex.Width + x];
        }

        public static bool CanSample8(in TexturePixels tex) =>
            Avx2.IsSupported && TAddress.CanMap8(tex.Width) && TAddress.CanMap8(tex.Height) && (long)tex.Width * tex.Height < int.MaxValue;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector256<uint> Sample8(in TexturePixels tex, Vector256<int> u, Vector256<int> v)
        {
            // The same rounding as one texel at a time, so a pixel never depends on the path its span took.
            var half = Vector256.Create(32768);
            var x = TAddress.Map8(Vector256.ShiftRightArithmetic(u + half, 16), tex.Width);
            var y = TAddress.Map8(Vector256.ShiftRightArithmetic(v + half, 16), tex.Height);
            var i = y * Vector256.Create(tex.Width) + x;
            int first = i.GetElement(0);
            var rel = (i - Vector256.Create(first)).AsUInt32();
            uint* p = tex.Pixels;
            // A picture shown at about its size or larger reads eight texels or fewer in a row: one load and a shuffle.
            if (Vector256.LessThanAll(rel, Vector256.Create(8u)) && first <= tex.Width * tex.Height - 8)
                return Avx2.PermuteVar8x32(Vector256.Load(p + first), rel);
            return Vector256.Create(
                p[i.GetElement(0)], p[i.GetElement(1)], p[i.GetElement(2)], p[i.GetElement(3)],
                p[i.GetElement(4)], p[i.GetElement(5)], p[i.GetElement(6)], p[i.GetElement(7)]);
        }
    }

    private struct Bilinear<TAddress> : ISampler where TAddress : struct, IAddress
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static uint Sample(in TexturePixels tex, long u, long v)
        {
            int xi = (int)(u >> 16), yi = (int)(v >> 16);
            uint fx = (uint)(u >> 8) & 255, fy = (uint)(v >> 8) & 255;
            int w = tex.Width, h = tex.Height;
            int x0 = TAddress.Map(xi, w), x1 = TAddress.Map(xi + 1, w);
            uint* r0 = tex.Pixels + (long)TAddress.Map(yi, h) * w;
            uint* r1 = tex.Pixels + (long)TAddress.Map(yi + 1, h) * w;
            // Across, then down, with the very arithmetic of the eight-wide path, so a pixel's value never depends on
            // which path its span took. Weights in 256ths sum to 256: no channel can pass its alpha or 255.
            return Lerp(Lerp(r0[x0], r0[x1], fx), Lerp(r1[x0], r1[x1], fx), fy);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static uint Lerp(uint a, uint b, uint t)
        {
            uint s = 256 - t;
            uint rb = (((a & 0x00FF00FFu) * s + (b & 0x00FF00FFu) * t) >> 8) & 0x00FF00FFu;
            uint ag = (((a >> 8) & 0x00FF00FFu) * s + ((b >> 8) & 0x00FF00FFu) * t) & 0xFF00FF00u;
            return rb | ag;
        }

        public static bool CanSample8(in TexturePixels tex) =>
            Avx2.IsSupported && TAddress.CanMap8(tex.Width) && TAddress.CanMap8(tex.Height) && (long)tex.Width * tex.Height < int.MaxValue;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector256<uint> Sample8(in TexturePixels tex, Vector256<int> u, Vector256<int> v)
        {
            int w = tex.Width, h = tex.Height;
            var xi = Vector256.ShiftRightArithmetic(u, 16);
            var yi = Vector256.ShiftRightArithmetic(v, 16);
            var fx = (Vector256.ShiftRightLogical(u, 8) & Vector256.Create(255)).AsUInt32();
            var fy = (Vector256.ShiftRightLogical(v, 8) & Vector256.Create(255)).AsUInt32();
            var one = Vector256.Create(1);
            var x0 = TAddress.Map8(xi, w);
            var x1 = TAddress.MapNext8(x0, xi, w);
            var width = Vector256.Create(w);
            var row0 = TAddress.Map8(yi, h);
            var y0 = row0 * width;
            var y1 = TAddress.MapNext8(row0, yi, h) * width;
            uint* p = tex.Pixels;
            var i0 = y0 + x0;
            var i1 = y1 + x0;
            Vector256<uint> p00, p10, p01, p11;
            if (Vector256.EqualsAll(x1 - x0, one))
            {
                int size = w * h;
                if (Window(p, i0, size, out p00, out p10) && Window(p, i1, size, out p01, out p11))
                {
                    var across = Weights(fx);
                    return Lerp8(Lerp8(p00, p10, across), Lerp8(p01, p11, across), Weights(fy));
                }
                // Each texel and its right neighbour sit side by side: one 64-bit load fetches both.
                var top = Pairs(p, i0);
                var bottom = Pairs(p, i1);
                (p00, p10) = (Vector256.Narrow(top.Lower, top.Upper), Vector256.Narrow(top.Lower >>> 32, top.Upper >>> 32));
                (p01, p11) = (Vector256.Narrow(bottom.Lower, bottom.Upper), Vector256.Narrow(bottom.Lower >>> 32, bottom.Upper >>> 32));
            }
            else
            {
                // Plain loads: the vector gather is several times slower on some processors (and under their microcode fixes).
                p00 = Fetch(p, i0);
                p10 = Fetch(p, y0 + x1);
                p01 = Fetch(p, i1);
                p11 = Fetch(p, y1 + x1);
            }
            var wx = Weights(fx);
            return Lerp8(Lerp8(p00, p10, wx), Lerp8(p01, p11, wx), Weights(fy));
        }

        /// <summary>
        /// The texels at <paramref name="i"/> and those after them when all lie within sixteen texels of the first
        /// lane's (a picture shown at two thirds of its size or larger): two loads and shuffles, not sixteen loads.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Window(uint* p, Vector256<int> i, int size, out Vector256<uint> at, out Vector256<uint> next)
        {
            int first = i.GetElement(0);
            var rel = i - Vector256.Create(first);
            if (first > size - 16 || !Vector256.LessThanAll(rel.AsUInt32(), Vector256.Create(15u)))
            {
                at = next = default;
                return false;
            }
            var low = Vector256.Load(p + first);
            var high = Vector256.Load(p + first + 8);
            var after = rel + Vector256<int>.One;
            // The shuffle reads the index's low three bits: the high half serves indices 8 to 15.
            at = Vector256.ConditionalSelect(Vector256.GreaterThan(rel, Vector256.Create(7)).AsUInt32(),
                Avx2.PermuteVar8x32(high, rel.AsUInt32()), Avx2.PermuteVar8x32(low, rel.AsUInt32()));
            next = Vector256.ConditionalSelect(Vector256.GreaterThan(after, Vector256.Create(7)).AsUInt32(),
                Avx2.PermuteVar8x32(high, after.AsUInt32()), Avx2.PermuteVar8x32(low, after.AsUInt32()));
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<uint> Fetch(uint* p, Vector256<int> i) => Vector256.Create(
            p[i.GetElement(0)], p[i.GetElement(1)], p[i.GetElement(2)], p[i.GetElement(3)],
            p[i.GetElement(4)], p[i.GetElement(5)], p[i.GetElement(6)], p[i.GetElement(7)]);

        /// <summary>The texel at each index with the one after it, as 64-bit pairs: lanes 0-3 and lanes 4-7.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static (Vector256<ulong> Lower, Vector256<ulong> Upper) Pairs(uint* p, Vector256<int> i)
        {
            ulong* q0 = (ulong*)(p + i.GetElement(0)), q1 = (ulong*)(p + i.GetElement(1)), q2 = (ulong*)(p + i.GetElement(2)), q3 = (ulong*)(p + i.GetElement(3));
            ulong* q4 = (ulong*)(p + i.GetElement(4)), q5 = (ulong*)(p + i.GetElement(5)), q6 = (ulong*)(p + i.GetElement(6)), q7 = (ulong*)(p + i.GetElement(7));
            return (Vector256.Create(*q0, *q1, *q2, *q3), Vector256.Create(*q4, *q5, *q6, *q7));
        }

        /// <summary>A weight of 0..256 and its complement, each in both 16-bit halves of its lane: (256 - t) low, t high.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static (Vector256<ushort> Keep, Vector256<ushort> Take) Weights(Vector256<uint> t)
        {
            var take = t | (t << 16);
            var keep = Vector256.Create(0x0100_0100u) - take;
            return (keep.AsUInt16(), take.AsUInt16());
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<uint> Lerp8(Vector256<uint> a, Vector256<uint> b, (Vector256<ushort> Keep, Vector256<ushort> Take) w)
        {
            // Two channels a lane in 16-bit halves; with weights summing to 256 no product overflows its half.
            var mask = Vector256.Create(0x00FF00FFu);
            var rb = Vector256.ShiftRightLogical((a & mask).AsUInt16() * w.Keep + (b & mask).AsUInt16() * w.Take, 8).AsUInt32() & mask;
            var ag = ((Vector256.ShiftRightLogical(a, 8) & mask).AsUInt16() * w.Keep + (Vector256.ShiftRightLogical(b, 8) & mask).AsUInt16() * w.Take).AsUInt32() & ~mask;
            return rb | ag;
        }
    }
}
