using PhotoReel.Platform.Graphics;

namespace PhotoReel.Screen;

/// <summary>The screen's colours and sizes, in one place.</summary>
public static class Style
{
    public const float FrameWidth = 720;
    public const float FrameHeight = 1280;

    /// <summary>The picture's scale while editing; the export animates it to 1.</summary>
    public const float PreviewScale = 0.6f;

    /// <summary>Top of the picture's preview in the frame.</summary>
    public const float PreviewTop = 92;

    public static Color Background => Color.FromHex(0x101217);

    public static Color Panel => Color.FromHex(0x1A1D24);

    public static Color Tile => Color.FromHex(0x262A33);

    public static Color TileHover => Color.FromHex(0x323744);

    public static Color Accent => Color.FromHex(0xFF4F7A);

    public static Color AccentSoft => Color.FromHex(0xFF4F7A, 0.18f);

    public static Color Text => Color.FromHex(0xF2F3F5);

    public static Color TextDim => Color.FromHex(0x9AA0AC);

    public static Color Track => Color.FromHex(0x3A3F4B);

    public static Color Error => Color.FromHex(0xFF8A80);
}
