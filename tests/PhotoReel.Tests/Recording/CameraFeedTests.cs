/*
 * Checks that CameraFeed pairs each picture with the time of the frame it shows, even when the
 * grabber delivers pictures late. The test advances NumberedGrabber.Frame, which drives both the
 * picture number and the clock, and raises the end of each frame through FrameFeed.
 * PictureRecorder keeps what the feed commits, for comparison at the end.
 */
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Recording;
using PhotoReel.Tests.Support;
using Xunit;

namespace PhotoReel.Tests.Recording;

public class CameraFeedTests
{
    /// <summary>A grabber whose pictures are numbered by the frame they show, trailing by <see cref="Latency"/>.</summary>
    private sealed class NumberedGrabber(int latency) : IFrameGrabber
    {
        public int Frame { get; set; }

        public int Latency => latency;

        /// <summary>
        /// With a latency of 1, frame 0 asks for picture -1 and gets false, as no picture is ready
        /// yet.
        /// </summary>
        public bool Grab(Camera camera, int width, int height, byte[] rgba, out bool bottomUp) =>
            Put(Frame - latency, rgba, out bottomUp);

        /// <summary>
        /// Ignores the latency, so it can deliver the last frame's picture when no later frame will
        /// come.
        /// </summary>
        public bool GrabLatest(Camera camera, int width, int height, byte[] rgba, out bool bottomUp) =>
            Put(Frame, rgba, out bottomUp);

        private static bool Put(int frame, byte[] rgba, out bool bottomUp)
        {
            bottomUp = true;
            rgba[0] = (byte)frame;
            return frame >= 0;
        }
    }

    private sealed class PictureRecorder(RecorderDouble inner) : IVideoRecorder
    {
        public List<(int Picture, long Time)> Frames { get; } = new();

        public string OutputPath => inner.OutputPath;

        public event Action<string>? Failed
        {
            add { }
            remove { }
        }

        /// <summary>
        /// Copies the number out at once, because the span may not be kept after the call.
        /// </summary>
        public void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNs, bool bottomUp = false) => Frames.Add((rgba[0], timestampNs));

        public void CommitSamples(ReadOnlySpan<float> interleaved, int channels, long timestampNs)
        {
        }

        public void Finish() => inner.Finish();

        public void Abort() => inner.Abort();

        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// Whether the grabber trails or not, every frame from the first to the last is committed once,
    /// with the time of the frame whose picture it is.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryFrameIsCommittedOnceWithItsOwnTime(int latency)
    {
        var grabber = new NumberedGrabber(latency);
        var frames = new FrameFeed(grabber);
        var settings = new RecorderSettings(4, 4, 60, 48000, 2, _ => { }, 1000, 1, "out.mp4");
        var recorder = new PictureRecorder(new RecorderDouble(settings, null));
        var clock = new RealTimeClock(() => grabber.Frame / 60.0);
        var feed = new CameraFeed(recorder, clock, [new Camera()], frames, 4, 4);
        for (grabber.Frame = 0; grabber.Frame < 5; grabber.Frame++)
        {
            frames.RaiseEndOfFrame();
        }

        // The loop leaves Frame at 5, which was never raised; stepping back makes 4 the current
        // frame again, for the clock as well as the picture.
        grabber.Frame--;
        feed.End();
        // A second End and a late end of frame must commit nothing more.
        feed.End();
        frames.RaiseEndOfFrame();

        // Frame 1, for example, must carry 16666667 ns.
        Assert.Equal(Enumerable.Range(0, 5).Select(f => (f, (long)Math.Round(f * 1e9 / 60))), recorder.Frames);
        Assert.Equal(5, feed.FramesCommitted);
    }
}
