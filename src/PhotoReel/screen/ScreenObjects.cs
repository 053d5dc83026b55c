using PhotoReel.Export;
using PhotoReel.Effects;
using PhotoReel.HostLink;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Music;
using PhotoReel.Platform.Audio;
using PhotoReel.Slides;
using PhotoReel.Text;
using PhotoReel.Themes;
using PhotoReel.Platform.Analysis;
using PhotoReel.Platform.Particles;
using PhotoReel.Visuals;

namespace PhotoReel.Screen;

/// <summary>Handles on the screen's objects, for the launcher and for tests.</summary>
public sealed class ScreenObjects
{
    public Camera MainCamera { get; set; } = null!;

    /// <summary>The camera whose picture is recorded: it sees the theme layer only.</summary>
    public Camera UiCamera { get; set; } = null!;

    public Camera ZoomCamera { get; set; } = null!;

    public Canvas ThemeCanvas { get; set; } = null!;

    public Canvas BottomCanvas { get; set; } = null!;

    public Canvas OverlayCanvas { get; set; } = null!;

    public DataController Data { get; set; } = null!;

    public BackButtonHandler Back { get; set; } = null!;

    public ImageController Images { get; set; } = null!;

    /// <summary>Frames the slides (cover and move, or fit) on the slideshow's clock.</summary>
    public SlideMotion SlideMotion { get; set; } = null!;

    public ThemeController Theme { get; set; } = null!;

    public AudioController Audio { get; set; } = null!;

    public MusicSource Music { get; set; } = null!;

    public TrackAnalysis TrackAnalysis { get; set; } = null!;

    /// <summary>Whether cuts land on the beat, and the beats to land on.</summary>
    public TransitionBeats TransitionBeats { get; set; } = null!;

    /// <summary>The span of the track the video carries.</summary>
    public MusicSpan MusicSpan { get; set; } = null!;

    /// <summary>The strip that shows the span on the track and moves it.</summary>
    public MusicSpanStrip MusicSpanStrip { get; set; } = null!;

    /// <summary>Brings the "Beat cuts" toggle's label up to date after <see cref="TransitionBeats"/> changed from outside.</summary>
    public Action BeatCutsShown { get; set; } = () => { };

    public MusicPicker MusicPicker { get; set; } = null!;

    /// <summary>The question asked before work is thrown away.</summary>
    public ConfirmPanel Confirm { get; set; } = null!;

    /// <summary>Asks before leaving or starting a render again would throw work away.</summary>
    public WorkGuard Guard { get; set; } = null!;

    /// <summary>The window's line for what went wrong; also a scene service.</summary>
    public MessageLine Message { get; set; } = null!;

    public SavingController Saving { get; set; } = null!;

    public EffectsController Effects { get; set; } = null!;

    public RecordingController Recording { get; set; } = null!;

    /// <summary>The rendering screen's choice of the video's size (720p or Full HD).</summary>
    public VideoSizeChoice SizeChoice { get; set; } = null!;

    public TextPanelController TextPanelController { get; set; } = null!;

    public ParticleText ParticleText { get; set; } = null!;

    public SceneObject ThemeUi { get; set; } = null!;

    /// <summary>The picture: the object that holds all four slide sets and carries the image effect.</summary>
    public SceneObject Picture { get; set; } = null!;

    public SceneObject ImageStatus { get; set; } = null!;

    /// <summary>Slots 1..10 of each set, index 0 = slot 1.</summary>
    public SceneObject[] FadeSlots { get; } = new SceneObject[10];

    public SceneObject[] CutOffSlots { get; } = new SceneObject[10];

    public SceneObject[] DissolveSlots { get; } = new SceneObject[10];

    /// <summary>The ten transition objects by theme name.</summary>
    public Dictionary<string, SceneObject> TransitionObjects { get; } = new(StringComparer.Ordinal);

    public SceneObject BottomUiAllPanel { get; set; } = null!;

    public SceneObject RenderingScreen { get; set; } = null!;

    public SceneObject WaterMark { get; set; } = null!;

    public SceneObject FullScreenSplash { get; set; } = null!;

    public SceneObject TextPanel { get; set; } = null!;

    /// <summary>The offer to restore the last edit of these photos: its band, hidden until there is one.</summary>
    public SceneObject RestoreOffer { get; set; } = null!;

    /// <summary>The offer's line: what the last edit holds.</summary>
    public Label RestoreLine { get; set; } = null!;

    public TextField TextField { get; set; } = null!;

    public SceneObject ParticleTextObject { get; set; } = null!;

    public Label OverlayText { get; set; } = null!;

    public Dictionary<string, Button> Buttons { get; } = new(StringComparer.Ordinal);

    /// <summary>The effect strip's highlight frames, by effect identifier ("none" included).</summary>
    public Dictionary<string, SceneObject> Borders { get; } = new(StringComparer.Ordinal);

    public Slider BeatSlider { get; set; } = null!;

    public Slider ParticleSlider { get; set; } = null!;

    public ScrollStrip EffectStrip { get; set; } = null!;

    public SceneObject Decorations { get; set; } = null!;

    public SceneObject MusicSourceObject { get; set; } = null!;

    public AnimationPlayer ThemeAnimation { get; set; } = null!;

    public Label RenderingStatus { get; set; } = null!;

    public BeatAnalyser BeatAnalyser { get; set; } = null!;

    /// <summary>The rising sparkles over the theme layer, driven by <see cref="ParticleSpeed"/>.</summary>
    public ParticleSystem Sparkles { get; set; } = null!;

    public ParticleSpeedController ParticleSpeed { get; set; } = null!;

    public BeatDetection BeatDetection { get; set; } = null!;

    public BeatDetectionTransition BeatDetectionTransition { get; set; } = null!;

    public HoliBeatDetection HoliBeatDetection { get; set; } = null!;

    public RamParticleSpeed RamParticleSpeed { get; set; } = null!;

    public NavratriBeatDetection NavratriBeatDetection { get; set; } = null!;

    public BeatDetectionDemo BeatDetectionDemo { get; set; } = null!;

    /// <summary>The equaliser strip's bars, left to right.</summary>
    public List<BarVisualizer> Bars { get; } = new();

    public DiskRoation Disk { get; set; } = null!;

    public PendulumLeft PendulumLeft { get; set; } = null!;

    public PendulumRight PendulumRight { get; set; } = null!;

    public ZoomInZoomOut Breath { get; set; } = null!;

    public cameraZoomController CameraZoom { get; set; } = null!;
}
