using System.Runtime.CompilerServices;

namespace PhotoReel.Platform.Effects;

/// <summary>
/// The greyscale masks of the slide transitions, made by code from a <see cref="MaskRecipe"/>. A pixel
/// of the outgoing slide stays while its mask value is below the transition factor, so as the factor
/// falls from 1 to 0 the brightest parts go first.
/// <para>
/// Values have 16 bits: a cut-off's edge is where the mask crosses the factor, and with 8 bits a
/// ramp across the frame holds each level over several pixels, so the edge would move in steps of
/// a mask texel (4 px on a 720 px frame) instead of along a line.
/// </para>
/// </summary>
public static class TransitionMasks
{
    /// <summary>The value of a mask that is gone first.</summary>
    public const ushort Top = ushort.MaxValue;

    /// <summary>
    /// The mask of a recipe: <paramref name="width"/> x <paramref name="height"/> values, top row first,
    /// 0 = shown longest, <see cref="Top"/> = gone first. The same arguments always give the same values.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A size below 1.</exception>
    public static ushort[] Make(MaskRecipe recipe, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var field = new float[width * height];
        var grid = new Grid(width, height);
        switch (recipe.Pattern)
        {
            case MaskPattern.Flat:
                Array.Fill(field, recipe.Level / 255f);
                return Quantize(field, stretch: false);
            case MaskPattern.Gradient:
                Fill(field, grid, new Ramp(recipe.SlopeU, recipe.SlopeV, recipe.Offset));
                break;
            case MaskPattern.Stripes:
                Fill(field, grid, new Stripes(recipe.SlopeU, recipe.SlopeV, recipe.Count, recipe.PatternShare, recipe.SweepShare, Stripes.Fall(grid, recipe.SlopeU, recipe.SlopeV, recipe.Count)));
                break;
            case MaskPattern.Dots:
                Fill(field, grid, new Dots(recipe.Count, recipe.PatternShare, recipe.SweepShare));
                break;
            case MaskPattern.Noise:
                FillSmooth(field, grid, new Noise(recipe.Count, recipe.Octaves, recipe.Seed, recipe.Warp));
                Equalize(field);
                break;
            case MaskPattern.Grain:
                Fill(field, grid, new Grain(grid.Scale, recipe.Seed));
                Equalize(field);
                break;
            case MaskPattern.Ripples:
                Fill(field, grid, new Ripples(grid.MaxX * 0.5f, grid.MaxY * 0.5f, grid.HalfDiagonal, recipe.Count, recipe.SweepShare, recipe.PatternShare));
                Equalize(field);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(recipe), recipe.Pattern, "unknown mask pattern");
        }

