/*
 * Runs the span chooser over audio files and reports a table row and a drawn row for each one that
 * decodes. The steps feed one another: decoded samples give beats and step energies, both go into
 * the chooser, and its short choice sets where clarity and level are asked for. The rows share one
 * canvas and one time scale, so starts can be compared down the picture. The image is saved once,
 * after the last track.
 */
using System.Diagnostics;
using System.Globalization;
using PhotoReel.Platform.Analysis;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Graphics;

// The span chooser on real tracks: each track's energy curve (1-second loudness) and onsets with
// the chosen starts of a 17 s and a 42 s video marked, one row each, into one strip image, and
// what each part of a track's analysis costs.
// Usage: MusicFit STRIP.png TRACK...
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: MusicFit STRIP.png TRACK...");
    return 2;
}

// The table header and the closing caption spell out 17 s and 42 s as text, so a change here has
// to be made there too.
const double ShortSpan = 15 + 2;
const double LongSpan = 40 + 2;
const int RowHeight = 120;
const int Width = 1600;
const int Left = 220;
var tracks = args.Skip(1).ToArray();
using var canvas = new PictureCanvas(Width, (RowHeight * tracks.Length) + 30);
canvas.FillRect(0, 0, Width, canvas.Height, Color.FromBytes(18, 20, 26));
// 1360 pixels over 300 seconds is about 4.53 a second, so a start at 60 s lands at x = 492. Later
// parts of a longer track fall beyond the axis.
var pixelsPerSecond = (Width - Left - 20) / 300.0;
for (var s = 0; s <= 300; s += 30)
{
    var x = (float)(Left + (s * pixelsPerSecond));
    canvas.DrawLine(x, 0, x, canvas.Height - 24, 1, Color.FromBytes(50, 54, 64));
    canvas.DrawText(s.ToString(CultureInfo.InvariantCulture) + " s", x - 12, canvas.Height - 22, 14, Color.FromBytes(150, 150, 160), bold: false);
}

