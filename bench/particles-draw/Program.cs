/*
 * Compares the time to draw many small raylib rectangles with the time a ParticleSystem takes, at
 * two counts each. Measure times a drawing action inside a full frame, and the table shows each
 * case with the empty frame's time subtracted. Everything runs in order on one hidden window, with
 * one target and one pixel buffer shared by all cases.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PhotoReel.Desktop;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Particles;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

// Each case draws one 720 x 1280 frame into a target and reads it back, so the GPU (llvmpipe under
// Xvfb) has finished before the clock stops; the baseline is the same frame with nothing on it.
const int Frames = 200;
using var log = new Log();
using var window = new DesktopWindow(log, visible: false);
var draw = window.Draw;
var target = draw.GetTarget("bench", DesktopWindow.FrameWidth, DesktopWindow.FrameHeight);
var pixels = new byte[DesktopWindow.FrameWidth * DesktopWindow.FrameHeight * 4];
var scene = new Scene(new SceneContext(log, new HostServices(new HostActivity(new HostIntent(new HostBundle())))));
var state = new UiDrawState(Matrix3x2.Identity, DesktopWindow.FrameWidth, DesktopWindow.FrameHeight, 1f);

var rows = new List<(string Name, double Ms)>();
double baseline = Measure(() => { });
rows.Add(("baseline: clear + read back", baseline));
foreach (int count in new[] { 400, 3000 })
{
    rows.Add(($"{count} raylib rectangles 4x4", Measure(() => Rectangles(count))));
    // Filled does all its simulation before Measure starts, so only drawing is timed.
    ParticleSystem system = Filled(count);
    rows.Add(($"ParticleSystem.Draw, {system.AliveCount} alive", Measure(() => system.Draw(draw, state))));
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"case",-40} {"ms/frame",9} {"over baseline",14}"));
foreach (var (name, ms) in rows)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-40} {ms,9:F3} {ms - baseline,14:F3}"));
}

void Rectangles(int count)
{
    for (int i = 0; i < count; i++)
    {
        // The multipliers scatter the rectangles over the frame in the same way each time: i = 20
        // lands at (20, 540).
        Raylib_cs.Raylib.DrawRectangle((i * 37) % 720, (i * 91) % 1280, 4, 4, Raylib_cs.Color.White);
    }
}

ParticleSystem Filled(int count)
{
    var o = scene.CreateObject("sparkles");
    o.Rect = new RectLayout(0, 0, DesktopWindow.FrameWidth, DesktopWindow.FrameHeight);
    var system = o.AddComponent(new ParticleSystem(count, seed: 1));
    var sim = system.Simulation;
    sim.Shape = EmitterShape.Box;
    sim.EmitterPosition = new Vector2(360, 640);
    sim.BoxSize = new Vector2(720, 1280);
    sim.StartLifetime = new FloatRange(1.6f, 2.4f);
    sim.StartSize = new FloatRange(7, 22);
    sim.EmissionRate = count;
    sim.ColorOverLifetime = ColorGradient.FadeInOut(0.1f, 0.45f);
    // 300 steps of 1/60 s simulate five seconds, over twice the longest lifetime of 2.4 s, so
    // births and deaths have settled by then.
    for (int i = 0; i < 300; i++)
    {
        sim.Step(1 / 60f);
    }

    return system;
}

// Median of five rounds of Frames frames, after one warm-up round.
double Measure(Action content)
{
    var rounds = new double[5];
    // Round -1 is the warm-up: it runs in full but its time is not stored.
    for (int r = -1; r < rounds.Length; r++)
    {
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < Frames; f++)
        {
            draw.BeginTarget(target);
            // Covers the last frame's content, so each frame starts from the same black.
            draw.FillRect(new Vector2(360, 640), new Vector2(720, 1280), 0, Color.Black);
            content();
            draw.EndTarget();
            target.ReadPixels(pixels);
        }

        if (r >= 0)
        {
            rounds[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;
        }
    }

    Array.Sort(rounds);
    // Index 2 of the five sorted rounds, so one or two slow rounds do not shift the result much.
    return rounds[rounds.Length / 2];
}
