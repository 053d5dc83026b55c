using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Effects;

/// <summary>
/// One effect of the pack attached to the picture's object: its kind (found by identifier) and
/// typed parameters starting at the pack's defaults. While attached, the picture is drawn
/// through the kind's shader (see <see cref="PictureEffectRenderer"/>).
/// </summary>
public sealed class ImageEffect : Component
{
    private readonly float[] _values;

    public ImageEffect(ImageEffectKind kind)
    {
        Kind = kind ?? throw new ArgumentNullException(nameof(kind));
        _values = kind.Parameters.Select(p => p.Default).ToArray();
    }

    public ImageEffectKind Kind { get; }

    public string Id => Kind.Id;

    /// <summary>Attaches a new effect of the kind with this identifier to the object.</summary>
    public static ImageEffect Attach(SceneObject target, string id)
    {
        ArgumentNullException.ThrowIfNull(target);
        var kind = ImageEffectCatalog.Find(id) ?? throw new ArgumentException("no effect kind " + id, nameof(id));
        return target.AddComponent(new ImageEffect(kind));
    }

    /// <summary>The attached effect whose kind has this identifier, or null.</summary>
    public static ImageEffect? Find(SceneObject target, string? id)
    {
        ArgumentNullException.ThrowIfNull(target);
        return id is null ? null : target.GetComponents<ImageEffect>().FirstOrDefault(e => e.Id == id);
    }

    public float Get(string name) => _values[IndexOf(name)];

    public void Set(string name, float value) => _values[IndexOf(name)] = value;

    public void Set(string name, bool on)
    {
        var i = IndexOf(name);
        if (Kind.Parameters[i].Type != EffectParameterType.Switch)
        {
            throw new ArgumentException($"{Kind.Id}.{name} is not an on/off switch", nameof(name));
        }

        _values[i] = on ? 1f : 0f;
    }

    public bool IsOn(string name) => Get(name) >= 0.5f;

    /// <summary>The share of the picture, from the top, that the effect leaves as it is (0 when it changes all of it).</summary>
    public float PlainTop => Math.Clamp(Kind.PlainTop?.Invoke(_values) ?? 0f, 0f, 1f);

    /// <summary>Sets every parameter and the time on the shader.</summary>
    internal void Apply(IShader shader, float time, float width, float height)
    {
        shader.SetFloat("uTime", time);
        shader.SetVector2("uResolution", width, height);
        for (var i = 0; i < _values.Length; i++)
        {
            shader.SetFloat(Kind.Parameters[i].UniformName, _values[i]);
        }
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < Kind.Parameters.Count; i++)
        {
            if (Kind.Parameters[i].Name == name)
            {
                return i;
            }
        }

        throw new ArgumentException($"{Kind.Id} has no parameter {name}", nameof(name));
    }
}
