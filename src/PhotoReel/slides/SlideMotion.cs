using PhotoReel.HostLink;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Themes;

namespace PhotoReel.Slides;

/// <summary>
/// Frames the slides: each photo covers the 9:16 frame and moves along its own path while it is
/// on screen (or, framed to fit, shows whole over its blurred copy). The path depends only on
/// the slideshow's clock, which starts with the screen and again when the export restarts the
/// theme, so every export moves alike; it runs after the routines, so a photo placed this frame
/// is framed before it is first drawn.
/// </summary>
public class SlideMotion : Behaviour, IReplayedFromStart
{
    public ImageController? imageController;

    /// <summary>Shows the current framing on the editing panel's toggle; may be absent.</summary>
    public Label? caption;

    /// <summary>The path of each slot's photo; held weakly, so a photo a newer load replaced is not kept for it.</summary>
    private readonly Dictionary<SceneObject, (WeakReference<Sprite> Sprite, float AloneFrom, float AloneTo, FramingPath Path)> _paths = new();
    private (SceneObject? Slot, int Photo)[]? _slots;
    private double _startedAt;

    public SlideFraming Framing { get; set; } = SlideFraming.Cover;

    /// <summary>Seconds on the slideshow's clock.</summary>
    public float ShowTime => (float)(Time.SceneTimeDouble - _startedAt);

    /// <summary>The slideshow starts again from its first photo (the export replays it).</summary>
    public void ReplayFromStart() => _startedAt = Time.SceneTimeDouble;

    public void ToggleFraming() => Framing = Framing == SlideFraming.Cover ? SlideFraming.Fit : SlideFraming.Cover;

    protected override void OnCreate() => _startedAt = Time.SceneTimeDouble;

    protected override void OnAfterFrame()
    {
        if (caption is not null)
        {
            caption.Text = Framing == SlideFraming.Cover ? "Fill" : "Fit";
        }

        var images = imageController;
        if (images is null || DataController.Instance is not { } data)
        {
            return;
        }

        _slots ??= SlotsOf(images);
        var count = Math.Max(1, images.totalImage);
        var t = ShowTime;
        var windows = Context.GetService<TransitionBeats>()?.Active ?? TransitionWindows.Fixed;
        foreach (var (slot, photo) in _slots)
        {
            if (slot is null || !slot.ActiveInHierarchy || slot.GetComponent<Image>() is not { OverrideSprite: { } sprite } image)
            {
                continue;
            }

            var single = slot == images.imageStatus;
            if (!single && photo > Math.Min(count, 10))
            {
                continue;
            }

            var (from, aloneFrom, aloneTo, to) = SlideSchedule.OnScreen(single ? 1 : photo, single ? 1 : count, data.videoSeconds, Time.FixedStepTime, windows);
            var path = PathFor(slot, sprite, photo, (aloneFrom - from) / (to - from), (aloneTo - from) / (to - from));
            if (Framing == SlideFraming.Fit || path.Kind == FramingKind.Fit)
            {
                image.Fit = ImageFit.ContainOverBackdrop;
                image.View = PhotoView.Centred;
                continue;
            }

            image.Fit = ImageFit.Cover;
            image.View = path.At((t - from) / (to - from));
        }
    }

    /// <summary>One path per photo in its slot, planned when the photo arrives there, and again when the cuts move.</summary>
    private FramingPath PathFor(SceneObject slot, Sprite sprite, int photo, float aloneFrom, float aloneTo)
    {
        if (_paths.TryGetValue(slot, out var known) && known.Sprite.TryGetTarget(out var planned) && ReferenceEquals(planned, sprite)
            && known.AloneFrom == aloneFrom && known.AloneTo == aloneTo)
        {
            return known.Path;
        }

        var rect = sprite.Rect;
        var subject = sprite.Texture.Subject ?? new System.Numerics.Vector2(0.5f, 0.5f);
        var path = FramingPath.Plan(rect.Width / rect.Height, SlideDetail.SlotAspect, subject, aloneFrom, aloneTo, preferReverse: photo % 2 == 0);
        _paths[slot] = (new WeakReference<Sprite>(sprite), aloneFrom, aloneTo, path);
        return path;
    }

    /// <summary>Every slot with the photo it holds: slot 10 of each set holds photo 1, slot 1 photo 10.</summary>
    private static (SceneObject? Slot, int Photo)[] SlotsOf(ImageController c) => new (SceneObject?, int)[]
    {
        (c.imageStatus, 1),
        (c.imageFade10, 1), (c.imageFade9, 2), (c.imageFade8, 3), (c.imageFade7, 4), (c.imageFade6, 5),
        (c.imageFade5, 6), (c.imageFade4, 7), (c.imageFade3, 8), (c.imageFade2, 9), (c.imageFade1, 10),
        (c.imageCutOff10, 1), (c.imageCutOff9, 2), (c.imageCutOff8, 3), (c.imageCutOff7, 4), (c.imageCutOff6, 5),
        (c.imageCutOff5, 6), (c.imageCutOff4, 7), (c.imageCutOff3, 8), (c.imageCutOff2, 9), (c.imageCutOff1, 10),
        (c.imageDissolve10, 1), (c.imageDissolve9, 2), (c.imageDissolve8, 3), (c.imageDissolve7, 4), (c.imageDissolve6, 5),
        (c.imageDissolve5, 6), (c.imageDissolve4, 7), (c.imageDissolve3, 8), (c.imageDissolve2, 9), (c.imageDissolve1, 10),
    };
}
