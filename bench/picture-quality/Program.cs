/*
 * Writes test photos and measures how well a recorded slideshow keeps them. The first argument
 * picks the command: photos fills a folder, differences prints raw frame-to-frame changes, and
 * measure and motion share Measure. That method turns the slide schedule into frame numbers at 60
 * frames a second, so the photos must be given in the order they were shown. It reads just the
 * frames it needs, hands them to Registration, Detail and Motion, and ends with one summary line.
 */
using System.Globalization;
using PhotoReel.Bench.PictureQuality;
using PhotoReel.Platform.Ui;
using PhotoReel.Slides;

// photos DIR                 write the ten camera-sized photos (kept when already there)
// measure VIDEO WxH PHOTO... the detail kept of each photo in its time alone, the pan's evenness, the key-frame pulse
// motion VIDEO WxH PHOTO...  the pan's evenness and the key-frame pulse alone
var invariant = CultureInfo.InvariantCulture;
switch (args.FirstOrDefault())
{
    case "photos":
        Directory.CreateDirectory(args[1]);
        // The seed comes from the index, not from the order in which the threads run, and the
        // two-digit number in the name keeps the sorted listing below in set order (02 before 10).
        Parallel.For(0, CameraPhotos.Set.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var (name, w, h) = CameraPhotos.Set[i];
            var path = Path.Combine(args[1], $"{i + 1:D2}-{name}.jpg");
            if (!File.Exists(path))
            {
                CameraPhotos.Write(path, w, h, seed: 17 + i);
            }
        });
        foreach (var path in Directory.GetFiles(args[1], "*.jpg").Order())
        {
            Console.WriteLine(path);
        }

        return 0;
    case "measure":
        return Measure(args[1], args[2], args[3..], detail: true);
    case "motion":
        return Measure(args[1], args[2], args[3..], detail: false);
    case "differences":
        {
            // differences VIDEO WxH FROM TO: each frame's mean difference from the one before, key frames marked.
            var wh = args[2].Split('x').Select(v => int.Parse(v, invariant)).ToArray();
            var keyFrames = VideoFrames.KeyFrames(args[1]).ToHashSet();
            Luma? before = null;
            // Both ends are included: FROM 100 and TO 103 read four frames and print three lines,
            // 101 to 103, since the first has nothing before it.
            VideoFrames.Read(args[1], wh[0], wh[1], Enumerable.Range(int.Parse(args[3], invariant), int.Parse(args[4], invariant) - int.Parse(args[3], invariant) + 1).ToList(), (i, luma) =>
            {
                if (before is not null)
                {
                    Console.WriteLine(string.Format(invariant, "{0} {1:0.000}{2}", i, Motion.MeanDifference(before, luma), keyFrames.Contains(i) ? " key" : string.Empty));
                }

                before = luma;
            });
            return 0;
        }
    default:
        Console.Error.WriteLine("usage: PictureQuality photos DIR | measure VIDEO WxH PHOTO...");
        return 2;
}