        return Quantize(field, stretch: true);
    }

    /// <summary>Fills the field from the shape: u, v in [0, 1] across the mask; x, y the same in units of the shorter side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fill<TShape>(float[] field, Grid grid, TShape shape)
        where TShape : struct, IShape
    {
        // Masks are made once at start, so this runs cold: optimised at once, rows split over cores.
        var chunks = Math.Clamp(Environment.ProcessorCount, 1, 8);
        // Rounded up so that no row is left out. With 10 rows and 8 chunks each takes 2, and the
        // last three chunks start at or past the end and do nothing.
        var rowsPerChunk = (grid.Height + chunks - 1) / chunks;
        Parallel.For(0, chunks, chunk =>
        {
            var end = Math.Min(grid.Height, (chunk + 1) * rowsPerChunk);
            for (var row = chunk * rowsPerChunk; row < end; row++)
            {
                // A single row would give 0 / 0, and one NaN spreads through Range to the whole
                // mask.
                var v = grid.Height == 1 ? 0.5f : row / (float)(grid.Height - 1);
                var y = row / grid.Scale;
                var offset = row * grid.Width;
                for (var col = 0; col < grid.Width; col++)
                {
                    var u = grid.Width == 1 ? 0.5f : col / (float)(grid.Width - 1);
                    field[offset + col] = shape.At(u, v, col / grid.Scale, y);
                }
            }
        });
    }

    /// <summary>
    /// Like <see cref="Fill{TShape}"/> for shapes with no detail finer than 1/64 of the shorter side:
    /// evaluated on a coarser lattice and interpolated, which looks the same and costs a fraction.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FillSmooth<TShape>(float[] field, Grid grid, TShape shape)
        where TShape : struct, IShape
    {
        // A shorter side of 1080 gives a step of 16; below 128 the step is 1 and interpolating
        // would save nothing.
        var step = Math.Max(1, (int)grid.Scale / 64);
        if (step == 1)
        {
            Fill(field, grid, shape);
            return;
        }

        // One lattice point more than the last pixel's cell, since interpolation reads i + 1 and j
        // + 1. Width 1920 at step 16 gives 121 points: column 1919 lies in cell 119 and reads
        // point 120. That point is past the edge, so shapes see u and v slightly above 1.
        var cw = ((grid.Width - 1) / step) + 2;
        var ch = ((grid.Height - 1) / step) + 2;
        var coarse = new float[cw * ch];
        for (var j = 0; j < ch; j++)
        {
            for (var i = 0; i < cw; i++)
            {
                float col = i * step;
                float row = j * step;
                var u = grid.Width == 1 ? 0.5f : col / (grid.Width - 1);
                var v = grid.Height == 1 ? 0.5f : row / (grid.Height - 1);
                coarse[(j * cw) + i] = shape.At(u, v, col / grid.Scale, row / grid.Scale);
            }
        }

        var inv = 1f / step;
        for (var row = 0; row < grid.Height; row++)
        {
            var j = row / step;
            // How far the row lies between two lattice rows: row 40 at step 16 is in cell 2 with
            // fy = 0.5.
            var fy = (row - (j * step)) * inv;
            var top = j * cw;
            var bottom = top + cw;
            var offset = row * grid.Width;
            for (var col = 0; col < grid.Width; col++)
            {
                var i = col / step;
                var fx = (col - (i * step)) * inv;
                var a = coarse[top + i] + ((coarse[top + i + 1] - coarse[top + i]) * fx);
                var b = coarse[bottom + i] + ((coarse[bottom + i + 1] - coarse[bottom + i]) * fx);
                field[offset + col] = a + ((b - a) * fy);
            }
        }
    }

    /// <summary>Remaps values by rank so that every mask level covers about the same area: the transition moves at an even pace.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Equalize(float[] field)
    {
        const int bins = 4096;
        var (min, max) = Range(field);
        // A field of one value has no ranks to spread, and the scale below would divide by zero.
        if (max <= min)
        {
            return;
        }

        var counts = new int[bins];
        var scale = (bins - 1) / (max - min);
        foreach (var value in field)
        {
            // Must stay the same formula as in the last loop, so that each value finds its own bin
            // again. The largest value lands in bin 4095.
            counts[(int)((value - min) * scale)]++;
        }

        var cdf = new float[bins];
        var running = 0;
        for (var i = 0; i < bins; i++)
        {
            // Half of the bin's own count puts it at the middle of its rank range. Two values
            // covering half the field each get 0.25 and 0.75, which Quantize stretches to 0 and
            // 255.
            cdf[i] = (running + (counts[i] * 0.5f)) / field.Length;
            running += counts[i];
        }

        for (var i = 0; i < field.Length; i++)
        {
            field[i] = cdf[(int)((field[i] - min) * scale)];
        }
    }

    /// <summary>
    /// A mask as the transition shader reads it: RGBA texels with each value's high byte in red
    /// (and blue, so that the texture looks like the mask) and its low byte in green. The shader
    /// interpolates between texels itself: a filtered 8-bit channel comes back rounded to 8 bits.
    /// </summary>
    public static byte[] Texels(ushort[] mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        var texels = new byte[mask.Length * 4];
        for (var i = 0; i < mask.Length; i++)
        {
            var high = (byte)(mask[i] >> 8);
            texels[4 * i] = high;
            texels[(4 * i) + 1] = (byte)mask[i];
            texels[(4 * i) + 2] = high;
            texels[(4 * i) + 3] = 255;
        }

        return texels;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ushort[] Quantize(float[] field, bool stretch)
    {
        var (min, max) = stretch ? Range(field) : (0f, 1f);
        var span = max > min ? max - min : 1f;
        var values = new ushort[field.Length];
        for (var i = 0; i < field.Length; i++)
        {
            var value = (field[i] - min) / span;
            values[i] = (ushort)Math.Clamp((int)MathF.Round(value * Top), 0, Top);
        }

        return values;
    }

    private static (float Min, float Max) Range(float[] field)
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var value in field)
        {
            min = MathF.Min(min, value);
            max = MathF.Max(max, value);
        }

        return (min, max);
    }

    /// <summary>
    /// Floor keeps the pattern repeating below zero: -0.25 gives 0.75, where a remainder would give
    /// -0.25.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fract(float x) => x - MathF.Floor(x);

    /// <summary>
    /// Mixes a lattice point and seed into a repeatable value from 0 to just below 1. The
    /// arithmetic relies on wrapping, also for negative coordinates. The top 24 bits are kept
    /// because a float holds that many exactly. Changing a constant changes all noise and grain
    /// masks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Hash(int x, int y, uint seed)
    {
        unchecked
        {
            var h = ((uint)x * 0x8DA6B343u) ^ ((uint)y * 0xD8163841u) ^ (seed * 0xCB1AB31Fu);
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return (h >> 8) * (1f / 16777216f);
        }
    }

    /// <summary>
    /// Blends the hashes of the four surrounding lattice points. Neighbouring cells share corners,
    /// so the result has no jumps and stays within 0..1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float ValueNoise(float x, float y, uint seed)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        // The weight is flat at both ends (0.25 gives 0.156, 0.5 gives 0.5), which hides creases
        // along the cell borders.
        var sx = fx * fx * (3f - (2f * fx));
        var sy = fy * fy * (3f - (2f * fy));
        var a = Hash(xi, yi, seed);
        var b = Hash(xi + 1, yi, seed);
        var c = Hash(xi, yi + 1, seed);
        var d = Hash(xi + 1, yi + 1, seed);
        var top = a + ((b - a) * sx);
        var bottom = c + ((d - c) * sx);
        return top + ((bottom - top) * sy);
    }

    /// <summary>
    /// Sums octaves of halving weight and divides by the total, 0.875 for three, to stay within
    /// 0..1. It needs at least one octave.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fbm(float x, float y, int octaves, uint seed)
    {
        var sum = 0f;
        var amplitude = 0.5f;
        var total = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += amplitude * ValueNoise(x, y, seed + (uint)i);
            total += amplitude;
            // A factor slightly off 2, with a shift, keeps the lattices of successive octaves from
            // lining up.
            x = (x * 2.03f) + 17.1f;
            y = (y * 2.03f) + 5.3f;
            amplitude *= 0.5f;
        }

        return sum / total;
    }

    /// <summary>
    /// Fill and FillSmooth take shapes as structs, so the JIT compiles a loop for each and can
    /// inline At. Fill calls At from several threads, so it must depend only on its arguments and
    /// the shape's fields.
    /// </summary>
    private interface IShape
    {
        float At(float u, float v, float x, float y);
    }

    /// <summary>
    /// Slopes may be negative: du = -1 runs from 0 down to -1, which Quantize stretches to 255 down
    /// to 0.
    /// </summary>
    private readonly struct Ramp(float du, float dv, float offset) : IShape
    {
        public float At(float u, float v, float x, float y) => offset + (du * u) + (dv * v);
    }

    /// <summary>
    /// Each band rises across its width, then falls back to the next band's start within
    /// <paramref name="fall"/> of a period: a sudden drop, interpolated between texels, would put
    /// the border between two bands in steps of a texel; a steep ramp a texel and a half wide keeps
    /// it a straight line that barely moves while the bands open.
    /// </summary>
    private readonly struct Stripes(float du, float dv, float count, float stripeShare, float sweepShare, float fall) : IShape
    {
        /// <summary>A texel and a half across the bands, in periods of the pattern.</summary>
        public static float Fall(Grid grid, float du, float dv, float count)
        {
            var perTexelU = du / Math.Max(1, grid.Width - 1);
            var perTexelV = dv / Math.Max(1, grid.Height - 1);
            return Math.Min(0.5f, 1.5f * count * MathF.Sqrt((perTexelU * perTexelU) + (perTexelV * perTexelV)));
        }

        public float At(float u, float v, float x, float y)
        {
            var d = (u * du) + (v * dv);
            var rise = Fract(d * count);
            var saw = rise < 1f - fall ? rise : (1f - fall) * (1f - rise) / fall;
            return (stripeShare * saw) + (sweepShare * d);
        }
    }

    private readonly struct Dots(float cells, float dotShare, float sweepShare) : IShape
    {
        public float At(float u, float v, float x, float y)
        {
            var cx = Fract(x * cells) - 0.5f;
            var cy = Fract(y * cells) - 0.5f;
            // A cell's corner is 0.7071 from its centre, so the division brings the distance to
            // 0..1.
            var dist = MathF.Sqrt((cx * cx) + (cy * cy)) / 0.7072f;
            return (dotShare * dist) + (sweepShare * (u + v) * 0.5f);
        }
    }

    /// <summary>Fractal noise; with a warp, seen through two more noises (the next two seeds) that shift it.</summary>
    private readonly struct Noise(float frequency, int octaves, uint seed, float warp) : IShape
    {
        public float At(float u, float v, float x, float y)
        {
            if (warp == 0f)
            {
                return Fbm(x * frequency, y * frequency, octaves, seed);
            }

            // The differing offsets keep the two shifts from being alike. The picture itself
            // starts at seed + 2, so even a tiny warp gives another picture than none.
            var warpX = Fbm((x * warp) + 5.2f, (y * warp) + 1.3f, 2, seed);
            var warpY = Fbm((x * warp) + 9.7f, (y * warp) + 4.1f, 2, seed + 1);
            return Fbm((x * frequency) + (warpX * warp), (y * frequency) + (warpY * warp), octaves, seed + 2);
        }
    }

    /// <summary>
    /// Undoes the division by Scale to get the pixel's column and row back. Rounding matters: a
    /// product just under a whole number would otherwise repeat its neighbour's value.
    /// </summary>
    private readonly struct Grain(float scale, uint seed) : IShape
    {
        public float At(float u, float v, float x, float y) => Hash((int)MathF.Round(x * scale), (int)MathF.Round(y * scale), seed);
    }

    private readonly struct Ripples(float cx, float cy, float halfDiagonal, float rings, float radiusShare, float waveShare) : IShape
    {
        public float At(float u, float v, float x, float y)
        {
            var dx = x - cx;
            var dy = y - cy;
            // 0 at the centre and 1 at the top left corner, so the wave runs through the given
            // number of rings between them.
            var r = MathF.Sqrt((dx * dx) + (dy * dy)) / halfDiagonal;
            var wave = 0.5f + (0.5f * MathF.Sin(r * MathF.PI * 2f * rings));
            return (radiusShare * r) + (waveShare * wave);
        }
    }

    /// <summary>Mask geometry: pixel size and the unit (the shorter side) that keeps shapes round.</summary>
    private readonly record struct Grid(int Width, int Height)
    {
        /// <summary>
        /// For 1920 x 1080 this is 1080, so x runs to about 1.78 and y to 1, and the half diagonal
        /// is about 1.02.
        /// </summary>
        public float Scale => Math.Max(1, Math.Min(Width, Height));

        public float MaxX => Width / Scale;

        public float MaxY => Height / Scale;

        public float HalfDiagonal => MathF.Max(1e-6f, 0.5f * MathF.Sqrt((MaxX * MaxX) + (MaxY * MaxY)));
    }
}
