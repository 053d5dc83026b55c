using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Screen;

namespace PhotoReel.Launcher;

/// <summary>One run of the screen: the scene, its host, its clock and the frame loop until the app quits.</summary>
public sealed class ScreenSession
{
    private readonly LaunchOptions _options;
    private readonly Log _log;
    private readonly DesktopHostBridge _bridge;

    public ScreenSession(LaunchOptions options, HostBundle extras, Log log, TextWriter stdout)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _log = log;
        Host = new HostServices(new HostActivity(new HostIntent(extras)));
        _bridge = new DesktopHostBridge(log, stdout, options.NoShare);
        Host.RegisterClass(HostLink.HostBridge.ClassName, _bridge);
        Context = new SceneContext(log, Host);
        Scene = new Scene(Context);
        Objects = ScreenBuilder.Build(Scene);
        IClock clock = options.FixedClock ? new ManualClock() : new RealClock();
        Loop = new FrameLoop(Scene, clock);
    }

    public HostServices Host { get; }

    public SceneContext Context { get; }

    public Scene Scene { get; }

    public ScreenObjects Objects { get; }

    public FrameLoop Loop { get; }

    public DesktopHostBridge Bridge => _bridge;

    /// <summary>Runs frames until the app quits or the scene time passes --quit-after.</summary>
    public int Run()
    {
        while (!Host.QuitRequested)
        {
            Loop.RunFrame();
            if (_options.QuitAfter is { } limit && Context.Time.SceneTimeDouble + 1e-9 >= limit)
            {
                break;
            }
        }

        Scene.Teardown();
        if (_options.Export && _bridge.SharedPath is null)
        {
            _log.Error("the program ended before a video was handed on");
            return ExitCodes.ExportNotHandedOn;
        }

        return ExitCodes.Normal;
    }
}
