namespace PhotoReel.Platform.Effects;

/// <summary>One kind of image effect: its fragment shader and the parameters it takes.</summary>
public sealed class ImageEffectKind
{
    public ImageEffectKind(string id, string shaderFile, IReadOnlyList<EffectParameter> parameters, bool animated, bool movesPicture)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        ArgumentException.ThrowIfNullOrWhiteSpace(shaderFile);
        ArgumentNullException.ThrowIfNull(parameters);
        Id = id;
        ShaderFile = shaderFile;
        Parameters = parameters;
        Animated = animated;
        MovesPicture = movesPicture;
    }

    /// <summary>The effect identifier, also the name of its button.</summary>
    public string Id { get; }

    /// <summary>File name of the shader under Effects/Shaders, for <see cref="ImageEffectCatalog.LoadShaderSource"/>.</summary>
    public string ShaderFile { get; }

    public IReadOnlyList<EffectParameter> Parameters { get; }

    /// <summary>True when the result changes with <c>uTime</c>, so the frame must be redrawn every frame.</summary>
    public bool Animated { get; }

    /// <summary>True when the effect displaces picture content rather than only recolouring it.</summary>
    public bool MovesPicture { get; }

    /// <summary>
    /// The share of the picture, from its top, that the shader leaves exactly as it is, given the
    /// parameter values (fire above its flames); null when it changes the whole picture. Software GL
    /// runs every branch of a shader for every pixel, so only a smaller rectangle makes it cheaper.
    /// </summary>
    public Func<IReadOnlyList<float>, float>? PlainTop { get; init; }

    /// <summary>
    /// A shader drawn first, into a target <see cref="FieldScale"/> times smaller than the picture,
    /// for the parts of the effect that vary slowly across it (fire's flames); the main shader reads
    /// it as <c>u_field</c>. Null when the effect has none.
    /// </summary>
    public string? FieldShaderFile { get; init; }

    /// <summary>How many picture pixels across one pixel of the field is.</summary>
    public int FieldScale { get; init; } = 2;

    public EffectParameter? FindParameter(string name)
    {
        foreach (var parameter in Parameters)
        {
            if (string.Equals(parameter.Name, name, StringComparison.Ordinal))
            {
                return parameter;
            }
        }

        return null;
    }

    public override string ToString() => Id;
}
