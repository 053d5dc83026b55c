using Raylib_cs;
using PhotoReel.Platform.Scene;

using PhotoReel.Platform.Effects;

namespace PhotoReel.Desktop;

/// <summary>
/// A compiled image-effect shader with its parameter values. Needs a GL context (after InitWindow);
/// create, set and dispose on the render thread. Values are sent as they are set (so set them, and the
/// time, before BeginShaderMode), and drawing is just BeginShaderMode(Shader) around the picture's
/// render texture drawn with the usual flipped source rectangle (0, 0, w, -h).
/// </summary>
public sealed class ImageEffectShader : IDisposable
{
    private readonly int[] _locations;
    private readonly float[] _values;
    private readonly int _timeLocation;
    private readonly int _resolutionLocation;
    private readonly CatalogShader _shader;

    public ImageEffectShader(ImageEffectKind kind, Log log)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(log);
        Kind = kind;
        _shader = new CatalogShader(kind.ShaderFile);
        if (!IsValid)
        {
            log.Error($"Image effect {kind.Id}: shader {kind.ShaderFile} did not compile; drawing the picture without it.");
        }

        _timeLocation = _shader.Location("uTime");
        _resolutionLocation = _shader.Location("uResolution");
        _locations = new int[kind.Parameters.Count];
        _values = new float[kind.Parameters.Count];
        for (var i = 0; i < _locations.Length; i++)
        {
            _locations[i] = _shader.Location(kind.Parameters[i].UniformName);
        }

        ResetParameters();
        SetResolution(720, 1280);
    }

    public ImageEffectKind Kind { get; }

    /// <summary>The shader to pass to BeginShaderMode; raylib's default shader when this one did not compile.</summary>
    public Shader Shader => _shader.Shader;

    /// <summary>False when the source failed to compile.</summary>
    public bool IsValid => _shader.IsValid;

    /// <summary>Sets a parameter by catalogue name.</summary>
    /// <exception cref="ArgumentException">The effect has no such parameter.</exception>
    public void SetParameter(string name, float value)
    {
        var index = IndexOf(name);
        _values[index] = value;
        _shader.SetFloat(_locations[index], value);
    }

    public void SetParameter(string name, bool on) => SetParameter(name, on ? 1f : 0f);

    public float GetParameter(string name) => _values[IndexOf(name)];

    /// <summary>Puts every parameter back to its catalogue default.</summary>
    public void ResetParameters()
    {
        for (var i = 0; i < _values.Length; i++)
        {
            _values[i] = Kind.Parameters[i].Default;
            _shader.SetFloat(_locations[i], _values[i]);
        }
    }

    /// <summary>Effect time in seconds; animated effects move with it.</summary>
    public void SetTime(float seconds) => _shader.SetFloat(_timeLocation, seconds);

    /// <summary>Size of the picture in pixels (shapes such as blocks, grains and blades are sized by it).</summary>
    public void SetResolution(float width, float height) =>
        _shader.SetValue(_resolutionLocation, new System.Numerics.Vector2(width, height), ShaderUniformDataType.Vec2);

    public void Dispose() => _shader.Dispose();

    private int IndexOf(string name)
    {
        ObjectDisposedException.ThrowIf(_shader.IsDisposed, this);
        for (var i = 0; i < Kind.Parameters.Count; i++)
        {
            if (string.Equals(Kind.Parameters[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        throw new ArgumentException($"Effect {Kind.Id} has no parameter \"{name}\".", nameof(name));
    }
}
