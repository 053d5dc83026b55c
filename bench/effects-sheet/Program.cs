/*
 * Runs as a command-line check that needs a GL context and returns 0 when all checks pass,
 * otherwise 1. Main prepares a photo, a copy with inverted dots and an output target, renders each
 * catalogue effect through Render, and judges the frames read back with the Pixels measures. The
 * shaders stay alive until a second stage has timed them through TimePasses, and only then are
 * their report rows completed. Transitions then reuses the same output target for the theme masks
 * and adds its failures to the total. Images go to the output folder along the way, the text
 * report at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using PhotoReel.Desktop;
using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Scene;
using PhotoReel.Themes;
using Raylib_cs;

namespace PhotoReel.Bench.EffectsSheet;

/// <summary>
/// Renders a test photo through every image effect and the transition masks, writes contact sheets,
/// checks the frames by their properties and times each shader pass against a plain copy.
/// </summary>
internal static partial class Program
{
    /// <summary>
    /// Nearly every raw buffer here is W * H * 4 bytes of RGBA with the top row first; the drawing
    /// helpers rely on this size without checking it.
    /// </summary>
    private const int W = 720;
    private const int H = 1280;
    private const int DotSize = 4;
    private const int Thumb = 4; // 720x1280 -> 180x320

    // The values the application sets when it attaches an effect.
    private static readonly Dictionary<string, (string Name, float Value)[]> AppValues = new()
    {
        ["fourGradients"] = [("color1Alpha", 0.5f), ("color2Alpha", 0.5f), ("color3Alpha", 0.5f), ("color4Alpha", 0.5f)],
        ["compression"] = [("strength", 10f)],
        ["distortion"] = [("offsetX", 3f), ("offsetY", 3f), ("autoWaveX", 1f), ("autoWaveY", 1f)],
        ["fire"] = [("value2", 0.35f)],
        ["frozen"] = [("value1", 0.5f), ("value2", 0.5f)],
        ["grass"] = [("speed", 1.7f)],
        ["heat"] = [("speed", 1.3f), ("intensity", 2f)],
        ["lightning"] = [("value1", 40f)],
        ["lightningBolt"] = [("value1", 40f)],
        ["liquid"] = [("intensity", 0.5f), ("speed", 0.5f), ("value3", 0.7f)],
        ["offset"] = [("autoScrollX", 1f), ("autoScrollY", 1f), ("scrollSpeedX", 10f), ("scrollSpeedY", 10f), ("zoom", 2f)],
        ["plasmaRainbowColor"] = [("alpha", 0.8f), ("colorOffset", 1.7f)],
        ["teleportation"] = [("amount", 0.3f)],
    };

    /// <summary>
    /// Effects that must leave the picture's edges in place: their locality may not fall below
    /// 0.97.
    /// </summary>
    private static readonly string[] Keepers = ["colorRgb", "gold", "negative", "sepia"];

    /// <summary>
    /// Effects that must shift the picture. The list also has to agree with the catalogue's
    /// MovesPicture flag, so a new moving effect needs both.
    /// </summary>
    private static readonly string[] Movers = ["distortion", "grass", "heat", "liquid", "offset", "waterAndBackground", "waterfall", "teleportation"];

    /// <summary>
    /// Effects whose brightness is followed over six seconds and fails above three flashes a
    /// second.
    /// </summary>
    private static readonly string[] FlashChecked = ["lightning", "lightningBolt", "noiseAnimated", "teleportation", "shinyReflect"];

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();

    /// <summary>
    /// Optional arguments in order: output folder, number of timed passes (40 by default), and a
    /// photo file to use in place of the generated landscape. A pass count that is not an integer
    /// throws before anything is created.
    /// </summary>
    private static int Main(string[] args)
    {
        var outDir = Path.GetFullPath(args.Length > 0 ? args[0] : "bench/results");
        var timedPasses = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 40;
        Directory.CreateDirectory(Path.Combine(outDir, "effects"));
        Directory.CreateDirectory(Path.Combine(outDir, "transitions"));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flag only works when set before InitWindow, and every texture, shader and render
        // target below needs the GL context that InitWindow creates.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, "effects-sheet");
        using var log = new Log(new StandardErrorLogSink());
        var failures = 0;
        var report = new StringBuilder();

        var photoA = args.Length > 2 ? TestPhotos.FromFile(args[2], W, H) : TestPhotos.Landscape(W, H);
        var photoB = TestPhotos.Seaside(W, H);
        var dots = new List<(int X, int Y)>();
        // Cloned because photoA is uploaded unchanged as well; the two pictures may differ only in
        // the dots.
        var dotted = (byte[])photoA.Clone();
        // Steps of 48 from 24 give 14 columns and 26 rows, 364 dots of 4x4 pixels, none of which
        // touches the border.
        for (var y = 24; y < H - 24; y += 48)
        {
            for (var x = 24; x < W - 24; x += 48)
            {
                dots.Add((x, y));
                for (var yy = y; yy < y + DotSize; yy++)
                {
                    for (var xx = x; xx < x + DotSize; xx++)
                    {
                        // Byte offset of the pixel's red channel. Inverting turns 200 into 55, and
                        // alpha at o + 3 is left alone.
                        var o = ((yy * W) + xx) * 4;
                        dotted[o] = (byte)(255 - dotted[o]);
                        dotted[o + 1] = (byte)(255 - dotted[o + 1]);
                        dotted[o + 2] = (byte)(255 - dotted[o + 2]);
                    }
                }
            }
        }

        var texA = Upload(photoA, W, H);
        var texB = Upload(photoB, W, H);
        var texDotted = Upload(dotted, W, H);
        // The picture as the app has it: a render texture the slideshow was drawn into.
        var picture = ToRenderTexture(texA);
        var pictureDotted = ToRenderTexture(texDotted);
        var output = Raylib.LoadRenderTexture(W, H);

        // The references take the same path as the effect frames, only without a shader, so a
        // difference from them comes from the shader and not from the copying.
        var original = Render(output, picture, null, 0f);
        var originalDotted = Render(output, pictureDotted, null, 0f);
        Save(Path.Combine(outDir, "effects", "original.png"), original, W, H);

        var tiles = new List<(string Label, byte[] Pixels)> { ("original", Pixels.Shrink(original, W, H, Thumb)) };
        report.AppendLine(CultureInfo.InvariantCulture, $"{"effect",-20} {"diff",6} {"luma",5} {"local",6} {"silent",6} {"anim",6} {"ms",6} {"xcopy",6}  checks");
        // Keeps each valid shader with its half-finished report row until the timing stage fills
        // in the figures and disposes of it.
        var rows = new List<(ImageEffectShader Shader, string Row)>();
        foreach (var kind in ImageEffectCatalog.All)
        {
            var shader = new ImageEffectShader(kind, log);
            // A shader that does not compile counts as one failure and gets no tile, checks or
            // timing.
            if (!shader.IsValid)
            {
                report.AppendLine(CultureInfo.InvariantCulture, $"{kind.Id,-20} FAILED TO COMPILE");
                failures++;
                continue;
            }

            shader.SetResolution(W, H);
            // An effect without an entry gets an empty list and so keeps the values the shader
            // starts with.
            foreach (var (name, value) in AppValues.GetValueOrDefault(kind.Id, []))
            {
                shader.SetParameter(name, value);
            }

            var frame = Render(output, picture, shader, 1.3f);
            Save(Path.Combine(outDir, "effects", kind.Id + ".png"), frame, W, H);
            tiles.Add((kind.Id, Pixels.Shrink(frame, W, H, Thumb)));
            // Rendered at the same time of 1.3 as the frame above, so that the two differ only
            // through the dots, even for an animated effect.
            var frameDotted = Render(output, pictureDotted, shader, 1.3f);
            var at10 = Render(output, picture, shader, 1.0f);
            var at15 = Render(output, picture, shader, 1.5f);

            if (kind.Animated)
            {
                // Five moments, each shrunk by 3 to 240x426 (1280 / 3 rounded down), become one
                // strip 1200 pixels wide.
                var motion = new List<byte[]>();
                foreach (var t in new[] { 0.4f, 0.8f, 1.2f, 1.6f, 2.0f })
                {
                    motion.Add(Pixels.Shrink(Render(output, picture, shader, t), W, H, 3));
                }

                WriteStrip(Path.Combine(outDir, "effects", kind.Id + "-motion.png"), motion, 240, 426);
            }

            var diff = Pixels.MeanAbsDiff(frame, original);
            var luma = Pixels.MeanLuma(frame);
            var locality = Pixels.Locality(frame, frameDotted, W, H, dots, DotSize);
            var silent = Pixels.SilentDots(original, originalDotted, frame, frameDotted, W, dots, DotSize);
            var anim = Pixels.MeanAbsDiff(at10, at15);
            if (FlashChecked.Contains(kind.Id))
            {
                // The rate is written to the report at once, while the table rows wait for their
                // timings, so these lines stand above the rows. Eighteen flashes in six seconds
                // give 3.00 and pass, nineteen give 3.17 and fail.
                var rate = FlashesPerSecond(output, picture, shader);
                report.AppendLine(CultureInfo.InvariantCulture, $"{kind.Id,-20} brightness flashes per second over 6 s: {rate:F2}");
                if (rate > 3)
                {
                    failures++;
                    report.AppendLine("  too many flashes (more than 3 a second)");
                }
            }

            var problems = new List<string>();
            if (diff < 0.02)
            {
                problems.Add("too close to the original");
            }

            if (luma < 0.08)
            {
                problems.Add("black");
            }

            if (Keepers.Contains(kind.Id) && locality < 0.97)
            {
                problems.Add("edges move");
            }

            // Both conditions must hold to fail: a high locality alone is accepted when at least a
            // tenth counts as silent dots.
            if (Movers.Contains(kind.Id) && locality > 0.9 && silent < 0.1)
            {
                problems.Add("content does not move");
            }

            if (kind.Animated && anim < 0.002)
            {
                problems.Add("still between t=1.0 and t=1.5");
            }

            // No tolerance here: without the animated mark, the frames at 1.0 and 1.5 must be
            // identical.
            if (!kind.Animated && anim > 0)
            {
                problems.Add("changes with time but is not marked animated");
            }

            if (kind.MovesPicture != Movers.Contains(kind.Id))
            {
                problems.Add("MovesPicture flag disagrees");
            }

            // Each problem counts separately, so one effect can add several failures.
            failures += problems.Count;
            // The last part is a plain string, so its {0} survives as a placeholder for
            // string.Format in the timing stage. The problem texts must therefore contain no
            // braces.
            rows.Add((shader, string.Create(CultureInfo.InvariantCulture,
                $"{kind.Id,-20} {diff,6:F3} {luma,5:F2} {locality,6:F3} {silent,6:F3} {anim,6:F3}")
                + "{0}  " + (problems.Count == 0 ? "ok" : string.Join("; ", problems))));
        }

        // Timing: rounds over all shaders and the plain copy, so that load from elsewhere on the
        // machine hits them alike; each keeps its best round's median.
        const int rounds = 5;
        // The default of 40 passes gives 8 per round and 100 gives 20; smaller requests are raised
        // to 8 so that the median has enough samples.
        var perRound = Math.Max(8, timedPasses / rounds);
        var best = new double[rows.Count];
        Array.Fill(best, double.MaxValue);
        var baselineMs = double.MaxValue;
        for (var round = 0; round < rounds; round++)
        {
            // The plain copy is timed in each round like the shaders, and the smallest median is
            // kept.
            baselineMs = Math.Min(baselineMs, TimePasses(output, picture, null, perRound));
            for (var i = 0; i < rows.Count; i++)
            {
                best[i] = Math.Min(best[i], TimePasses(output, picture, rows[i].Shader, perRound));
            }
        }

        for (var i = 0; i < rows.Count; i++)
        {
            // The second figure is the ratio to the plain copy: 3 ms over a 1.5 ms baseline gives
            // 2.00.
            report.AppendLine(string.Format(CultureInfo.InvariantCulture, rows[i].Row, string.Create(CultureInfo.InvariantCulture, $" {best[i],6:F2} {best[i] / baselineMs,6:F2}")));
            rows[i].Shader.Dispose();
        }

        report.AppendLine(CultureInfo.InvariantCulture, $"plain copy pass (baseline): {baselineMs:F2} ms; each figure is the best of {rounds} rounds' medians of {perRound} passes");
        WriteSheet(Path.Combine(outDir, "effects-sheet.png"), tiles, 7);

        failures += Transitions(outDir, output, texA, texB, log, report);

        // GL resources are released while the window's context still exists, so CloseWindow comes
        // last.
        Raylib.UnloadRenderTexture(output);
        Raylib.UnloadRenderTexture(picture);
        Raylib.UnloadRenderTexture(pictureDotted);
        Raylib.UnloadTexture(texA);
        Raylib.UnloadTexture(texB);
        Raylib.UnloadTexture(texDotted);
        Raylib.CloseWindow();
        Console.Write(report.ToString());
        Console.WriteLine(failures == 0 ? "all checks passed" : $"{failures} check(s) failed");
        File.WriteAllText(Path.Combine(outDir, "effects-report.txt"), report.ToString());
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Returns the number of problems found, which Main adds to its own; a shader that does not
    /// compile ends the stage with 1. The caller keeps ownership of the output target and both
    /// photos.
    /// </summary>
    private static int Transitions(string outDir, RenderTexture2D output, Texture2D texA, Texture2D texB, Log log, StringBuilder report)
    {
        var failures = 0;
        using var shader = new TransitionShader(log);
        if (!shader.IsValid)
        {
            report.AppendLine("transition shader FAILED TO COMPILE");
            return 1;
        }

        // The two end states: A drawn over B, and B drawn over itself. Without a shader, the
        // style, factor and mask are ignored.
        var plainA = RenderSlots(output, texA, texB, null, TransitionStyle.Fade, 0f, default);
        var plainB = RenderSlots(output, texB, texB, null, TransitionStyle.Fade, 0f, default);
        var tiles = new List<(string Label, byte[] Pixels)>();
        // Every mask of the theme table, a wipe's second mask as "... flip".
        var masks = ThemeTable.All
            .SelectMany(t => t.FlipMask is null
                ? new[] { (Label: t.Name, Recipe: t.Mask, t.Family.Style) }
                : new[] { (Label: t.Name, Recipe: t.Mask, t.Family.Style), (Label: t.Name + " flip", Recipe: t.FlipMask, t.Family.Style) })
            .ToList();
        // Times mask generation on the CPU alone: the results are discarded and nothing is
        // uploaded. The second run shows the cost once the code has been compiled.
        var maskTimer = Stopwatch.StartNew();
        foreach (var (_, recipe, _) in masks)
        {
            _ = TransitionMasks.Make(recipe, 256, 512);
        }

        report.AppendLine(CultureInfo.InvariantCulture, $"all {masks.Count} masks at 256x512: {maskTimer.Elapsed.TotalMilliseconds:F1} ms (first call, JIT included)");
        maskTimer.Restart();
        foreach (var (_, recipe, _) in masks)
        {
            _ = TransitionMasks.Make(recipe, 256, 512);
        }

        report.AppendLine(CultureInfo.InvariantCulture, $"all {masks.Count} masks at 256x512: {maskTimer.Elapsed.TotalMilliseconds:F1} ms (again)");

        foreach (var (theme, recipe, style) in masks)
        {
            var mask = TransitionShader.LoadMaskTexture(recipe, 256, 512);
            var strip = new List<byte[]>();
            foreach (var f in new[] { 0.25f, 0.5f, 0.75f })
            {
                strip.Add(Pixels.Shrink(RenderSlots(output, texA, texB, shader, style, f, mask), W, H, 3));
            }

            // Rendered again at full size, because the strip keeps only reduced frames and the
            // comparisons below need all pixels.
            var half = RenderSlots(output, texA, texB, shader, style, 0.5f, mask);
            var tile = Pixels.Shrink(half, W, H, Thumb);
            // Inset: the mask itself in the top-left corner.
            var maskSmall = Pixels.Shrink(Pixels.GreyToRgba(TransitionMasks.Make(recipe, 180, 320).Select(v => (byte)(v >> 8)).ToArray()), 180, 320, 4);
            // The mask is made at 180x320 and shrunk by 4 to 45x80, each value reduced to its high
            // byte, so 0x8000 becomes 128.
            for (var y = 0; y < 80; y++)
            {
                // Copies one mask row into the 180-pixel-wide tile, 4 pixels in from the left and
                // top; the first row lands at byte 4 * 180 * 4 + 16 = 2896.
                Array.Copy(maskSmall, y * 45 * 4, tile, ((y + 4) * 180 * 4) + (4 * 4), 45 * 4);
            }

            tiles.Add((theme, tile));
            WriteStrip(Path.Combine(outDir, "transitions", theme.Replace(' ', '_') + ".png"), strip, 240, 426);

            var problems = new List<string>();
            // Every style is tried with every mask, not just the theme's own pairing. Factor 1
            // must show A and factor 0 must show B, with a difference of at most 1 allowed for
            // rounding.
            foreach (var s in Enum.GetValues<TransitionStyle>())
            {
                if (Pixels.MaxAbsDiff(RenderSlots(output, texA, texB, shader, s, 1f, mask), plainA) > 1)
                {
                    problems.Add($"style {(int)s} not fully shown at 1");
                }

                if (Pixels.MaxAbsDiff(RenderSlots(output, texA, texB, shader, s, 0f, mask), plainB) > 1)
                {
                    problems.Add($"style {(int)s} not gone at 0");
                }
            }

            // Halfway, the frame has to differ from both ends; a mask or style without effect
            // would match one of them.
            var dA = Pixels.MeanAbsDiff(half, plainA);
            var dB = Pixels.MeanAbsDiff(half, plainB);
            if (dA < 0.02 || dB < 0.02)
            {
                problems.Add("mid-transition frame equals one side");
            }

            // Each mask texture belongs to its own turn of the loop and is freed after the last
            // render that samples it.
            Raylib.UnloadTexture(mask);
            failures += problems.Count;
            report.AppendLine(CultureInfo.InvariantCulture,
                $"{theme,-22} style {(int)style}  diff to A {dA:F3}  to B {dB:F3}  {(problems.Count == 0 ? "ok" : string.Join("; ", problems))}");
        }

        WriteSheet(Path.Combine(outDir, "transitions-sheet.png"), tiles, 6);
        return failures;
    }

    /// <summary>The incoming slide B plain, the outgoing slide A through the transition at this factor.</summary>
    private static byte[] RenderSlots(RenderTexture2D output, Texture2D a, Texture2D b, TransitionShader? shader, TransitionStyle style, float factor, Texture2D mask)
    {
        Raylib.BeginTextureMode(output);
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexture(b, 0, 0, Color.White);
        if (shader is null)
        {
            Raylib.DrawTexture(a, 0, 0, Color.White);
        }
        else
        {
            shader.SetFactor(factor);
            shader.SetStyle(style);
            // B was drawn before shader mode begins, so only A passes through the transition;
            // factor and style are set beforehand and the mask is bound inside.
            Raylib.BeginShaderMode(shader.Shader);
            shader.BindMask(mask);
            Raylib.DrawTexture(a, 0, 0, Color.White);
            Raylib.EndShaderMode();
        }

        Raylib.EndTextureMode();
        return ReadBack(output);
    }

    private static void Pass(RenderTexture2D output, RenderTexture2D source, ImageEffectShader? shader, bool clear = true)
    {
        Raylib.BeginTextureMode(output);
        if (clear)
        {
            Raylib.ClearBackground(Color.Black);
        }

        if (shader is not null)
        {
            Raylib.BeginShaderMode(shader.Shader);
        }

        // The negative height flips the source, since a render texture is stored bottom-up;
        // without it the picture would arrive upside down.
        Raylib.DrawTextureRec(source.Texture, new Rectangle(0, 0, W, -H), Vector2.Zero, Color.White);
        if (shader is not null)
        {
            Raylib.EndShaderMode();
        }

        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The time applies only to a shader; with null the result is a plain copy of the source,
    /// whatever time is passed.
    /// </summary>
    private static byte[] Render(RenderTexture2D output, RenderTexture2D source, ImageEffectShader? shader, float time)
    {
        shader?.SetTime(time);
        Pass(output, source, shader);
        return ReadBack(output);
    }

    /// <summary>
    /// Returns the median time in milliseconds of one pass, or of the plain copy when the shader is
    /// null. The animation time is fixed, so each pass does the same work.
    /// </summary>
    private static double TimePasses(RenderTexture2D output, RenderTexture2D source, ImageEffectShader? shader, int count)
    {
        shader?.SetTime(1.3f);
        for (var i = 0; i < 5; i++)
        {
            Pass(output, source, shader);
        }

        // Waits for the five warm-up passes, whose unfinished work would otherwise fall into the
        // first sample.
        glFinish();
        var samples = new double[count];
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            // The source quad covers the whole target, so the clear is left out and only the
            // drawing is timed. The glFinish after it makes the sample include the rendering and
            // not just the issuing of commands.
            Pass(output, source, shader, clear: false);
            glFinish();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(samples);
        // With an even count this is the upper of the two middle samples: for 8 it is the fifth
        // smallest.
        return samples[count / 2];
    }

    /// <summary>Counts jumps of the mean brightness (a rise of 0.08 within 0.2 s) at 30 frames a second.</summary>
    private static double FlashesPerSecond(RenderTexture2D output, RenderTexture2D source, ImageEffectShader shader)
    {
        const int fps = 30;
        const double seconds = 6;
        var series = new List<double>();
        for (var i = 0; i < fps * seconds; i++)
        {
            series.Add(Pixels.MeanLuma(Render(output, source, shader, i / (float)fps)));
        }

        var flashes = 0;
        // Far enough back that the first frame examined, number 6, can already count.
        var last = -100;
        for (var i = 6; i < series.Count; i++)
        {
            // The lowest of the six frames before this one, which is 0.2 s at 30 frames a second.
            // A jump from 0.30 to 0.40 counts, while a steady climb of 0.01 a frame reaches only
            // 0.06 and does not.
            var low = series.Skip(i - 6).Take(6).Min();
            // After a counted flash the next can come five frames later at the earliest, so a rise
            // spread over a few frames is counted once.
            if (series[i] - low > 0.08 && i - last > 4)
            {
                flashes++;
                last = i;
            }
        }

        return flashes / seconds;
    }

    /// <summary>
    /// The caller owns the returned target and has to unload it.
    /// </summary>
    private static RenderTexture2D ToRenderTexture(Texture2D texture)
    {
        var target = Raylib.LoadRenderTexture(W, H);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexture(texture, 0, 0, Color.White);
        Raylib.EndTextureMode();
        return target;
    }

    private static unsafe Texture2D Upload(byte[] rgba, int w, int h)
    {
        fixed (byte* data = rgba)
        {
            // The image only points at the pinned managed array, so it must not be passed to
            // UnloadImage. The pin is needed just until LoadTextureFromImage has sent the pixels
            // to the GPU.
            var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>Render textures are stored bottom-up: flip to top row first.</summary>
    private static unsafe byte[] ReadBack(RenderTexture2D target)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        var bytes = new byte[image.Width * image.Height * 4];
        // Copied into a managed array because UnloadImage frees the native pixels on the next
        // line. Four bytes per pixel match the RGBA format of raylib's render textures.
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        Raylib.UnloadImage(image);
        return bytes;
    }

    private static unsafe void Save(string path, byte[] rgba, int w, int h)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, path);
        }
    }

    /// <summary>
    /// Each tile must hold 180 * 320 * 4 bytes, the result of shrinking a full frame by Thumb, as
    /// the image header below states that size without checking.
    /// </summary>
    private static unsafe void WriteSheet(string path, List<(string Label, byte[] Pixels)> tiles, int columns)
    {
        const int tw = W / Thumb;
        const int th = H / Thumb;
        const int gap = 6;
        const int label = 18;
        // Rounds up so that a part-filled last row gets its space: 13 tiles in 7 columns give 19 /
        // 7 = 2 rows.
        var rows = (tiles.Count + columns - 1) / columns;
        var sheet = Raylib.GenImageColor((columns * (tw + gap)) + gap, (rows * (th + label + gap)) + gap, new Color(24, 24, 28, 255));
        for (var i = 0; i < tiles.Count; i++)
        {
            // Tiles fill row by row. With 7 columns, index 8 is column 1 of row 1, at x = 6 + 186
            // = 192 and y = 6 + 344 = 350.
            var x = gap + (i % columns * (tw + gap));
            var y = gap + (i / columns * (th + label + gap));
            fixed (byte* data = tiles[i].Pixels)
            {
                var image = new Image { Data = data, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.ImageDraw(ref sheet, image, new Rectangle(0, 0, tw, th), new Rectangle(x, y, tw, th), Color.White);
            }

            Raylib.ImageDrawText(ref sheet, tiles[i].Label, x + 2, y + th + 4, 10, Color.RayWhite);
        }

        Raylib.ExportImage(sheet, path);
        Raylib.UnloadImage(sheet);
    }

    /// <summary>
    /// Joins the frames from left to right without gaps; each must be exactly fw * fh * 4 bytes,
    /// since the native code reads that much from the pointer.
    /// </summary>
    private static unsafe void WriteStrip(string path, List<byte[]> frames, int fw, int fh)
    {
        var strip = Raylib.GenImageColor(frames.Count * fw, fh, Color.Black);
        for (var i = 0; i < frames.Count; i++)
        {
            fixed (byte* data = frames[i])
            {
                var image = new Image { Data = data, Width = fw, Height = fh, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.ImageDraw(ref strip, image, new Rectangle(0, 0, fw, fh), new Rectangle(i * fw, 0, fw, fh), Color.White);
            }
        }

        Raylib.ExportImage(strip, path);
        Raylib.UnloadImage(strip);
    }
}
