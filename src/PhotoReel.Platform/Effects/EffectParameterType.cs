namespace PhotoReel.Platform.Effects;

/// <summary>How an effect parameter is edited and bound. Both are passed to the shader as a float.</summary>
public enum EffectParameterType
{
    Float,

    /// <summary>An on/off switch, bound as 0 or 1.</summary>
    Switch,
}
