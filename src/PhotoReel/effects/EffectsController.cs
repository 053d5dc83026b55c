/*
 * Switches a picture between visual effects in answer to the effect strip, whose entries call the
 * public methods here. Each Start method passes Select an effect identifier, its highlight frame
 * and optional parameters; Select takes off the effect remembered by name, moves the highlight and
 * attaches the new one. SelectNone does only the removal and the highlight. The frames come from
 * outside through the public fields, and Light reaches them through EffectStripEntry.All, so they
 * must be filled in before the first press.
 */
using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Effects;

/// <summary>
/// Lays one of the pack's effects over the picture (the object this controller sits on) and
/// marks the chosen button's border; only one effect is on at a time.
/// </summary>
public class EffectsController : Behaviour
{
    /// <summary>
    /// Identifier of the effect attached last, null until the first Select. SelectNone leaves it as
    /// it is, so it can name an effect that is no longer on the picture.
    /// </summary>
    private string? enabledEffectName;
    /// <summary>
    /// Cleared by the first Select only; SelectNone neither reads nor changes it.
    /// </summary>
    private bool isFirstTime = true;
    /// <summary>
    /// The border members must stay writable fields: EffectStripEntry hands each out by ref, which
    /// a property or a readonly field would not allow.
    /// </summary>
    public SceneObject? dGradientBorder;
    public SceneObject? colorBorder;
    public SceneObject? compressionBorder;
    public SceneObject? distortionBorder;
    public SceneObject? fireBorder;
    public SceneObject? frozenBorder;
    public SceneObject? ghostBorder;
    public SceneObject? goldBorder;
    public SceneObject? grassBorder;
    public SceneObject? heatBorder;
    public SceneObject? iceBorder;
    public SceneObject? lighteningBorder;
    public SceneObject? lighteningBoltBorder;
    public SceneObject? liquidBorder;
    public SceneObject? negativeBorder;
    public SceneObject? noiseBorder;
    public SceneObject? offsetBorder;
    public SceneObject? rainbowBorder;
    public SceneObject? sandBorder;
    public SceneObject? sepiaBorder;
    public SceneObject? shinyBorder;
    public SceneObject? stoneBorder;
    public SceneObject? teleportrationBorder;
    public SceneObject? waterBorder;
    public SceneObject? waterfallBorder;
    public SceneObject? woodBorder;
    public SceneObject? noneBorder;

    public void Start4DGradient() => Select("fourGradients", dGradientBorder, e => { e.Set("color1Alpha", 0.5f); e.Set("color2Alpha", 0.5f); e.Set("color3Alpha", 0.5f); e.Set("color4Alpha", 0.5f); });

    /// <summary>
    /// A null setter leaves the effect with the values it has once attached.
    /// </summary>
    public void StartColor() => Select("colorRgb", colorBorder, null);

    public void StartCompressionFx() => Select("compression", compressionBorder, e => { e.Set("strength", 10f); });

    public void StartFxDistortion() => Select("distortion", distortionBorder, e => { e.Set("offsetX", 3f); e.Set("offsetY", 3f); e.Set("autoWaveX", true); e.Set("autoWaveY", true); });

    public void StartFire() => Select("fire", fireBorder, e => { e.Set("value2", 0.35f); });

    public void StartFrozen() => Select("frozen", frozenBorder, e => { e.Set("value1", 0.5f); e.Set("value2", 0.5f); });

    public void StartGhost() => Select("ghost", ghostBorder, null);

    public void StartGoldFx() => Select("gold", goldBorder, null);

    public void StartGrassFx() => Select("grass", grassBorder, e => { e.Set("speed", 1.7f); });

    public void StartHeatFx() => Select("heat", heatBorder, e => { e.Set("speed", 1.3f); e.Set("intensity", 2f); });

    public void StartFxIce() => Select("ice", iceBorder, null);

    public void StartLightning() => Select("lightning", lighteningBorder, e => { e.Set("value1", 40f); });

    public void StartLightningBolt() => Select("lightningBolt", lighteningBoltBorder, e => { e.Set("value1", 40f); });

    public void StartLiquid() => Select("liquid", liquidBorder, e => { e.Set("intensity", 0.5f); e.Set("speed", 0.5f); e.Set("value3", 0.7f); });

    public void StartNegative() => Select("negative", negativeBorder, null);

    public void StartNoiseAnimated() => Select("noiseAnimated", noiseBorder, null);

    public void StartFxOffset() => Select("offset", offsetBorder, e => { e.Set("autoScrollX", true); e.Set("autoScrollY", true); e.Set("scrollSpeedX", 10f); e.Set("scrollSpeedY", 10f); e.Set("zoom", 2f); });

    public void StartPlasmaRainbow() => Select("plasmaRainbowColor", rainbowBorder, e => { e.Set("alpha", 0.8f); e.Set("colorOffset", 1.7f); });

    public void StartSandFx() => Select("sand", sandBorder, null);

    public void StartSepia() => Select("sepia", sepiaBorder, null);

    public void StartShinyReflect() => Select("shinyReflect", shinyBorder, null);

    public void StartStoneFx() => Select("stone", stoneBorder, null);

    public void StartTeleportation() => Select("teleportation", teleportrationBorder, e => { e.Set("amount", 0.3f); });

    public void StartWaterAndBackground() => Select("waterAndBackground", waterBorder, null);

    public void StartWaterfall() => Select("waterfall", waterfallBorder, null);

    public void StartWoodFx() => Select("wood", woodBorder, null);

    public void SelectNone()
    {
        RemoveRemembered();
        Light(noneBorder);
    }

    /// <summary>The step every effect method shares: remove the remembered effect, mark the border, attach, set the parameters.</summary>
    private void Select(string id, SceneObject? border, Action<ImageEffect>? setParameters)
    {
        // Before the first Select this class has attached nothing, so there is nothing to remove.
        if (isFirstTime)
        {
            isFirstTime = false;
            enabledEffectName = id;
        }
        else
        {
            // Must run before the name is overwritten below: going from fire to ice, the lookup
            // still needs "fire". Pressing the same button twice removes its effect and attaches
            // it anew with its parameters.
            RemoveRemembered();
        }

        Light(border);
        enabledEffectName = id;
        var effect = ImageEffect.Attach(SceneObject, id);
        setParameters?.Invoke(effect);
    }

    /// <summary>Walks the border order: activates this one, deactivates each of the others.</summary>
    private void Light(SceneObject? border)
    {
        // The entry list decides which frames are walked, so a new border field needs an entry
        // there to be switched on or off.
        foreach (var b in EffectStripEntry.All.Select(e => e.Border(this)))
        {
            // A frame left null throws here, before Select attaches its effect. With fireBorder
            // passed in, that frame goes on and the other 26 go off, noneBorder among them.
            b!.SetActive(b == border);
        }
    }

    private void RemoveRemembered()
    {
        // Searches the picture by name, as no reference to the effect is kept; without a match
        // nothing is removed.
        if (ImageEffect.Find(SceneObject, enabledEffectName) is { } attached)
        {
            SceneObject.RemoveComponent(attached);
        }
    }
}
