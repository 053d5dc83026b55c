/*
 * Prints a table of what single drawing steps cost per frame. The top-level statements open an
 * invisible window, create the textures and targets that the cases share, and measure an empty
 * body first, because Add subtracts that baseline from each later result. A case is a closure that
 * goes from Add through Measure to Frame, which draws it into the one bench target. Rows collect
 * in a list and are printed once at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using PhotoReel.Desktop;
using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using Raylib_cs;
using Color = PhotoReel.Platform.Graphics.Color;

// What single drawing steps cost on llvmpipe: each case draws one 720 x 1280 frame into a target
// and finishes it (glFinish), so the rasteriser threads are done before the clocks stop. Reported
// per frame: the process's CPU time (rasteriser threads included) and the wall time, both over the
// baseline (an empty clear). Run with LP_NUM_THREADS=N to see how the thread count changes them.
const int Frames = 120;
const int W = 720, H = 1280;
using var log = new Log();
using var window = new DesktopWindow(log, visible: false);
var draw = window.Draw;
var target = draw.GetTarget("bench", W, H);
var picture = draw.GetTarget("picture", W, H);
var photo = Noise(1080, 1440, mipmaps: true);
var photoFlat = Noise(1080, 1440, mipmaps: false);
var small = Noise(24, 32, mipmaps: false);
var mask = new Texture(180, 320, TransitionMasks.Texels(TransitionMasks.Make(MaskRecipe.Gradient(0.5f, 0.5f), 180, 320))) { Srgb = false };
// Receives the read-back of one frame, 720 * 1280 * 4 = 3,686,400 bytes, allocated once so that
// the read-back case does not also measure an allocation per frame.
var pixels = new byte[W * H * 4];
var rows = new List<(string Name, double Cpu, double Wall)>();
// Must run before the first Add, which reads baseCpu and baseWall. The baseline row itself holds
// absolute figures, the rows after it differences.
var (baseCpu, baseWall) = Measure(() => { });
rows.Add(("baseline: clear + finish", baseCpu, baseWall));
Add("photo 1080x1440 mipmapped -> 720x960", () => draw.DrawTexture(photo, new RectF(0, 0, 1080, 1440), new Vector2(360, 640), new Vector2(720, 960), 0, Color.White));
Add("photo 1080x1440 no mipmaps -> 720x960", () => draw.DrawTexture(photoFlat, new RectF(0, 0, 1080, 1440), new Vector2(360, 640), new Vector2(720, 960), 0, Color.White));
// Rlgl queues quads and applies the blend state that holds when the batch is flushed, so the batch
// is drawn before blending is switched on again.
Add("photo mipmapped -> 720x960, no blending", () => { Rlgl.DisableColorBlend(); draw.DrawTexture(photo, new RectF(0, 0, 1080, 1440), new Vector2(360, 640), new Vector2(720, 960), 0, Color.White); Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); });
Add("tiny 24x32 stretched over 720x1280", () => draw.DrawTexture(small, new RectF(0, 0, 24, 32), new Vector2(360, 640), new Vector2(720, 1280), 0, Color.White));
Add("plain rectangle 720x1280", () => draw.FillRect(new Vector2(360, 640), new Vector2(720, 1280), 0, Color.White.WithAlpha(0.5f)));
// The tint's alpha goes with the style: 0.5 for style 0, full for style 1.
foreach (var (style, name) in new[] { (0f, "fade"), (1f, "cut-off") })
{
    Add($"photo through the transition shader ({name} 0.5)", () =>
    {
        var shader = draw.GetShader("transition", () => ImageEffectCatalog.LoadShaderSource("transition.glsl"));
        draw.BeginShader(shader);
        shader.SetFloat("u_factor", 0.5f);
        shader.SetFloat("u_style", style);
        shader.SetVector4("u_screenRect", 0, 0, W, H);
        shader.SetFloat("u_targetHeight", H);
        shader.SetTexture("u_mask", mask, 1);
        draw.DrawTexture(photo, new RectF(0, 0, 1080, 1440), new Vector2(360, 640), new Vector2(720, 960), 0, Color.White.WithAlpha(style == 0f ? 0.5f : 1f));
        draw.EndShader();
    });
}

Add("text 92 px, 6 letters", () => draw.DrawText("Summer", new Vector2(100, 900), 92, Color.White, FontWeight.Bold));
Add("offscreen picture target drawn back 720x1280", () => draw.DrawTarget(picture, new RectF(0, 0, W, H), Color.White));
// These ids must exist in the catalogue; the null-forgiving Find would otherwise fail when the
// entry is first used.
foreach (var kind in new[] { "fire", "sepia", "distortion", "waterAndBackground", "plasmaRainbowColor" })
{
    var k = ImageEffectCatalog.Find(kind)!;
    Add($"effect {kind}, full frame", () =>
    {
        var shader = draw.GetShader("effect:" + kind, () => ImageEffectCatalog.LoadShaderSource(k.ShaderFile));
        shader.SetFloat("uTime", 3.3f);
        shader.SetVector2("uResolution", W, H);
        foreach (var p in k.Parameters)
        {
            shader.SetFloat(p.UniformName, p.Default);
        }

        draw.BeginShader(shader);
        draw.DrawTarget(picture, new RectF(0, 0, W, H), Color.White);
        draw.EndShader();
    });
}

// Only the field shader runs here, without the pass that draws the picture. uResolution stays at
// the full frame while u_fieldSize gives the 180x320 rectangle, whose centre is (90, 160) because
// FillRect takes a centre and a size.
Add("fire's field, a quarter-size rectangle (180x320)", () =>
{
    var k = ImageEffectCatalog.Find("fire")!;
    var shader = draw.GetShader("effect-field:fire", () => ImageEffectCatalog.LoadShaderSource(k.FieldShaderFile!));
    shader.SetFloat("uTime", 3.3f);
    shader.SetVector2("uResolution", W, H);
    foreach (var p in k.Parameters)
    {
        shader.SetFloat(p.UniformName, p.Default);
    }

    shader.SetVector2("u_fieldSize", W / 4, H / 4);
    draw.BeginShader(shader);
    draw.FillRect(new Vector2(W / 8f, H / 8f), new Vector2(W / 4f, H / 4f), 0, Color.White);
    draw.EndShader();
});
// Same pass as the full-frame fire case, but with fixed values in place of the catalogue defaults,
// so the two rows show how the cost depends on them.
Add("effect fire, flames 0.05 high", () =>
{
    var k = ImageEffectCatalog.Find("fire")!;
    var shader = draw.GetShader("effect:fire", () => ImageEffectCatalog.LoadShaderSource(k.ShaderFile));
    shader.SetFloat("uTime", 3.3f);
    shader.SetVector2("uResolution", W, H);
    shader.SetFloat("u_value1", 1f);
    shader.SetFloat("u_value2", 0.05f);
    shader.SetFloat("u_value3", 1f);
    shader.SetFloat("u_value4", 0.5f);
    draw.BeginShader(shader);
    draw.DrawTarget(picture, new RectF(0, 0, W, H), Color.White);
    draw.EndShader();
});

// Calls Measure directly, since Add has no way to ask for the read-back; the empty body leaves
// only the read in the difference.
unsafe
{
    var (rc, rw) = Measure(() => { }, readBack: true);
    rows.Add(("glReadPixels 720x1280 (over baseline)", rc - baseCpu, rw - baseWall));
}

Console.WriteLine($"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(default)"}, {Environment.ProcessorCount} cpus");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"case",-50} {"cpu ms",8} {"wall ms",8}"));
foreach (var (name, cpu, wall) in rows)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-50} {cpu,8:F3} {wall,8:F3}"));
}

// The difference can come out slightly negative when a step costs less than the noise between two
// measurements.
void Add(string name, Action body)
{
    var (cpu, wall) = Measure(body);
    rows.Add((name, cpu - baseCpu, wall - baseWall));
}

(double Cpu, double Wall) Measure(Action body, bool readBack = false)
{
    // Ten frames run before the clocks start, so that first-use work such as loading a shader
    // stays out of the average.
    for (var i = 0; i < 10; i++)
    {
        Frame(body, readBack);
    }

    var cpu0 = CpuMs();
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < Frames; i++)
    {
        Frame(body, readBack);
    }

    // CPU time sums over threads, so it can exceed the wall time: four threads busy for 2 ms give
    // 8 ms CPU.
    return ((CpuMs() - cpu0) / Frames, watch.Elapsed.TotalMilliseconds / Frames);
}

void Frame(Action body, bool readBack)
{
    draw.BeginTarget(target);
    draw.Clear(Color.Black);
    body();
    draw.EndTarget();
    if (readBack)
    {
        ((IRenderTarget)target).ReadPixels(pixels);
    }

    // The queued batch has to reach GL first, because glFinish waits only for commands already
    // issued.
    Rlgl.DrawRenderBatchActive();
    Gl.Finish();
}

// The fixed seed gives equal sizes equal pixels, so photo and photoFlat differ only in their
// mipmaps.
static Texture Noise(int w, int h, bool mipmaps)
{
    var rgba = new byte[w * h * 4];
    var rng = new Random(3);
    rng.NextBytes(rgba);
    // Bytes 3, 7, 11 and so on are the alpha channel; setting them to 255 makes the noise opaque.
    for (var i = 3; i < rgba.Length; i += 4)
    {
        rgba[i] = 255;
    }

    return new Texture(w, h, rgba, mipmaps) { Readable = false, Trilinear = false };
}

static double CpuMs()
{
    Gl.ClockGetTime(2, out var ts);
    // For example, 3 s and 500,000,000 ns give 3500 ms.
    return (ts.Seconds * 1000.0) + (ts.Nanoseconds / 1e6);
}

internal static partial class Gl
{
    /// <summary>
    /// Field order and the two 64-bit sizes must match the native timespec of 64-bit Linux, since
    /// clock_gettime writes straight into it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    internal static extern void Finish();

    [DllImport("libc", EntryPoint = "clock_gettime")]
    internal static extern int ClockGetTime(int clock, out TimeSpec time);
}