int Measure(string video, string size, string[] photos, bool detail)
{
    var parts = size.Split('x');
    var (width, height) = (int.Parse(parts[0], invariant), int.Parse(parts[1], invariant));
    var count = photos.Length;
    // Four photos or fewer give 15 s, seven give 15 + 3 * 4 = 27 s, ten or more 40 s. The
    // schedule, and so the frame numbers below, rest on this length.
    var videoSeconds = count switch { <= 4 => 15f, >= 10 => 40f, _ => 15f + ((count - 4) * 4f) };

    // The recording starts one second into the slideshow.
    (int From, int To) Alone(int photo)
    {
        // Seconds become frame numbers by taking off the one-second start and multiplying by 60;
        // six frames are then dropped at each end. Alone from 5 s to 8 s gives frames 246 to 414.
        var (_, aloneFrom, aloneTo, _) = SlideSchedule.OnScreen(photo, count, videoSeconds, 1f / 60f);
        return ((int)Math.Ceiling((aloneFrom - 1f) * 60f) + 6, (int)Math.Floor((aloneTo - 1f) * 60f) - 6);
    }

    // Detail: each photo's middle moment alone against the same crop of the photo itself.
    var middles = Enumerable.Range(1, count).Select(k => { var (a, b) = Alone(k); return Math.Max(0, (a + b) / 2); }).ToList();
    var frames = new Dictionary<int, Luma>();
    if (detail)
    {
        // Read pairs the decoded frames with this list one by one, and ffmpeg gives each selected
        // frame once, in video order, so the list has to be sorted and free of repeats.
        VideoFrames.Read(video, width, height, middles.Distinct().Order().ToList(), (i, luma) => frames[i] = luma);
    }

    var kept = new List<double>();
    for (var k = 1; k <= (detail ? count : 0); k++)
    {
        var photo = Luma.FromPhoto(photos[k - 1]);
        var frame = frames[middles[k - 1]];
        var (x0, y0, cw, ncc) = Registration.Find(photo, frame);
        var reference = photo.Crop(x0, y0, cw, width, height);
        var (ratio, inPlace) = Detail.Compare(frame, reference);
        kept.Add(ratio);
        Console.WriteLine(string.Format(invariant, "  photo {0,2} {1,-28} frame {2,4}: detail kept {3:0.000} (in place {4:0.000}), crop {5:0}x{6:0} at {7:0.0},{8:0.0} ({9:0.00} photo px a frame px), match {10:0.0000}",
            k, Path.GetFileNameWithoutExtension(photos[k - 1]), middles[k - 1], ratio, inPlace, cw, cw * height / width, x0, y0, cw / width, ncc));
    }

    // The pan: the first photo after the first that travels, over its time alone.
    var keys = VideoFrames.KeyFrames(video);
    // Zero means that no photo pans, as k starts at 2; the block below is then skipped and moves
    // stays empty.
    var pan = Enumerable.Range(2, count - 1).FirstOrDefault(k => Kind(photos[k - 1]) == FramingKind.Pan);
    var moves = new List<double>();
    if (pan > 0)
    {
        var (from, to) = Alone(pan);
        Luma? last = null;
        VideoFrames.Read(video, width, height, Enumerable.Range(from, to - from + 1).ToList(), (_, luma) =>
        {
            if (last is not null)
            {
                moves.Add(Motion.Shift(last, luma));
            }

            last = luma;
        });
    }

    // The pulse: frame differences over the push-ins' time alone, at their key frames.
    var differences = new Dictionary<int, double>();
    foreach (var k in Enumerable.Range(1, count).Where(k => Kind(photos[k - 1]) == FramingKind.PushIn))
    {
        var (from, to) = Alone(k);
        // Starts empty for each photo, so no difference is taken across two photos.
        Luma? last = null;
        VideoFrames.Read(video, width, height, Enumerable.Range(from, to - from + 1).ToList(), (i, luma) =>
        {
            if (last is not null)
            {
                differences[i] = Motion.MeanDifference(last, luma);
            }

            last = luma;
        });
    }

    var pulse = Motion.Pulse(differences, keys);
    // Average throws on an empty list, hence the test; magnitudes make a pan to the left count
    // like one to the right.
    var speed = moves.Count > 0 ? moves.Average(Math.Abs) : 0;
    var spread = Motion.Spread(moves);
    Console.WriteLine(string.Format(invariant, "  pan (photo {0}): {1} moves, {2:0.00} px a frame on average, spread {3:0.000} px", pan, moves.Count, speed, spread));
    Console.WriteLine(string.Format(invariant, "  key frames: {0}; largest pulse over the push-ins {1:0.00}x", keys.Count, pulse));
    // Without detail, kept is empty and Min would throw on it.
    Console.WriteLine(detail
        ? string.Format(invariant, "summary {0} kept_min {1:0.000} kept_mean {2:0.000} pan_spread {3:0.000} pulse {4:0.00}", size, kept.Min(), kept.Average(), spread, pulse)
        : string.Format(invariant, "summary {0} pan_spread {1:0.000} pulse {2:0.00}", size, spread, pulse));
    return 0;
}

static FramingKind Kind(string photo)
{
    PhotoReel.Platform.Graphics.ImageDecoder.TryReadSize(photo, out var w, out var h);
    // The cast keeps the fraction: 4000 by 3000 gives 1.33, where whole-number division would give
    // 1.
    return FramingPath.KindFor(w / (float)h, SlideDetail.SlotAspect);
}
