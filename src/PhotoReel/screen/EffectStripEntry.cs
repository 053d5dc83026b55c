using PhotoReel.Platform.Graphics;

namespace PhotoReel.Screen;

/// <summary>One button of the effect strip: the control's name (the effect's identifier), its caption and swatch.</summary>
public sealed record EffectStripEntry(string Id, string Caption, string BorderName, Color Swatch)
{
    /// <summary>The 26 effects in the strip's order, then the button that removes the effect.</summary>
    public static IReadOnlyList<EffectStripEntry> All { get; } = new EffectStripEntry[]
    {
        new("fourGradients", "Gradient", "dGradientBorder", Color.FromHex(0xB26BFF)),
        new("colorRgb", "Color", "colorBorder", Color.FromHex(0xFF6B6B)),
        new("compression", "Pixel", "compressionBorder", Color.FromHex(0x6BA8FF)),
        new("distortion", "Wave", "distortionBorder", Color.FromHex(0x4ED6C4)),
        new("fire", "Fire", "fireBorder", Color.FromHex(0xFF7A2E)),
        new("frozen", "Frozen", "frozenBorder", Color.FromHex(0xA8E4FF)),
        new("ghost", "Ghost", "ghostBorder", Color.FromHex(0xC9CED8)),
        new("gold", "Gold", "goldBorder", Color.FromHex(0xE8B931)),
        new("grass", "Grass", "grassBorder", Color.FromHex(0x5CC45A)),
        new("heat", "Heat", "heatBorder", Color.FromHex(0xFF9A4A)),
        new("ice", "Ice", "iceBorder", Color.FromHex(0x7FD3FF)),
        new("lightning", "Flash", "lighteningBorder", Color.FromHex(0xF5F17A)),
        new("lightningBolt", "Bolt", "lighteningBoltBorder", Color.FromHex(0xB9A7FF)),
        new("liquid", "Liquid", "liquidBorder", Color.FromHex(0x3FA9F5)),
        new("negative", "Negative", "negativeBorder", Color.FromHex(0x8A8F99)),
        new("noiseAnimated", "Noise", "noiseBorder", Color.FromHex(0x9C9C9C)),
        new("offset", "Offset", "offsetBorder", Color.FromHex(0xF57FD0)),
        new("plasmaRainbowColor", "Rainbow", "rainbowBorder", Color.FromHex(0xFF5FA2)),
        new("sand", "Sand", "sandBorder", Color.FromHex(0xD9B47A)),
        new("sepia", "Sepia", "sepiaBorder", Color.FromHex(0xB08D5B)),
        new("shinyReflect", "Shiny", "shinyBorder", Color.FromHex(0xF0F4FF)),
        new("stone", "Stone", "stoneBorder", Color.FromHex(0x8C8C84)),
        new("teleportation", "Teleport", "teleportrationBorder", Color.FromHex(0x58F0FF)),
        new("waterAndBackground", "Water", "waterBorder", Color.FromHex(0x2F8FE0)),
        new("waterfall", "Waterfall", "waterfallBorder", Color.FromHex(0x6FC3E8)),
        new("wood", "Wood", "woodBorder", Color.FromHex(0x9B6A3C)),
        new("none", "None", "noneBorder", Color.FromHex(0x3A3F4B)),
    };
}
