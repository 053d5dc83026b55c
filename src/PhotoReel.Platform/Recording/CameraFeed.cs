using PhotoReel.Platform.Graphics;

namespace PhotoReel.Platform.Recording;

/// <summary>At the end of every frame, renders the cameras into a frame of the recorder's size and commits it with the clock's time.</summary>
public sealed class CameraFeed
{
    private readonly IVideoRecorder _recorder;
    private readonly RealTimeClock _clock;
    private readonly Camera[] _cameras;
    private readonly FrameFeed _frames;
    private readonly byte[] _frame;
    private readonly int _width;
    private readonly int _height;
    private bool _ended;
    private long? _pendingTimestamp;

    public CameraFeed(IVideoRecorder recorder, RealTimeClock clock, IEnumerable<Camera> cameras, FrameFeed frames, int width, int height)
    {
        _recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _cameras = cameras?.ToArray() ?? throw new ArgumentNullException(nameof(cameras));
        _frames = frames ?? throw new ArgumentNullException(nameof(frames));
        _width = width;
        _height = height;
        _frame = new byte[width * height * 4];
        _frames.EndOfFrame += Capture;
    }

    public long FramesCommitted { get; private set; }

    public void End()
    {
        if (!_ended)
        {
            _ended = true;
            _frames.EndOfFrame -= Capture;

            // A trailing grabber still holds the last captured frame.
            if (_pendingTimestamp is { } last && _frames.Grabber is { } grabber
                && grabber.GrabLatest(_cameras[0], _width, _height, _frame, out var bottomUp))
            {
                Commit(last, bottomUp);
            }

            _pendingTimestamp = null;
        }
    }

    private void Commit(long timestampNs, bool bottomUp)
    {
        _recorder.CommitFrame(_frame, timestampNs, bottomUp);
        FramesCommitted++;
    }

    private void Capture()
    {
        if (_ended || _cameras.Length == 0 || _frames.Grabber is null)
        {
            return;
        }

        // One camera records: the first; more would be layered by the grabber in a later version.
        var grabber = _frames.Grabber;
        var now = _clock.TimestampNs();
        var grabbed = grabber.Grab(_cameras[0], _width, _height, _frame, out var bottomUp);
        if (grabber.Latency == 0)
        {
            if (grabbed)
            {
                Commit(now, bottomUp);
            }

            return;
        }

        // The picture grabbed now is the previous frame's: it keeps the time that frame was taken at.
        if (grabbed && _pendingTimestamp is { } previous)
        {
            Commit(previous, bottomUp);
        }

        _pendingTimestamp = now;
    }
}
