namespace PhotoReel.Platform.Graphics;

/// <summary>A loaded fragment shader whose uniforms are set by name.</summary>
public interface IShader
{
    bool IsValid { get; }

    void SetFloat(string name, float value);

    void SetVector2(string name, float x, float y);

    void SetVector4(string name, float x, float y, float z, float w);

    /// <summary>Binds a texture to a sampler uniform; slot 0 is the drawn texture itself.</summary>
    void SetTexture(string name, Texture texture, int slot);

    /// <summary>Binds what was drawn into an offscreen target to a sampler uniform.</summary>
    void SetTexture(string name, IRenderTarget target, int slot);
}
