using System.Numerics;
using Raylib_cs;
using PhotoReel.Platform.Scene;

using PhotoReel.Platform.Effects;

namespace PhotoReel.Desktop;

/// <summary>
/// The slide transition shader (Shaders/transition.glsl). Needs a GL context. Per slot and frame:
/// set factor, style and mask rectangle, BeginShaderMode(Shader), <see cref="BindMask"/>, draw the
/// slot's texture, EndShaderMode. Uniforms take effect at once while raylib draws its batch later,
/// so give each slot its own Begin/EndShaderMode pair and set its values before it; raylib also
/// forgets extra samplers after each batch, hence BindMask inside the shader mode.
/// </summary>
public sealed class TransitionShader : IDisposable
{
    private readonly int _factorLocation;
    private readonly int _styleLocation;
    private readonly int _maskLocation;
    private readonly int _maskRectLocation;
    private readonly int _glowLocation;
    private readonly CatalogShader _shader;

    public TransitionShader(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _shader = new CatalogShader("transition.glsl");
        if (!IsValid)
        {
            log.Error("Transition shader did not compile; slides will cut without a transition.");
            return;
        }

        _factorLocation = _shader.Location("u_factor");
        _styleLocation = _shader.Location("u_style");
        _maskLocation = _shader.Location("u_mask");
        _maskRectLocation = _shader.Location("u_maskRect");
        _glowLocation = _shader.Location("u_glowColor");
        SetFactor(1f);
    }

    public Shader Shader => _shader.Shader;

    public bool IsValid => _shader.IsValid;

    /// <summary>1 = the slot fully shown, 0 = gone; clamped.</summary>
    public void SetFactor(float factor) => _shader.SetFloat(_factorLocation, Math.Clamp(factor, 0f, 1f));

    public void SetStyle(TransitionStyle style) => _shader.SetFloat(_styleLocation, (float)style);

    /// <summary>
    /// Texture coordinates of the slot's top-left (u0, v0) and bottom-right (u1, v1) in its texture,
    /// i.e. the source rectangle divided by the texture size. Defaults to the whole texture.
    /// </summary>
    public void SetMaskRect(float u0, float v0, float u1, float v1) =>
        _shader.SetValue(_maskRectLocation, new Vector4(u0, v0, u1, v1), ShaderUniformDataType.Vec4);

    /// <summary>Colour of the dissolve's glowing edge (0..1 each); black means the default warm white.</summary>
    public void SetGlowColor(Vector3 color) => _shader.SetValue(_glowLocation, color, ShaderUniformDataType.Vec3);

    /// <summary>Binds the mask for the current batch; call after BeginShaderMode(Shader).</summary>
    public void BindMask(Texture2D mask) => _shader.SetTexture(_maskLocation, mask);

    /// <summary>Uploads a mask as the shader reads it (<see cref="TransitionMasks.Texels"/>), edges clamped. The caller unloads it.</summary>
    public static Texture2D LoadMaskTexture(MaskRecipe recipe, int width, int height)
    {
        var bytes = TransitionMasks.Texels(TransitionMasks.Make(recipe, width, height));
        Texture2D texture;
        unsafe
        {
            fixed (byte* data = bytes)
            {
                var image = new Image
                {
                    Data = data,
                    Width = width,
                    Height = height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(image);
            }
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Point); // the shader interpolates the packed values itself
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose() => _shader.Dispose();
}
