using System.Collections.ObjectModel;
using System.Runtime.CompilerServices;

namespace PhotoReel.Platform.Effects;

/// <summary>
/// The greyscale masks of the transition themes, made by code. A pixel of the outgoing slide stays
/// while its mask value is below the transition factor, so as the factor falls from 1 to 0 the
/// brightest parts go first: "RightLeft CutOff" wipes from the right edge to the left, "UpDown
/// CutOff" from the top down, and their "flip" twins the other way.
/// </summary>
public static class TransitionMasks
{
    public const int FadeStyle = 0;
    public const int CutOffStyle = 1;
    public const int DissolveStyle = 2;

    private static readonly ReadOnlyCollection<string> Names = Array.AsReadOnly(
    [
        "Simple CutOff",
        "Abstract CutOff",
        "Line CutOff",
        "Dotted CutOff",
        "Simple Dissolve",
        "Tiny Dissolve",
        "Water Dissolve",
        "Simple Fade",
        "RightLeft CutOff",
        "RightLeft CutOff flip",
        "UpDown CutOff",
        "UpDown CutOff flip",
    ]);

    /// <summary>Every theme with a mask, in a stable order.</summary>
    public static IReadOnlyList<string> ThemeNames => Names;

    /// <summary>
    /// The mask of a theme (name matched ignoring case): <paramref name="width"/> x <paramref name="height"/>
    /// bytes, top row first, 0 = shown longest, 255 = gone first. The same arguments always give the same bytes.
    /// </summary>
    /// <exception cref="ArgumentException">Unknown theme.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A size below 1.</exception>
    public static byte[] Make(string themeName, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var theme = Canonical(themeName);
        var field = new float[width * height];
        var grid = new Grid(width, height);
        switch (theme)
        {
            case "Simple CutOff":
                Fill(field, grid, default(Diagonal));
                break;
            case "Abstract CutOff":
                FillSmooth(field, grid, default(Blotches));
                Equalize(field);
                break;
            case "Line CutOff":
                Fill(field, grid, default(Stripes));
                break;
            case "Dotted CutOff":
                Fill(field, grid, default(Dots));
                break;
            case "Simple Dissolve":
                FillSmooth(field, grid, default(SmoothNoise));
                Equalize(field);
                break;
            case "Tiny Dissolve":
                Fill(field, grid, new FineNoise(grid.Scale));
                Equalize(field);
                break;
            case "Water Dissolve":
                Fill(field, grid, new Ripples(grid.MaxX * 0.5f, grid.MaxY * 0.5f, grid.HalfDiagonal));
                Equalize(field);
                break;
            case "Simple Fade":
                Array.Fill(field, 128f / 255f);
                return Quantize(field, stretch: false);
            case "RightLeft CutOff":
                Fill(field, grid, new Ramp(1f, 0f, 0f));
                break;
            case "RightLeft CutOff flip":
                Fill(field, grid, new Ramp(-1f, 0f, 1f));
                break;
            case "UpDown CutOff":
                Fill(field, grid, new Ramp(0f, -1f, 1f));
                break;
            case "UpDown CutOff flip":
                Fill(field, grid, new Ramp(0f, 1f, 0f));
                break;
            default:
                throw new InvalidOperationException(theme);
        }

        return Quantize(field, stretch: true);
    }

    /// <summary>The shader style of a theme: <see cref="FadeStyle"/>, <see cref="CutOffStyle"/> or <see cref="DissolveStyle"/>.</summary>
    /// <exception cref="ArgumentException">Unknown theme.</exception>
    public static int StyleFor(string themeName)
    {
        var theme = Canonical(themeName);
        if (theme.Contains("Dissolve", StringComparison.Ordinal))
        {
            return DissolveStyle;
        }

        return theme.Contains("CutOff", StringComparison.Ordinal) ? CutOffStyle : FadeStyle;
    }

