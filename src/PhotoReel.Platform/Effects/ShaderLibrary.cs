/*
 * Returns an embedded shader's text by file name, throwing when it is missing; unlike
 * ImageEffectCatalog.LoadShaderSource, it leaves #include lines unexpanded.
 */
using System.Reflection;

namespace PhotoReel.Platform.Effects;

/// <summary>GLSL sources shipped inside the platform assembly.</summary>
public static class ShaderLibrary
{
    public static string Load(string file)
    {
        var name = "PhotoReel.Shaders." + file;
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new FileNotFoundException("shader not found: " + file);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
