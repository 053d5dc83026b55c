using System.Globalization;
using PhotoReel.HostLink;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Slides;

namespace PhotoReel.Export;

/// <summary>
/// The rendering screen's choice of the video's size, 720p or Full HD. Picking the other size
/// while the video renders throws that render away as leaving would (nothing kept) and starts
/// the export again from its beginning at the new size, as Save video does. The choice holds for
/// the rest of the session: the window keeps drawing at that size.
/// </summary>
public class VideoSizeChoice : Behaviour
{
    public static readonly (int Width, int Height) Standard = (720, 1280);
    public static readonly (int Width, int Height) FullHd = (1080, 1920);

    public Button? standardButton;
    public Button? fullHdButton;

    /// <summary>What Save video does: the export from its beginning.</summary>
    public Action? startExport;

    /// <summary>Brings the buttons' looks up to date with <see cref="Size"/>.</summary>
    public Action? shown;

    public SavingController? saving;

    /// <summary>The video's size now.</summary>
    public (int Width, int Height) Size { get; private set; } = Standard;

    /// <summary>Raised when the size changes, before the export starts again: what is drawn at the frame's size follows it.</summary>
    public event Action<(int Width, int Height)>? SizeChanged;

    /// <summary>The size the screen starts with (--size); nothing restarts.</summary>
    public void StartWith((int Width, int Height) size)
    {
        Size = size;
        shown?.Invoke();
    }

    public void ChooseStandard() => Choose(Standard);

    public void ChooseFullHd() => Choose(FullHd);

    public void Choose((int Width, int Height) size)
    {
        if (size == Size)
        {
            Log.Write("video size: already " + Name(size));
            return;
        }

        var recording = RecordingController.Instance!;
        if (!recording.CanStartAgain)
        {
            Log.Warning("video size: the video is already made or failed; nothing starts again");
            return;
        }

        Log.Write("video size " + Name(size) + ": the render starts again at that size");
        saving?.StopAllRoutines(); // the recording's start, if still to come
        recording.CancelRecording();
        Size = size;
        SizeChanged?.Invoke(size);
        shown?.Invoke();
        startExport?.Invoke();

        // The slide sets load their photos again as the theme restarts; the single photo of a
        // status theme does not, so it is decoded again here at the new size's detail.
        if (DataController.Instance?.themeType == "status")
        {
            ImageController.Instance?.EnableStatusImage();
        }
    }

    /// <summary>Only a render still under way can start again; once the file is finishing, saved or failed the choice rests.</summary>
    protected override void OnFrame()
    {
        var open = RecordingController.Instance?.CanStartAgain ?? false;
        if (standardButton is not null && fullHdButton is not null)
        {
            standardButton.Interactable = open;
            fullHdButton.Interactable = open;
        }
    }

    /// <summary>A size as WIDTHxHEIGHT.</summary>
    public static string Name((int Width, int Height) size) => string.Create(CultureInfo.InvariantCulture, $"{size.Width}x{size.Height}");

    /// <summary>A portrait 9:16 size in even pixels from 360x640 to 2160x3840, written WIDTHxHEIGHT; null for anything else.</summary>
    public static (int Width, int Height)? Parse(string value) =>
        value.Split('x') is [var w, var h]
        && int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out var width)
        && int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out var height)
        && width * 16 == height * 9 && width % 2 == 0 && height % 2 == 0 && width is >= 360 and <= 2160
            ? (width, height)
            : null;
}
