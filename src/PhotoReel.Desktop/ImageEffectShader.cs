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
    private Shader _shader;
    private bool _disposed;

    public ImageEffectShader(ImageEffectKind kind, Log log)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(log);
        Kind = kind;
        _shader = Raylib.LoadShaderFromMemory(null, ImageEffectCatalog.LoadShaderSource(kind.ShaderFile));
        IsValid = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            log.Error($"Image effect {kind.Id}: shader {kind.ShaderFile} did not compile; drawing the picture without it.");
        }

        _timeLocation = Location("uTime");
        _resolutionLocation = Location("uResolution");
        _locations = new int[kind.Parameters.Count];
        _values = new float[kind.Parameters.Count];
        for (var i = 0; i < _locations.Length; i++)
        {
            _locations[i] = Location(kind.Parameters[i].UniformName);
        }

        ResetParameters();
        SetResolution(720, 1280);
    }

    public ImageEffectKind Kind { get; }

    /// <summary>The shader to pass to BeginShaderMode; raylib's default shader when this one did not compile.</summary>
    public Shader Shader => IsValid ? _shader : DefaultShader();

    /// <summary>False when the source failed to compile.</summary>
    public bool IsValid { get; }

    /// <summary>Sets a parameter by catalogue name.</summary>
    /// <exception cref="ArgumentException">The effect has no such parameter.</exception>
    public void SetParameter(string name, float value)
    {
        var index = IndexOf(name);
        _values[index] = value;
        Upload(_locations[index], value);
    }

    public void SetParameter(string name, bool on) => SetParameter(name, on ? 1f : 0f);

    public float GetParameter(string name) => _values[IndexOf(name)];

    /// <summary>Puts every parameter back to its catalogue default.</summary>
    public void ResetParameters()
    {
        for (var i = 0; i < _values.Length; i++)
        {
            _values[i] = Kind.Parameters[i].Default;
            Upload(_locations[i], _values[i]);
        }
    }

    /// <summary>Effect time in seconds; animated effects move with it.</summary>
    public void SetTime(float seconds) => Upload(_timeLocation, seconds);

    /// <summary>Size of the picture in pixels (shapes such as blocks, grains and blades are sized by it).</summary>
    public void SetResolution(float width, float height)
    {
        if (IsValid && _resolutionLocation >= 0)
        {
            Raylib.SetShaderValue(_shader, _resolutionLocation, new System.Numerics.Vector2(width, height), ShaderUniformDataType.Vec2);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (IsValid)
        {
            Raylib.UnloadShader(_shader);
        }

        _shader = default;
    }

    private int IndexOf(string name)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (var i = 0; i < Kind.Parameters.Count; i++)
        {
            if (string.Equals(Kind.Parameters[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        throw new ArgumentException($"Effect {Kind.Id} has no parameter \"{name}\".", nameof(name));
    }

    private int Location(string uniform) => IsValid ? Raylib.GetShaderLocation(_shader, uniform) : -1;

    private void Upload(int location, float value)
    {
        if (IsValid && location >= 0)
        {
            Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Float);
        }
    }

    private static unsafe Shader DefaultShader() => new() { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
}
