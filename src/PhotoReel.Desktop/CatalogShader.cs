using Raylib_cs;

using PhotoReel.Platform.Effects;

namespace PhotoReel.Desktop;

/// <summary>
/// A fragment shader from the effect catalogue with its uniform uploads. When it does not compile it
/// stands in as raylib's default shader and every upload is a no-op, so callers need not check.
/// </summary>
internal sealed class CatalogShader : IDisposable
{
    private Shader _shader;

    public CatalogShader(string shaderFile)
    {
        _shader = Raylib.LoadShaderFromMemory(null, ImageEffectCatalog.LoadShaderSource(shaderFile));
        IsValid = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
    }

    /// <summary>The shader to pass to BeginShaderMode; raylib's default shader when this one did not compile.</summary>
    public Shader Shader => IsValid ? _shader : DefaultShader();

    /// <summary>False when the source failed to compile.</summary>
    public bool IsValid { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>The uniform's location, or -1 when it is missing or the shader did not compile.</summary>
    public int Location(string uniform) => IsValid ? Raylib.GetShaderLocation(_shader, uniform) : -1;

    public void SetFloat(int location, float value) => SetValue(location, value, ShaderUniformDataType.Float);

    public void SetValue<T>(int location, T value, ShaderUniformDataType type)
        where T : unmanaged
    {
        if (IsValid && location >= 0)
        {
            Raylib.SetShaderValue(_shader, location, value, type);
        }
    }

    public void SetTexture(int location, Texture2D texture)
    {
        if (IsValid && location >= 0)
        {
            Raylib.SetShaderValueTexture(_shader, location, texture);
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        if (IsValid)
        {
            Raylib.UnloadShader(_shader);
        }

        _shader = default;
    }

    private static unsafe Shader DefaultShader() => new() { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
}
