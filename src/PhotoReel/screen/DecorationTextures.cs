using PhotoReel.Platform.Graphics;

namespace PhotoReel.Screen;

/// <summary>
/// The decorations' pictures, drawn by code when the screen is built: small RGBA textures that the
/// images stretch with linear filtering, so soft edges stay soft at any size.
/// </summary>
public static class DecorationTextures
{
    /// <summary>A white round glow: opaque core, smooth falloff to nothing at the rim.</summary>
    /// <param name="enlargedOnly">Always drawn larger than its texels: no smaller copies, whose choice costs every pixel.</param>
    public static Texture Glow(int size = 64, float sharpness = 2f, bool enlargedOnly = false) =>
        Make(size, size, enlargedOnly, (u, v) =>
        {
            var r = MathF.Sqrt((u * u) + (v * v));
            return (1f, 1f, 1f, r >= 1f ? 0f : MathF.Pow(1f - r, sharpness));
        });

    /// <summary>
    /// A round glow to be drawn additively at its own size (one texel a pixel): the light it adds
    /// to each channel, in 8-bit steps, with a fixed triangular noise of one step before rounding.
    /// A smooth glow over a dark card spans only a few dozen steps per channel, and rounding each
    /// pixel to the nearest step draws those steps as rings; the noise trades the rings for an even
    /// grain too fine to see. The noise fades out with the glow, so no edge shows where it ends.
    /// </summary>
    public static Texture DitheredGlow(int size, Color light, float sharpness)
    {
        var rgba = new byte[size * size * 4];
        var channels = new[] { light.R * 255f, light.G * 255f, light.B * 255f };
        for (var y = 0; y < size; y++)
        {
            var v = (((y + 0.5f) / size) * 2f) - 1f;
            for (var x = 0; x < size; x++)
            {
                var u = (((x + 0.5f) / size) * 2f) - 1f;
                var r = MathF.Sqrt((u * u) + (v * v));
                var g = r >= 1f ? 0f : MathF.Pow(1f - r, sharpness);
                var i = ((y * size) + x) * 4;
                var noise = TriangularNoise(x, y);
                for (var c = 0; c < 3; c++)
                {
                    var step = channels[c] * g;
                    var grain = Math.Clamp(step, 0f, 1f);
                    rgba[i + c] = (byte)Math.Clamp(MathF.Round(step + (noise * grain)), 0f, 255f);
                }

                rgba[i + 3] = 255;
            }
        }

        return new Texture(size, size, rgba) { Readable = false };
    }

    /// <summary>Noise in -1..1 with a triangular distribution, fixed per pixel (the same picture every time).</summary>
    private static float TriangularNoise(int x, int y)
    {
        static float Uniform(uint h)
        {
            h ^= h >> 16;
            h *= 0x7FEB352D;
            h ^= h >> 15;
            h *= 0x846CA68B;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }

        var seed = ((uint)x * 0x9E3779B1u) ^ ((uint)y * 0x85EBCA77u);
        return Uniform(seed) + Uniform(seed ^ 0xC2B2AE3Du) - 1f;
    }

    /// <summary>A glow that lines the frame's edges and leaves its middle clear, pink at the top to gold at the bottom.</summary>
    public static Texture EdgeGlow(int width = 90, int height = 160) =>
        Make(width, height, enlargedOnly: true, (u, v) =>
        {
            // Distance to the nearest edge in units of the shorter side, so the band is even all round.
            var dx = (1f - MathF.Abs(u)) * width / Math.Min(width, height);
            var dy = (1f - MathF.Abs(v)) * height / Math.Min(width, height);
            var d = Math.Min(dx, dy);
            var a = MathF.Pow(Math.Clamp(1f - (d / 0.27f), 0f, 1f), 1.6f) * 0.72f;
            var t = (v + 1f) * 0.5f;
            return (1f, 0.35f + (0.45f * t), 0.6f - (0.35f * t), a);
        });

    /// <summary>A band brightest along its middle line that fades up and down and toward both ends.</summary>
    public static Texture Band(int width = 128, int height = 32) =>
        Make(width, height, enlargedOnly: true, (u, v) =>
        {
            var across = MathF.Pow(Math.Clamp(1f - MathF.Abs(v), 0f, 1f), 2f);
            var along = Math.Clamp((1f - MathF.Abs(u)) * 4f, 0f, 1f);
            return (1f, 1f, 1f, across * along * 0.55f);
        });

