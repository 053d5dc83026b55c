namespace PhotoReel.Platform.Effects;

/// <summary>One tunable value of an image effect, bound to the shader uniform <c>u_&lt;Name&gt;</c>.</summary>
public sealed class EffectParameter
{
    public EffectParameter(string name, EffectParameterType type, float defaultValue)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        Type = type;
        Default = defaultValue;
    }

    public string Name { get; }

    public EffectParameterType Type { get; }

    public float Default { get; }

    /// <summary>The uniform the value goes to.</summary>
    public string UniformName => "u_" + Name;

    public static EffectParameter Float(string name, float defaultValue) => new(name, EffectParameterType.Float, defaultValue);

    public static EffectParameter Switch(string name, bool defaultValue) => new(name, EffectParameterType.Switch, defaultValue ? 1f : 0f);

    public override string ToString() => $"{Name}={Default}";
}