Console.WriteLine("| track | length | rate | beats/min | clarity 17 s | 17 s start | 42 s start | beats ms | energy ms | peaks ms | choose ms | level ms |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
for (var row = 0; row < tracks.Length; row++)
{
    var path = tracks[row];
    var decoded = new FfmpegAudioDecoder().Decode(File.ReadAllBytes(path));
    // A track that fails to decode keeps its empty row in the strip, because positions come from
    // the index and not from a count of successes.
    if (decoded.Clip is not DecodedAudioClip clip)
    {
        Console.Error.WriteLine($"{path}: {decoded.Error}");
        continue;
    }

    var samples = clip.Samples.ToArray();
    var watch = Stopwatch.StartNew();
    var beats = TrackBeatFinder.Find(samples, clip.Channels, clip.SampleRate);
    var beatsMs = watch.Elapsed.TotalMilliseconds;
    watch.Restart();
    var energies = LoudnessMeter.StepEnergies(samples, clip.Channels, clip.SampleRate);
    var energyMs = watch.Elapsed.TotalMilliseconds;
    watch.Restart();
    var levels = PlayedLevels.Measure(clip, 2, 44100, 2);
    var peaksMs = watch.Elapsed.TotalMilliseconds;
    watch.Restart();
    var shortChoice = SpanChooser.Choose(energies, beats, ShortSpan);
    // Read before the long choice is made, so the choose column covers the 17 s search alone.
    var chooseMs = watch.Elapsed.TotalMilliseconds;
    var longChoice = SpanChooser.Choose(energies, beats, LongSpan);
    watch.Restart();
    // The level itself is dropped; only the time of the query is wanted, apart from the measuring
    // timed above.
    _ = levels.LevelFor(shortChoice.StartSeconds, ShortSpan);
    var levelMs = watch.Elapsed.TotalMilliseconds;
    var clarity = beats.ClarityBetween(shortChoice.StartSeconds, shortChoice.StartSeconds + ShortSpan);

    var name = Path.GetFileName(path);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {name} | {clip.LengthSeconds:F1} s | {clip.SampleRate} | {beats.BeatsPerMinute:F0} | {clarity:F2} | {shortChoice.StartSeconds:F2} ({shortChoice.StartsOn}, {shortChoice.Loudness:F1} LUFS, {shortChoice.OnsetsPerSecond:F1}/s) | {longChoice.StartSeconds:F2} ({longChoice.StartsOn}) | {beatsMs:F0} | {energyMs:F0} | {peaksMs:F0} | {chooseMs:F0} | {levelMs:F0} |"));

    // The row: loudness from -50 to 0 LUFS as a filled curve, onsets as ticks, the spans as bands.
    var top = row * RowHeight;
    canvas.DrawText(name, 10, top + 40, 16, Color.White, bold: true);
    canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"{clip.LengthSeconds:F0} s, {clip.SampleRate} Hz"), 10, top + 62, 13, Color.FromBytes(170, 170, 180), bold: false);
    // Loudness outside the range is clamped, so the curve stays inside its row: -50 maps to top +
    // 108, -25 to top + 60 and 0 to top + 12.
    float Y(double lufs) => (float)(top + RowHeight - 12 - ((Math.Clamp(lufs, -50, 0) + 50) / 50 * (RowHeight - 24)));
    void Band(SpanChoice choice, double span, Color color, float y, float h)
    {
        var x = (float)(Left + (choice.StartSeconds * pixelsPerSecond));
        canvas.FillRect(x, y, (float)(span * pixelsPerSecond), h, color);
        canvas.DrawLine(x, top + 4, x, top + RowHeight - 8, 2, Color.FromBytes(255, 255, 255));
    }

    // The short band is drawn second so that it stays visible where the two overlap.
    Band(longChoice, LongSpan, new Color(0.2f, 0.5f, 1f, 0.25f), top + 8, RowHeight - 20);
    Band(shortChoice, ShortSpan, new Color(1f, 0.55f, 0.1f, 0.45f), top + 8, RowHeight - 20);
    // The outline starts and ends on the -50 line, which makes the polygon close along the bottom
    // of the row.
    var points = new List<(float X, float Y)> { (Left, Y(-50)) };
    var step = LoudnessMeter.StepSeconds;
    for (var k = 0; k < energies.Length; k += 2)
    {
        // Averages up to ten steps around k, fewer at the ends: k = 0 takes steps 0 to 4, k = 20
        // takes 15 to 24.
        var a = Math.Max(0, k - 5);
        var b = Math.Min(energies.Length, k + 5);
        var mean = energies[a..b].Average();
        points.Add(((float)(Left + (k * step * pixelsPerSecond)), Y(mean > 0 ? LoudnessMeter.Lufs(mean) : -50)));
    }

    points.Add(((float)(Left + (energies.Length * step * pixelsPerSecond)), Y(-50)));
    canvas.FillPolygon(points, new Color(0.45f, 0.85f, 0.6f, 0.8f));
    for (var t = 0.0; t < clip.LengthSeconds; t += 0.5)
    {
        var onsets = beats.OnsetsBetween(t, t + 0.5);
        var x = (float)(Left + (t * pixelsPerSecond));
        // Two pixels an onset, capped at 20, so ten or more onsets in a half second look alike.
        canvas.DrawLine(x, top + RowHeight - 10, x, top + RowHeight - 10 - Math.Min(20, onsets * 2), 1, Color.FromBytes(240, 200, 90));
    }
}

canvas.SavePng(args[0]);
Console.WriteLine();
Console.WriteLine($"strip: {args[0]} (green: 1-second loudness, -50 to 0 LUFS; yellow ticks: onsets per half second; orange: the 17 s span, blue: the 42 s span, white lines: their starts)");
return 0;
