/*
 * Holds a fixed table of effect kinds and turns embedded GLSL files into complete shader text. The
 * table is built once, when the class is first used, and effects are then looked up in it by
 * identifier. Loading a shader is a separate path: the named resource is read line by line and
 * each include is expanded in place, recursively, into one shared buffer. Nothing is cached, so
 * every load reads and expands the resources again.
 */
using System.Text;

namespace PhotoReel.Platform.Effects;

/// <summary>
/// The 26 image effects, in button order, and access to their shader sources.
/// Every effect shader reads the picture through common.glsl (<c>pictureUv()</c>, <c>pic(p)</c>:
/// its own render target, or the photos that cover it) and sees <c>uTime</c> (seconds),
/// <c>uResolution</c> (picture size in pixels) and one float uniform <c>u_&lt;name&gt;</c> per parameter.
/// </summary>
public static class ImageEffectCatalog
{
    /// <summary>
    /// Put in front of the bare file name to form the resource name, so "sepia.glsl" is looked up
    /// as "PhotoReel.Shaders.sepia.glsl".
    /// </summary>
    private const string ResourcePrefix = "PhotoReel.Shaders.";

    /// <summary>
    /// The order of entries is the button order, and the order of parameters matters too: an effect
    /// keeps its values in an array by position. The fire entry's PlainTop relies on this, as
    /// values[1] is value2. At its default 0.35 it gives 1 - 0.35 * 2.2 = 0.23, so the top 23%
    /// stays plain; at 0.5 it gives -0.1, which ImageEffect.PlainTop clamps to 0. Inserting a
    /// parameter before value2 would silently change what is read.
    /// </summary>
    private static readonly ImageEffectKind[] Kinds =
    [
        Kind("fourGradients", animated: false, moves: false,
            F("color1Alpha", 1f), F("color2Alpha", 1f), F("color3Alpha", 1f), F("color4Alpha", 1f)),
        Kind("colorRgb", animated: false, moves: false, F("red", 1f), F("green", 0.6f), F("blue", 0.4f)),
        Kind("compression", animated: false, moves: false, F("strength", 10f)),
        Kind("distortion", animated: true, moves: true,
            F("offsetX", 3f), F("offsetY", 3f), S("autoWaveX", true), S("autoWaveY", true)),
        // Above 2.2 flame heights fire.glsl draws the picture as it is.
        new("fire", "fire.glsl", [F("value1", 1f), F("value2", 0.35f), F("value3", 1f), F("value4", 0.5f)], animated: true, movesPicture: false)
        {
            PlainTop = values => 1f - (Math.Clamp(values[1], 0.05f, 1f) * 2.2f),
            FieldShaderFile = "fireField.glsl",
            FieldScale = 4,
        },
        Kind("frozen", animated: true, moves: false, F("value1", 0.5f), F("value2", 0.5f)),
        Kind("ghost", animated: true, moves: false, F("amount", 0.6f)),
        Kind("gold", animated: false, moves: false, F("intensity", 1f)),
        Kind("grass", animated: true, moves: true, F("speed", 1.7f)),
        Kind("heat", animated: true, moves: true, F("speed", 1.3f), F("intensity", 2f)),
        Kind("ice", animated: false, moves: false, F("amount", 1f)),
        Kind("lightning", animated: true, moves: false, F("value1", 40f)),
        Kind("lightningBolt", animated: true, moves: false, F("value1", 40f)),
        Kind("liquid", animated: true, moves: true, F("intensity", 0.5f), F("speed", 0.5f), F("value3", 0.7f)),
        Kind("negative", animated: false, moves: false, F("amount", 1f)),
        Kind("noiseAnimated", animated: true, moves: false, F("amount", 0.35f)),
        Kind("offset", animated: true, moves: true,
            S("autoScrollX", true), S("autoScrollY", true), F("scrollSpeedX", 10f), F("scrollSpeedY", 10f), F("zoom", 2f)),
        Kind("plasmaRainbowColor", animated: true, moves: false, F("alpha", 0.8f), F("colorOffset", 1.7f)),
        Kind("sand", animated: false, moves: false, F("amount", 1f)),
        Kind("sepia", animated: false, moves: false, F("amount", 1f)),
        Kind("shinyReflect", animated: true, moves: false, F("intensity", 1f), F("speed", 1f)),
        Kind("stone", animated: false, moves: false, F("amount", 1f)),
        Kind("teleportation", animated: true, moves: true, F("amount", 0.3f)),
        Kind("waterAndBackground", animated: true, moves: true, F("level", 0.6f), F("amount", 1f)),
        Kind("waterfall", animated: true, moves: true, F("amount", 1f), F("speed", 1f)),
        Kind("wood", animated: false, moves: false, F("amount", 1f)),
    ];