    private static string Canonical(string themeName)
    {
        ArgumentNullException.ThrowIfNull(themeName);
        foreach (var name in Names)
        {
            if (string.Equals(name, themeName.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                return name;
            }
        }

        throw new ArgumentException($"No transition mask for theme \"{themeName}\".", nameof(themeName));
    }

    /// <summary>Fills the field from the shape: u, v in [0, 1] across the mask; x, y the same in units of the shorter side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fill<TShape>(float[] field, Grid grid, TShape shape)
        where TShape : struct, IShape
    {
        // Masks are made once at start, so this runs cold: optimised at once, rows split over cores.
        var chunks = Math.Clamp(Environment.ProcessorCount, 1, 8);
        var rowsPerChunk = (grid.Height + chunks - 1) / chunks;
        Parallel.For(0, chunks, chunk =>
        {
            var end = Math.Min(grid.Height, (chunk + 1) * rowsPerChunk);
            for (var row = chunk * rowsPerChunk; row < end; row++)
            {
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
        var step = Math.Max(1, (int)grid.Scale / 64);
        if (step == 1)
        {
            Fill(field, grid, shape);
            return;
        }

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
        if (max <= min)
        {
            return;
        }

        var counts = new int[bins];
        var scale = (bins - 1) / (max - min);
        foreach (var value in field)
        {
            counts[(int)((value - min) * scale)]++;
        }

        var cdf = new float[bins];
        var running = 0;
        for (var i = 0; i < bins; i++)
        {
            cdf[i] = (running + (counts[i] * 0.5f)) / field.Length;
            running += counts[i];
        }

        for (var i = 0; i < field.Length; i++)
        {
            field[i] = cdf[(int)((field[i] - min) * scale)];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[] Quantize(float[] field, bool stretch)
    {
        var (min, max) = stretch ? Range(field) : (0f, 1f);
        var span = max > min ? max - min : 1f;
        var bytes = new byte[field.Length];
        for (var i = 0; i < field.Length; i++)
        {
            var value = (field[i] - min) / span;
            bytes[i] = (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
        }

        return bytes;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fract(float x) => x - MathF.Floor(x);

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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float ValueNoise(float x, float y, uint seed)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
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
            x = (x * 2.03f) + 17.1f;
            y = (y * 2.03f) + 5.3f;
            amplitude *= 0.5f;
        }

        return sum / total;
    }

    private interface IShape
    {
        float At(float u, float v, float x, float y);
    }

    private readonly struct Diagonal : IShape
    {
        public float At(float u, float v, float x, float y) => (u + v) * 0.5f;
    }

    private readonly struct Ramp(float du, float dv, float offset) : IShape
    {
        public float At(float u, float v, float x, float y) => offset + (du * u) + (dv * v);
    }

    /// <summary>Diagonal bands that open one after another.</summary>
    private readonly struct Stripes : IShape
    {
        public float At(float u, float v, float x, float y)
        {
            var d = (u * 0.8f) + (v * 0.6f);
            return (0.7f * Fract(d * 7.0f)) + (0.3f * d);
        }
    }

    /// <summary>A grid of dots that grow from their centres, the top-left ones first.</summary>
    private readonly struct Dots : IShape
    {
        public float At(float u, float v, float x, float y)
        {
            const float cells = 9f;
            var cx = Fract(x * cells) - 0.5f;
            var cy = Fract(y * cells) - 0.5f;
            var dist = MathF.Sqrt((cx * cx) + (cy * cy)) / 0.7072f;
            return (0.75f * dist) + (0.25f * (u + v) * 0.5f);
        }
    }

    /// <summary>Organic blotches: noise seen through a noise warp.</summary>
    private readonly struct Blotches : IShape
    {
        public float At(float u, float v, float x, float y)
        {
            var warpX = Fbm((x * 2.2f) + 5.2f, (y * 2.2f) + 1.3f, 2, 11u);
            var warpY = Fbm((x * 2.2f) + 9.7f, (y * 2.2f) + 4.1f, 2, 12u);
            return Fbm((x * 3.0f) + (warpX * 2.2f), (y * 3.0f) + (warpY * 2.2f), 3, 13u);
        }
    }

    private readonly struct SmoothNoise : IShape
    {
        public float At(float u, float v, float x, float y) => Fbm(x * 5f, y * 5f, 3, 21u);
    }

    /// <summary>One random value per pixel.</summary>
    private readonly struct FineNoise(float scale) : IShape
    {
        public float At(float u, float v, float x, float y) => Hash((int)MathF.Round(x * scale), (int)MathF.Round(y * scale), 31u);
    }

    /// <summary>Concentric waves around the centre, opening outward.</summary>
    private readonly struct Ripples(float cx, float cy, float halfDiagonal) : IShape
    {
        public float At(float u, float v, float x, float y)
        {
            var dx = x - cx;
            var dy = y - cy;
            var r = MathF.Sqrt((dx * dx) + (dy * dy)) / halfDiagonal;
            var wave = 0.5f + (0.5f * MathF.Sin(r * MathF.PI * 2f * 6f));
            return (0.72f * r) + (0.28f * wave);
        }
    }

    /// <summary>Mask geometry: pixel size and the unit (the shorter side) that keeps shapes round.</summary>
    private readonly record struct Grid(int Width, int Height)
    {
        public float Scale => Math.Max(1, Math.Min(Width, Height));

        public float MaxX => Width / Scale;

        public float MaxY => Height / Scale;

        public float HalfDiagonal => MathF.Max(1e-6f, 0.5f * MathF.Sqrt((MaxX * MaxX) + (MaxY * MaxY)));
    }
}
