/*
 * Checks the effect and transition shaders by compiling them on the window's GL context and, for
 * transitions, by drawing with them and reading the pixels back. The effect test asks the driver
 * which uniforms survived linking, and draws nothing. The transition test lays a slide over
 * another picture in a small render target and compares colours at chosen factors. GL work runs
 * inside the window's callback, and textures are released there too.
 */
using System.Numerics;
using PhotoReel.Desktop;
using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;
using PhotoReel.Themes;
using Raylib_cs;
using Xunit;

namespace PhotoReel.Tests.Effects;

/// <summary>Compiles the GLSL on the real driver: display tests (CI runs Xvfb).</summary>
[Collection("Display")]
public sealed class EffectShadersDisplayTests : IClassFixture<HiddenWindowFixture>
{
    /// <summary>
    /// Side in pixels of the target, both pictures and the mask, so the mask has one texel per
    /// pixel and each draw yields 32 x 32 = 1024 colours.
    /// </summary>
    private const int Size = 32;

    [DisplayFact]
    public void Every_effect_compiles_and_uses_each_of_its_parameters()
    {
        GlWindow.Run(() =>
        {
            // Kept in a variable because the test also demands that compiling logs nothing.
            var sink = new CaptureLogSink();
            using var log = new Log(sink);
            var failures = new List<string>();
            foreach (var kind in ImageEffectCatalog.All)
            {
                using var shader = new ImageEffectShader(kind, log);
                if (!shader.IsValid)
                {
                    failures.Add($"{kind.Id}: does not compile");
                    // The uniform checks are skipped, since a shader that failed to compile would
                    // add a misleading failure for each parameter.
                    continue;
                }

                // A field pass shares the parameters: a uniform either shader reads does something.
                using var field = kind.FieldShaderFile is { } file ? new CatalogShader(file) : null;
                if (field is { IsValid: false })
                {
                    failures.Add($"{kind.Id}: its field shader does not compile");
                    continue;
                }

                // A location of -1 means the linked program has no such active uniform. Without a
                // field shader the second half is -1 as well, so the main shader alone decides.
                bool Reads(string uniform) =>
                    Raylib.GetShaderLocation(shader.Shader, uniform) >= 0 || (field?.Location(uniform) ?? -1) >= 0;

                // An unused uniform is optimised away: the parameter would silently do nothing.
                foreach (var parameter in kind.Parameters)
                {
                    if (!Reads(parameter.UniformName))
                    {
                        failures.Add($"{kind.Id}: {parameter.UniformName} has no effect");
                    }
                }

                if (kind.Animated && !Reads("uTime"))
                {
                    failures.Add($"{kind.Id}: animated but ignores uTime");
                }

                // The main shader must sample the field pass's result; otherwise a parameter read
                // only by the field shader would pass the check above and still change nothing on
                // screen.
                if (field is not null && Raylib.GetShaderLocation(shader.Shader, "u_field") < 0)
                {
                    failures.Add($"{kind.Id}: has a field shader but never reads u_field");
                }
            }

            Assert.Empty(failures);
            // Flushed before the sink is read, so that lines still held by the log are counted.
            log.Flush();
            Assert.Empty(sink.Lines);
        });
    }

    /// <summary>
    /// Each theme supplies a different mask, and each mask is tried with every style, not only the
    /// one its name suggests.
    /// </summary>
    [DisplayTheory]
    [InlineData("RightLeft CutOff")]
    [InlineData("Tiny Dissolve")]
    [InlineData("Simple Fade")]
    public void Transition_is_complete_at_both_ends_in_every_style(string theme)
    {
        GlWindow.Run(() =>
        {
            using var log = new Log(new CaptureLogSink());
            using var shader = new TransitionShader(log);
            Assert.True(shader.IsValid);
            var slide = MakeTexture(new Color(200, 60, 30, 255));
            var under = MakeTexture(new Color(20, 40, 220, 255));
            var mask = TransitionShader.LoadMaskTexture(ThemeTable.Find(theme)!.Mask, Size, Size);
            var target = Raylib.LoadRenderTexture(Size, Size);
            try
            {
                foreach (var style in Enum.GetValues<TransitionStyle>())
                {
                    // Factor 1 must leave only the slide and factor 0 only the picture under it,
                    // exactly and in all pixels: a single level of leftover blending fails.
                    Assert.All(Draw(shader, style, 1f, slide, under, mask, target), c => Assert.Equal((200, 60, 30), c));
                    Assert.All(Draw(shader, style, 0f, slide, under, mask, target), c => Assert.Equal((20, 40, 220), c));
                    var half = Draw(shader, style, 0.5f, slide, under, mask, target);
                    // Halfway, one pixel that differs from the slide is enough, because how the
                    // rest looks depends on the style and the mask.
                    Assert.Contains(half, c => c != (200, 60, 30));
                }
            }
            finally
            {
                // Runs even when an assertion throws, since these GPU objects are not garbage
                // collected and the window outlives the test.
                Raylib.UnloadRenderTexture(target);
                Raylib.UnloadTexture(mask);
                Raylib.UnloadTexture(slide);
                Raylib.UnloadTexture(under);
            }
        });
    }

    /// <summary>
    /// Draws one transition state and returns the target's colours without alpha. The under picture
    /// goes down before shader mode starts, so only the slide passes through the transition shader.
    /// Nothing is carried over from the previous call, because the target is cleared first.
    /// </summary>
    private static List<(int R, int G, int B)> Draw(TransitionShader shader, TransitionStyle style, float factor, Texture2D slide, Texture2D under, Texture2D mask, RenderTexture2D target)
    {
        shader.SetFactor(factor);
        shader.SetStyle(style);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexture(under, 0, 0, Color.White);
        Raylib.BeginShaderMode(shader.Shader);
        shader.BindMask(mask);
        Raylib.DrawTextureRec(slide, new Rectangle(0, 0, Size, Size), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        // Raylib hands back a render texture's rows upside down; that does no harm here, as
        // callers compare colours and not positions.
        var image = Raylib.LoadImageFromTexture(target.Texture);
        var colors = new List<(int, int, int)>();
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colors.Add((c.R, c.G, c.B));
            }
        }

        Raylib.UnloadImage(image);
        return colors;
    }

    /// <summary>
    /// Makes a plain texture that the caller must unload. The image is only the copy in main memory
    /// and can go once it has been uploaded.
    /// </summary>
    private static Texture2D MakeTexture(Color color)
    {
        var image = Raylib.GenImageColor(Size, Size, color);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }
}