    /// <summary>All effects in button order.</summary>
    public static IReadOnlyList<ImageEffectKind> All => Kinds;

    /// <summary>The effect with this identifier (exact, case-sensitive), or null.</summary>
    public static ImageEffectKind? Find(string id)
    {
        foreach (var kind in Kinds)
        {
            if (string.Equals(kind.Id, id, StringComparison.Ordinal))
            {
                return kind;
            }
        }

        return null;
    }

    /// <summary>
    /// The GLSL text of an embedded shader file (e.g. "sepia.glsl", "transition.glsl"), with its
    /// <c>#include "file"</c> lines replaced by the named file's text, ready for LoadShaderFromMemory.
    /// </summary>
    /// <exception cref="FileNotFoundException">No such shader is embedded.</exception>
    public static string LoadShaderSource(string file)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(file);
        var output = new StringBuilder();
        Expand(file, output, depth: 0);
        return output.ToString();
    }

    /// <summary>
    /// Appends the file's text to the shared output, calling itself where an include stands so that
    /// the included text lands at exactly that point. There is no include-once rule: a file named
    /// twice is pasted twice.
    /// </summary>
    private static void Expand(string file, StringBuilder output, int depth)
    {
        // The requested file is depth 0, so includes may nest four levels below it. This also ends
        // a file that includes itself, which would otherwise recurse until the stack overflowed.
        if (depth > 4)
        {
            throw new InvalidDataException($"Shader includes nest too deep at {file}.");
        }

        using var reader = new StringReader(ReadResource(file));
        while (reader.ReadLine() is { } line)
        {
            var trimmed = line.TrimStart();
            // Indented includes count, but a line starting with // does not match and is copied as
            // it is.
            if (trimmed.StartsWith("#include", StringComparison.Ordinal))
            {
                var first = trimmed.IndexOf('"', StringComparison.Ordinal);
                var last = trimmed.LastIndexOf('"');
                // A single quote mark gives equal positions, so it is rejected along with a line
                // that has none, such as one using angle brackets.
                if (first < 0 || last <= first)
                {
                    throw new InvalidDataException($"Bad include line in {file}: {line}");
                }

                // For #include "common.glsl" the quotes are at 9 and 21, so the range 10..21
                // yields the 11 characters between them.
                Expand(trimmed[(first + 1)..last], output, depth + 1);
            }
            else
            {
                // The untrimmed line is kept, and its ending becomes a single \n whatever the
                // resource used.
                output.Append(line).Append('\n');
            }
        }
    }

    private static string ReadResource(string file)
    {
        var assembly = typeof(ImageEffectCatalog).Assembly;
        // The lookup returns null for an unknown name, and resource names are case-sensitive.
        using var stream = assembly.GetManifestResourceStream(ResourcePrefix + file)
            ?? throw new FileNotFoundException($"No embedded shader named {file}.", file);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The identifier doubles as the shader's file name, so renaming one means renaming the other.
    /// </summary>
    private static ImageEffectKind Kind(string id, bool animated, bool moves, params EffectParameter[] parameters)
        => new(id, id + ".glsl", parameters, animated, moves);

    /// <summary>
    /// The name must match the shader's uniform without its u_ prefix.
    /// </summary>
    private static EffectParameter F(string name, float value) => EffectParameter.Float(name, value);

    private static EffectParameter S(string name, bool value) => EffectParameter.Switch(name, value);
}
