/*
 * Holds the effect catalogue and its shader sources to each other: the order and identifiers of
 * the effects, the text each shader must contain, and how lookups answer for unknown names.
 * EffectIds walks the catalogue itself, so an effect added there is put through the shader checks
 * without a change here. The identifier list is written out by hand instead, so adding, removing
 * or reordering an effect fails until that list is changed too.
 */
using PhotoReel.Platform.Effects;
using Xunit;

namespace PhotoReel.Tests.Effects;

public sealed class ImageEffectCatalogTests
{
    public static TheoryData<string> EffectIds()
    {
        var data = new TheoryData<string>();
        foreach (var kind in ImageEffectCatalog.All)
        {
            data.Add(kind.Id);
        }

        return data;
    }

    [Fact]
    public void Lists_the_effects_in_button_order_each_with_its_own_shader()
    {
        string[] expected =
        [
            "fourGradients", "colorRgb", "compression", "distortion", "fire", "frozen", "ghost", "gold", "grass", "heat",
            "ice", "lightning", "lightningBolt", "liquid", "negative", "noiseAnimated", "offset", "plasmaRainbowColor",
            "sand", "sepia", "shinyReflect", "stone", "teleportation", "waterAndBackground", "waterfall", "wood",
        ];
        Assert.Equal(expected, ImageEffectCatalog.All.Select(k => k.Id));
        // Distinct file names must number as many as the identifiers, 26, so two effects sharing
        // one shader file would give 25 and fail.
        Assert.Equal(expected.Length, ImageEffectCatalog.All.Select(k => k.ShaderFile).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(EffectIds))]
    public void Shader_source_is_complete_and_declares_every_parameter(string id)
    {
        var kind = ImageEffectCatalog.Find(id);
        Assert.NotNull(kind);
        var source = ImageEffectCatalog.LoadShaderSource(kind.ShaderFile);

        // The ordinal match includes the line feed, so a blank line before the version or a CRLF
        // ending fails here.
        Assert.StartsWith("#version 330\n", source, StringComparison.Ordinal);
        Assert.DoesNotContain(source.Split('\n'), line => line.TrimStart().StartsWith("#include", StringComparison.Ordinal));
        Assert.Contains("uniform sampler2D texture0;", source, StringComparison.Ordinal);
        Assert.Contains("uniform float uTime;", source, StringComparison.Ordinal);
        Assert.Contains("void main()", source, StringComparison.Ordinal);
        // FindParameter looks up by name, so a repeated name would leave one parameter out of
        // reach.
        Assert.Equal(kind.Parameters.Count, kind.Parameters.Select(p => p.Name).Distinct().Count());
        foreach (var parameter in kind.Parameters)
        {
            // Switches are declared as float uniforms too, which is why their defaults are held to
            // exactly 0 or 1 below.
            Assert.Contains($"uniform float {parameter.UniformName};", source, StringComparison.Ordinal);
            Assert.Same(parameter, kind.FindParameter(parameter.Name));
            if (parameter.Type == EffectParameterType.Switch)
            {
                Assert.True(parameter.Default is 0f or 1f, $"{id}.{parameter.Name} switch default {parameter.Default}");
            }
        }
    }

    [Theory]
    [InlineData("sepia", true)]
    [InlineData("Sepia", false)]
    [InlineData("none", false)]
    [InlineData("", false)]
    public void Find_matches_identifiers_exactly(string id, bool found)
    {
        Assert.Equal(found, ImageEffectCatalog.Find(id) is not null);
    }

    [Fact]
    public void Missing_shader_file_is_reported()
    {
        Assert.Throws<FileNotFoundException>(() => ImageEffectCatalog.LoadShaderSource("nope.glsl"));
    }
}
