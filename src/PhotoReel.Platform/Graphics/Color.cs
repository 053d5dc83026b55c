/*
 * Makes colours from bytes or a packed number, and derives new ones by replacing or scaling alpha.
 * R, G and B stay untouched then, as straight alpha requires.
 */
namespace PhotoReel.Platform.Graphics;

/// <summary>A colour with straight alpha, each channel 0..1 (alpha may go above 1; drawing clamps it).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);

    public static Color Black => new(0, 0, 0, 1);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Red is the high byte of the low 24 bits; bits above them are ignored. 0xFF8000 gives 1,
    /// 0.502, 0.
    /// </summary>
    public static Color FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Color WithAlpha(float a) => this with { A = a };

    public Color Times(float alpha) => this with { A = A * alpha };
}
