using PhotoReel.Music;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>
/// The music strip at the top of the editing screen, where the title sits until a track is
/// analysed: the track's energy with the video's span on it, to drag. Part of the editing panel,
/// so it goes with the panel during the export.
/// </summary>
public static class MusicSpanStripBuilder
{
    public static MusicSpanStrip Build(Scene scene, ScreenObjects s)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(s);
        var panel = s.BottomUiAllPanel;
        var root = Widgets.Panel(scene, "musicSpan", panel, new RectLayout(100, 14 - panel.Rect.Y, 604, 72), Style.Tile, radius: 14);
        var stripObject = scene.CreateObject("musicSpanStrip", root);
        stripObject.Rect = new RectLayout(10, 6, 584, 40);
        var strip = stripObject.AddComponent(new SpanStrip());
        var envelopeObject = scene.CreateObject("envelope", stripObject);
        envelopeObject.Rect = new RectLayout(0, 0, 584, 40);
        var envelope = envelopeObject.AddComponent(new Image { Color = Style.TextDim });

        // Over the bars: the span, tinted and outlined.
        var window = Widgets.Panel(scene, "window", stripObject, new RectLayout(0, -3, 40, 46), Style.AccentSoft, radius: 6);
        window.AddComponent(new OutlineLook { Radius = 6, Thickness = 3 });
        var times = Widgets.Text(scene, "times", root, new RectLayout(10, 46, 584, 24), string.Empty, 17, Style.Text);
        return s.BottomCanvas.SceneObject.AddComponent(new MusicSpanStrip
        {
            trackAnalysis = s.TrackAnalysis,
            musicSpan = s.MusicSpan,
            strip = strip,
            envelope = envelope,
            window = window,
            times = times,
            root = root,
            title = s.BottomCanvas.SceneObject.FindChild("title"),
        });
    }
}
