using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>
/// The offer to take the last edit of these photos back: one line saying what it holds and a
/// "Restore" control, on a band over the top of the preview. It belongs to the editing panel, so it
/// goes with it during the export; hidden until there is something to offer.
/// </summary>
public static class RestoreOfferControls
{
    private const float Width = 424;
    private const float Height = 64;
    private const float ButtonWidth = 112;

    public static void Build(Scene scene, ScreenObjects s)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(s);
        var panel = s.BottomUiAllPanel;
        var left = (Style.FrameWidth - Width) / 2f;
        var band = Widgets.Panel(scene, "restoreOffer", panel, new RectLayout(left, Style.PreviewTop + 8 - panel.Rect.Y, Width, Height), Style.Panel.WithAlpha(0.94f), radius: 18, active: false);
        s.RestoreLine = Widgets.Text(scene, "line", band, new RectLayout(14, 0, Width - ButtonWidth - 28, Height), string.Empty, 22, Style.Text, TextAlignment.Left);
        s.Buttons["restoreEdit"] = Widgets.Button(scene, "restoreEdit", band, new RectLayout(Width - ButtonWidth - 8, 8, ButtonWidth, Height - 16), "Restore", Style.Accent, 22);
        s.RestoreOffer = band;
    }
}
