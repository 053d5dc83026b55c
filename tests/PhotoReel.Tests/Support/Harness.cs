/*
 * Builds a scene that tests can step frame by frame without a window, and gives access to its log,
 * host and bridge. One constructor makes the parts itself with a manual clock; the other wraps a
 * loop built elsewhere. Tests advance time with Frames or RunUntil and then read the log, which is
 * flushed before each look.
 */
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Tests.Support;

/// <summary>A headless screen on the manual clock, with the log captured and the host recorded.</summary>
public sealed class Harness : IDisposable
{
    private readonly CaptureLogSink _capture;

    public Harness(HostBundle? extras = null, int screenWidth = 720, int screenHeight = 1280)
    {
        _capture = new CaptureLogSink();
        Log = new Log(_capture);
        Bridge = new RecordingBridge();
        Host = new HostServices(new HostActivity(new HostIntent(extras ?? new HostBundle())));
        Host.RegisterClass("zarvelo.AndroidBridge", Bridge);
        Context = new SceneContext(Log, Host, screen: new ScreenInfo(screenWidth, screenHeight));
        Scene = new Platform.Scene.Scene(Context);
        Loop = new FrameLoop(Scene, new ManualClock());
    }

    /// <summary>A screen built elsewhere (the program's composition) on this log and bridge.</summary>
    public Harness(CaptureLogSink capture, Log log, RecordingBridge bridge, FrameLoop loop)
    {
        // Scene, context and host are all taken from the loop. The capture must be the sink behind
        // the given log, or Lines would flush one log and read another. Dispose closes that log as
        // well.
        ArgumentNullException.ThrowIfNull(loop);
        _capture = capture;
        Log = log;
        Bridge = bridge;
        Loop = loop;
        Scene = loop.Scene;
        Context = Scene.Context;
        Host = Context.Host;
    }

    public Log Log { get; }

    public HostServices Host { get; }

    public RecordingBridge Bridge { get; }

    public SceneContext Context { get; }

    public Platform.Scene.Scene Scene { get; }

    public FrameLoop Loop { get; }

    public double SceneTime => Context.Time.SceneTimeDouble;

    /// <summary>
    /// A null argument leaves its key out of the bundle altogether, which lets a test try a missing
    /// value; an empty array is still stored. Height and width are put in regardless.
    /// </summary>
    public static HostBundle Extras(string[]? photos, string? theme = "Simple Fade", string? type = "transition", int height = 1920, int width = 1080)
    {
        var b = new HostBundle();
        if (photos is not null)
        {
            b.PutStringArray("selectedImages", photos);
        }

        if (theme is not null)
        {
            b.PutString("transitionThemeName", theme);
        }

        if (type is not null)
        {
            b.PutString("themeType", type);
        }

        b.PutInt("height", height);
        b.PutInt("width", width);
        return b;
    }

    /// <summary>
    /// Numbered from 1, so Photos(2) gives /photos/p1.jpg and /photos/p2.jpg. These are only names;
    /// no files are created.
    /// </summary>
    public static string[] Photos(int n) => Enumerable.Range(1, n).Select(i => $"/photos/p{i}.jpg").ToArray();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>Runs frames until the scene time reaches the given seconds (the first frame at or past it).</summary>
    public void RunUntil(double seconds)
    {
        // Runs at least one frame, even if the time has already been reached. The 1e-9 absorbs
        // rounding, so a scene time a hair under 3 counts as 3 and no extra frame runs.
        do
        {
            Loop.RunFrame();
        }
        while (SceneTime + 1e-9 < seconds);
    }

    /// <summary>Lines that <see cref="Lines"/>, <see cref="Entries"/> and <see cref="Count"/> leave out (none unless set).</summary>
    public Func<string, bool>? Ignored { get; set; }

    public IReadOnlyList<string> Lines
    {
        get
        {
            Log.Flush();
            // Read once into a local, so the null check and the filter use the same delegate.
            var ignored = Ignored;
            return ignored is null ? _capture.Lines : _capture.Lines.Where(l => !ignored(l)).ToList();
        }
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Entries
    {
        get
        {
            Log.Flush();
            var ignored = Ignored;
            return ignored is null ? _capture.Entries : _capture.Entries.Where(e => !ignored(e.Text)).ToList();
        }
    }

    /// <summary>
    /// Counts whole-line, case-sensitive matches, after the Ignored filter.
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);

    public void ClearLog()
    {
        // Flushed first, so lines written before the call cannot turn up after the clear.
        Log.Flush();
        _capture.Clear();
    }

    public void Dispose()
    {
        // The scene is torn down while the log is still open, so anything it logs then has
        // somewhere to go.
        Scene.Teardown();
        Log.Dispose();
    }
}
