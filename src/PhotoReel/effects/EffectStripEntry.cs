using PhotoReel.Platform.Graphics;

namespace PhotoReel.Effects;

/// <summary>
/// One button of the effect strip: the control's name (the effect's identifier), its caption and
/// swatch, the controller's field for its highlight frame and the controller's method it calls.
/// </summary>
public sealed record EffectStripEntry(string Id, string Caption, Color Swatch, EffectBorderField Border, Action<EffectsController> Press)
{
    /// <summary>The 26 effects in the strip's order (the controller's border order), then the button that removes the effect.</summary>
    public static IReadOnlyList<EffectStripEntry> All { get; } =
    [
        new("fourGradients", "Gradient", Color.FromHex(0xB26BFF), c => ref c.dGradientBorder, c => c.Start4DGradient()),
        new("colorRgb", "Color", Color.FromHex(0xFF6B6B), c => ref c.colorBorder, c => c.StartColor()),
        new("compression", "Pixel", Color.FromHex(0x6BA8FF), c => ref c.compressionBorder, c => c.StartCompressionFx()),
        new("distortion", "Wave", Color.FromHex(0x4ED6C4), c => ref c.distortionBorder, c => c.StartFxDistortion()),
        new("fire", "Fire", Color.FromHex(0xFF7A2E), c => ref c.fireBorder, c => c.StartFire()),
        new("frozen", "Frozen", Color.FromHex(0xA8E4FF), c => ref c.frozenBorder, c => c.StartFrozen()),
        new("ghost", "Ghost", Color.FromHex(0xC9CED8), c => ref c.ghostBorder, c => c.StartGhost()),
        new("gold", "Gold", Color.FromHex(0xE8B931), c => ref c.goldBorder, c => c.StartGoldFx()),
        new("grass", "Grass", Color.FromHex(0x5CC45A), c => ref c.grassBorder, c => c.StartGrassFx()),
        new("heat", "Heat", Color.FromHex(0xFF9A4A), c => ref c.heatBorder, c => c.StartHeatFx()),
        new("ice", "Ice", Color.FromHex(0x7FD3FF), c => ref c.iceBorder, c => c.StartFxIce()),
        new("lightning", "Flash", Color.FromHex(0xF5F17A), c => ref c.lighteningBorder, c => c.StartLightning()),
        new("lightningBolt", "Bolt", Color.FromHex(0xB9A7FF), c => ref c.lighteningBoltBorder, c => c.StartLightningBolt()),
        new("liquid", "Liquid", Color.FromHex(0x3FA9F5), c => ref c.liquidBorder, c => c.StartLiquid()),
        new("negative", "Negative", Color.FromHex(0x8A8F99), c => ref c.negativeBorder, c => c.StartNegative()),
        new("noiseAnimated", "Noise", Color.FromHex(0x9C9C9C), c => ref c.noiseBorder, c => c.StartNoiseAnimated()),
        new("offset", "Offset", Color.FromHex(0xF57FD0), c => ref c.offsetBorder, c => c.StartFxOffset()),
        new("plasmaRainbowColor", "Rainbow", Color.FromHex(0xFF5FA2), c => ref c.rainbowBorder, c => c.StartPlasmaRainbow()),
        new("sand", "Sand", Color.FromHex(0xD9B47A), c => ref c.sandBorder, c => c.StartSandFx()),
        new("sepia", "Sepia", Color.FromHex(0xB08D5B), c => ref c.sepiaBorder, c => c.StartSepia()),
        new("shinyReflect", "Shiny", Color.FromHex(0xF0F4FF), c => ref c.shinyBorder, c => c.StartShinyReflect()),
        new("stone", "Stone", Color.FromHex(0x8C8C84), c => ref c.stoneBorder, c => c.StartStoneFx()),
        new("teleportation", "Teleport", Color.FromHex(0x58F0FF), c => ref c.teleportrationBorder, c => c.StartTeleportation()),
        new("waterAndBackground", "Water", Color.FromHex(0x2F8FE0), c => ref c.waterBorder, c => c.StartWaterAndBackground()),
        new("waterfall", "Waterfall", Color.FromHex(0x6FC3E8), c => ref c.waterfallBorder, c => c.StartWaterfall()),
        new("wood", "Wood", Color.FromHex(0x9B6A3C), c => ref c.woodBorder, c => c.StartWoodFx()),
        new("none", "None", Color.FromHex(0x3A3F4B), c => ref c.noneBorder, c => c.SelectNone()),
    ];
}
