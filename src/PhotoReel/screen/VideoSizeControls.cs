using PhotoReel.Export;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>
/// The rendering screen's last row: "Video size" and two buttons, 720p and Full HD, the video's
/// size lit in the accent colour. It sits below the progress, so it covers neither the line nor the bar.
/// </summary>
public static class VideoSizeControls
{
    public const float RowTop = 152;
    public const float RowHeight = 44;
    private const float ButtonWidth = 150;

    /// <param name="startExport">What Save video does; a new size starts the export again with it.</param>
    public static VideoSizeChoice Build(Scene scene, ScreenObjects s, Action startExport)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(s);
        var row = scene.CreateObject("videoSize", s.RenderingScreen);
        var width = s.RenderingScreen.Rect.Width - 56;
        row.Rect = new RectLayout(28, RowTop, width, RowHeight);
        Widgets.Text(scene, "caption", row, new RectLayout(0, 0, width - (2 * ButtonWidth) - 16, RowHeight), "Video size", 24, Style.TextDim, TextAlignment.Left);
        var standard = Widgets.Button(scene, "size720p", row, new RectLayout(width - (2 * ButtonWidth) - 8, 0, ButtonWidth, RowHeight), "720p", Style.Tile, 24);
        var fullHd = Widgets.Button(scene, "sizeFullHd", row, new RectLayout(width - ButtonWidth, 0, ButtonWidth, RowHeight), "Full HD", Style.Tile, 24);
        var choice = row.AddComponent(new VideoSizeChoice
        {
            standardButton = standard,
            fullHdButton = fullHd,
            startExport = startExport,
            saving = s.Saving,
        });
        var standardLook = standard.SceneObject.GetComponent<ButtonLook>()!;
        var fullHdLook = fullHd.SceneObject.GetComponent<ButtonLook>()!;
        choice.shown = () =>
        {
            standardLook.Fill = Lit(choice.Size == VideoSizeChoice.Standard);
            fullHdLook.Fill = Lit(choice.Size == VideoSizeChoice.FullHd);
        };
        choice.shown();
        // Once frames are made, starting again at the other size asks first; the current size changes nothing.
        standard.OnClick(() => Choose(s, choice, VideoSizeChoice.Standard, "720p", choice.ChooseStandard));
        fullHd.OnClick(() => Choose(s, choice, VideoSizeChoice.FullHd, "Full HD", choice.ChooseFullHd));
        s.Buttons["size720p"] = standard;
        s.Buttons["sizeFullHd"] = fullHd;
        return choice;
    }

    private static Color Lit(bool current) => current ? Style.Accent : Style.Tile;

    private static void Choose(ScreenObjects s, VideoSizeChoice choice, (int Width, int Height) size, string name, Action choose)
    {
        if (size == choice.Size || !(RecordingController.Instance?.CanStartAgain ?? false))
        {
            choose(); // says why nothing happens
            return;
        }

        s.Guard.ChangeSize(name, choose);
    }
}