    /// <summary>A vertical light streak: thin, soft at the sides, fading toward both ends.</summary>
    public static Texture Streak(int width = 8, int height = 128) =>
        Make(width, height, enlargedOnly: false, (u, v) =>
        {
            var across = MathF.Pow(Math.Clamp(1f - MathF.Abs(u), 0f, 1f), 1.5f);
            var along = MathF.Sin(MathF.PI * (v + 1f) * 0.5f);
            return (1f, 1f, 1f, across * along * along * 0.7f);
        });

    /// <summary>A small golden disk: a rim, six beads and one bright notch, so its turning shows.</summary>
    public static Texture Disk(int size = 128) =>
        Make(size, size, enlargedOnly: false, (u, v) =>
        {
            var r = MathF.Sqrt((u * u) + (v * v));
            var angle = MathF.Atan2(v, u);
            var px = 2f / size;
            float a = 0f;
            a = Math.Max(a, Ring(r, 0.86f, 0.07f, px));
            a = Math.Max(a, Ring(r, 0.52f, 0.035f, px) * 0.8f);
            a = Math.Max(a, r < 0.18f ? Smooth(0.18f - r, px) : 0f);

            // Six beads on the middle ring and a notch on the rim.
            var sector = MathF.Tau / 6f;
            var nearest = MathF.Round(angle / sector) * sector;
            var bx = 0.68f * MathF.Cos(nearest);
            var by = 0.68f * MathF.Sin(nearest);
            var bead = MathF.Sqrt(((u - bx) * (u - bx)) + ((v - by) * (v - by)));
            a = Math.Max(a, bead < 0.09f ? Smooth(0.09f - bead, px) : 0f);
            var notch = MathF.Sqrt(((u - 0.86f) * (u - 0.86f)) + (v * v));
            var lit = notch < 0.16f ? Smooth(0.16f - notch, px) : 0f;
            var glow = r < 1f ? MathF.Pow(1f - r, 2f) * 0.35f : 0f;
            return (1f, 0.82f + (0.18f * lit), 0.45f + (0.55f * lit), Math.Clamp(Math.Max(Math.Max(a, lit), glow), 0f, 1f));
        });

    /// <summary>A four-pointed sparkle with a round glow behind it.</summary>
    public static Texture Star(int size = 64) =>
        Make(size, size, enlargedOnly: false, (u, v) =>
        {
            var au = MathF.Abs(u);
            var av = MathF.Abs(v);
            var r = MathF.Sqrt((u * u) + (v * v));

            // The points: thin where they reach out, full at the centre.
            var rays = Math.Max(Math.Clamp(1f - (av / (0.16f * (1f - au) + 0.01f)), 0f, 1f) * (1f - au), Math.Clamp(1f - (au / (0.16f * (1f - av) + 0.01f)), 0f, 1f) * (1f - av));
            var halo = r < 1f ? MathF.Pow(1f - r, 3f) * 0.6f : 0f;
            return (1f, 1f, 1f, Math.Clamp(Math.Max(rays, halo), 0f, 1f));
        });

    private static float Ring(float r, float radius, float halfWidth, float px) =>
        Smooth(halfWidth - MathF.Abs(r - radius), px);

    /// <summary>0 outside, 1 inside, a one-pixel soft edge between.</summary>
    private static float Smooth(float inside, float px) => Math.Clamp(inside / px, 0f, 1f);

    /// <summary>Fills a texture from a function of u, v in -1..1 across it (pixel centres) giving straight RGBA.</summary>
    /// <param name="enlargedOnly">
    /// Drawn only larger than its texels (the edge glow, the floor band, the side and corner glows,
    /// in the editing preview too): without smaller copies software GL filters it the same way for
    /// less, since an enlarged texture is read from its full size either way.
    /// </param>
    private static Texture Make(int width, int height, bool enlargedOnly, Func<float, float, (float R, float G, float B, float A)> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var v = (((y + 0.5f) / height) * 2f) - 1f;
            for (var x = 0; x < width; x++)
            {
                var u = (((x + 0.5f) / width) * 2f) - 1f;
                var (r, g, b, a) = pixel(u, v);
                var i = ((y * width) + x) * 4;
                rgba[i] = ToByte(r);
                rgba[i + 1] = ToByte(g);
                rgba[i + 2] = ToByte(b);
                rgba[i + 3] = ToByte(a);
            }
        }

        return new Texture(width, height, rgba, mipmaps: !enlargedOnly) { Readable = false };
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
