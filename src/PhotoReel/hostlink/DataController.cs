/*
 * Copies the launch extras of the host's intent into fields that other code reads through the
 * static Instance, and sends requests back to the host through HostBridge. OnCreate has to fill
 * imageSize before GetVideoSeconds runs on the first frame, because the video length is worked out
 * from the photo count alone.
 */
using System.Collections;
using System.Globalization;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.HostLink;

/// <summary>The screen's store of launch data and its door to the host.</summary>
public class DataController : Behaviour
{
    public static DataController? Instance;

    public string[]? imagesArray;
    public string? themeName;
    public string? themeType;
    public int imageSize;
    public int videoSeconds = 15;
    public int height;
    public int width;
    public Canvas? themeUiCanvas;
    public Canvas? bottomUiCanvas;

    protected override void OnCreate()
    {
        // The first instance created stays the shared one; a later one still reads the extras, but
        // into its own fields.
        Instance ??= this;
        var activity = Context.Host.CurrentActivity;
        var intent = activity.Call<HostObject>("getIntent");
        var extras = intent.Call<HostObject>("getExtras");
        imagesArray = extras.Call<string[]?>("getStringArray", "selectedImages");
        themeName = extras.Call<string?>("getString", "transitionThemeName");
        themeType = extras.Call<string?>("getString", "themeType");
        height = extras.Call<int>("getInt", "height");
        width = extras.Call<int>("getInt", "width");

        // A missing photo list ends creation here: imageSize stays 0 and no line is written. The
        // list then reads as empty, so every reader sees no photos rather than failing on it.
        if (imagesArray is null)
        {
            imagesArray = [];
            return;
        }

        imageSize = imagesArray.Length;
        Log.Write("tttt" + themeName + "\n" + imageSize.ToString(CultureInfo.InvariantCulture)
            + height.ToString(CultureInfo.InvariantCulture) + width.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnFirstFrame() => GetVideoSeconds();

    public void GetVideoSeconds()
    {
        // Five to ten photos get four seconds each, so 6 give 24; four get 15. Other counts, 0 for
        // a missing list included, get 20, which replaces the field's initial 15.
        switch (imageSize)
        {
            case 4: videoSeconds = 15; break;
            case 5: videoSeconds = 20; break;
            case 6: videoSeconds = 24; break;
            case 7: videoSeconds = 28; break;
            case 8: videoSeconds = 32; break;
            case 9: videoSeconds = 36; break;
            case 10: videoSeconds = 40; break;
            default:
                videoSeconds = 20;
                Log.Write("Image Size not Decided.");
                break;
        }
    }

    public void OpenMusicActivity() =>
        HostBridge.Call(Context, "selectAudio", videoSeconds.ToString(CultureInfo.InvariantCulture));

    public void OpenShareActivity(string path)
    {
        // The host gets the path before the quit, while its current activity can still be passed
        // along.
        HostBridge.Call(Context, "openShareActivity", path);
        Context.Host.Quit();
    }

    /// <summary>
    /// RecordingController starts this routine by its name as a string, so a rename here must be
    /// made there too.
    /// </summary>
    private IEnumerator StartShareScreenAfterTime(string path)
    {
        yield return new WaitSeconds(3f);
        OpenShareActivity(path);
    }

    public void changeMatchtoHeight()
    {
        var scaler = themeUiCanvas!.SceneObject.GetComponent<CanvasScaler>()!;
        scaler.MatchWidthOrHeight = 1f;
    }
}
