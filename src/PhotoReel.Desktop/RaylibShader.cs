/*
 * Lets callers set a loaded shader's uniforms by name. Every setter resolves the name through the
 * location cache and skips a negative location, so a uniform the shader lacks is ignored without
 * an error. Textures go in after the shader is begun, since ending raylib's batch drops them.
 */
using PhotoReel.Platform.Graphics;
using Raylib_cs;

namespace PhotoReel.Desktop;

/// <summary>A fragment shader on raylib; uniform locations are looked up once.</summary>
internal sealed unsafe class RaylibShader : IShader, IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared with the draw context, which disposes it; this class only uploads through it.
    /// </summary>
    private readonly TextureUploads _textures;

    public RaylibShader(TextureUploads textures, Shader shader)
    {
        _textures = textures;
        Shader = shader;
    }

    public Shader Shader { get; }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>
    /// A miss is cached too: raylib gives -1 for an unknown name, and later calls return that
    /// without asking again.
    /// </summary>
    private int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            _locations[name] = loc;
        }

        return loc;
    }

    public void SetFloat(string name, float value)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, &value, ShaderUniformDataType.Float);
        }
    }

    public void SetVector2(string name, float x, float y)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            var v = stackalloc float[2] { x, y };
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
        }
    }

    public void SetVector4(string name, float x, float y, float z, float w)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            var v = stackalloc float[4] { x, y, z, w };
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
        }
    }

    public void SetTexture(string name, Texture texture, int slot)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            Raylib.SetShaderValueTexture(Shader, loc, _textures.Upload(texture));
        }
    }

    public void SetTexture(string name, IRenderTarget target, int slot)
    {
        var loc = Location(name);
        if (loc >= 0)
        {
            // The target's texture is handed over as stored, bottom row first, so v = 0 samples
            // the picture's bottom.
            Raylib.SetShaderValueTexture(Shader, loc, ((RaylibRenderTarget)target).Target.Texture);
        }
    }

    /// <summary>
    /// Frees the shader only, not the textures set on it.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
