using System.Collections;
using System.Globalization;
using System.Numerics;
using PhotoReel.HostLink;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Slides;

/// <summary>Turns the user's photo files into sprites and puts them on the slide slots.</summary>
public class ImageController : Behaviour
{
    /// <summary>The slots of a set: photos past the tenth are never shown, so never decoded.</summary>
    private const int SlotsPerSet = 10;

    public static ImageController? Instance;

    public SceneObject? imageCutOff1;
    public SceneObject? imageCutOff2;
    public SceneObject? imageCutOff3;
    public SceneObject? imageCutOff4;
    public SceneObject? imageCutOff5;
    public SceneObject? imageCutOff6;
    public SceneObject? imageCutOff7;
    public SceneObject? imageCutOff8;
    public SceneObject? imageCutOff9;
    public SceneObject? imageCutOff10;
    public SceneObject? imageFade1;
    public SceneObject? imageFade2;
    public SceneObject? imageFade3;
    public SceneObject? imageFade4;
    public SceneObject? imageFade5;
    public SceneObject? imageFade6;
    public SceneObject? imageFade7;
    public SceneObject? imageFade8;
    public SceneObject? imageFade9;
    public SceneObject? imageFade10;
    public SceneObject? imageDissolve1;
    public SceneObject? imageDissolve2;
    public SceneObject? imageDissolve3;
    public SceneObject? imageDissolve4;
    public SceneObject? imageDissolve5;
    public SceneObject? imageDissolve6;
    public SceneObject? imageDissolve7;
    public SceneObject? imageDissolve8;
    public SceneObject? imageDissolve9;
    public SceneObject? imageDissolve10;
    public SceneObject? imageStatus;
    public int totalImage;
    public string[]? Card_splitPath;
    public List<Sprite> Card_GetImages = new();
    private List<Sprite> allSprite = new();
    private readonly Dictionary<int, string> _unopened = new();
    private readonly HashSet<int> _openedBefore = new();

    /// <summary>The decoded photos of the last loading routine, photo 1 first.</summary>
    public IReadOnlyList<Sprite> LoadedSprites => allSprite;

    /// <summary>The slides' framing, which decides how large the photos are decoded; without it they cover the frame.</summary>
    public SlideMotion? Motion { get; set; }

    /// <summary>The size the next slide decode makes of each photo: for the framing shown now and the frame's size.</summary>
    public SlideSize CurrentSlideSize() =>
        SlideDetail.For(Motion?.Framing ?? SlideFraming.Cover, Context.GetService<SlideDecoding>()?.DetailScale ?? 1f);

    /// <summary>Which of the next decode's slides are drawn at a scale that keeps changing, for the framing shown now.</summary>
    public Func<int, int, bool> CurrentSharpening() => SlideDetail.DrawnAtChangingScale(Motion?.Framing ?? SlideFraming.Cover);

    /// <summary>
    /// The photos (0 for photo 1) that the launch checks or an earlier load of this screen opened
    /// and the last load did not, with why: changed, cut or removed since. The export's load finds them.
    /// </summary>
    public IEnumerable<(int Photo, string Path, string Reason)> LostSinceOpened
    {
        get
        {
            var paths = DataController.Instance!.imagesArray!;
            var checkedAtLaunch = Context.GetService<LaunchCheckedPhotos>();
            return _unopened
                .Where(u => _openedBefore.Contains(u.Key) || checkedAtLaunch?.Contains(paths[u.Key]) == true)
                .OrderBy(u => u.Key)
                .Select(u => (u.Key, paths[u.Key], u.Value));
        }
    }

    protected override void OnCreate() => Instance = this;

    /// <summary>
    /// The count is read once, so an array replaced later does not change totalImage by itself. A
    /// missing DataController or array throws here.
    /// </summary>
    protected override void OnFirstFrame() => totalImage = DataController.Instance!.imagesArray!.Length;

    protected override void OnAfterFrame()
    {
        // The device's back key, read as held: the first frame it is down ends the app.
        if (Context.Host.Platform != RuntimePlatform.Android)
        {
            return;
        }

        if (Context.Input.IsKeyDown(Key.Back))
        {
            Context.Host.Quit();
        }
    }

    /// <summary>
    /// Gives null both for a missing file and for bytes that LoadImage rejects, so callers need one
    /// check. A file that exists but cannot be read still throws from ReadAllBytes.
    /// </summary>
    public Texture? LoadTexture(string FilePath)
    {
        if (!File.Exists(FilePath))
        {
            return null;
        }

        var bytes = File.ReadAllBytes(FilePath);
        var texture = new Texture(2, 2);
        return TextureLoader.LoadImage(texture, bytes) ? texture : null;
    }

    public Sprite LoadNewSprite(string FilePath, float PixelsPerUnit)
    {
        var texture = LoadTexture(FilePath);
        if (texture is null)
        {
            // No sprite from a missing texture: the slot shows a card saying the photo could not be opened.
            Log.Write("Couldn't load texture from " + FilePath);
            texture = TextureLoader.Placeholder();
        }

        // The origin here is Vector2.Zero, while LoadAllSprites passes the middle (0.5, 0.5), so
        // sprites from the two paths are not interchangeable where the origin matters.
        return new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), Vector2.Zero, PixelsPerUnit);
    }

    public void GetSelectedImgPath(string? imgPath)
    {
        Log.Write("CallGetImag");
        if (imgPath is null)
        {
            return;
        }

        // Only stores the list and loads nothing: "a?b" becomes "a" and "b". Split returns at
        // least one element, so reading index 0 is valid even for an empty string.
        Card_splitPath = imgPath.Split('?');
        Log.Write("LOLO" + Card_splitPath[0]);
    }

    public void SetFadeImages(string[]? imgPath)
    {
        Log.Write("CallGetImag");
        if (imgPath is null)
        {
            return;
        }

        Card_splitPath = imgPath;
        var slots = new[] { imageFade10, imageFade9, imageFade8, imageFade7, imageFade6, imageFade5, imageFade4, imageFade3, imageFade2, imageFade1 };
        // An empty array has already replaced Card_splitPath, but must leave before index 0 is
        // read. A null one left the old paths in place.
        if (Card_splitPath.Length < 1)
        {
            return;
        }

        Log.Write("LOLO" + Card_splitPath[0]);
        // Slots are listed from 10 down, so three paths fill slots 10, 9 and 8, and paths beyond
        // the tenth are ignored. Each file is read and decoded within this call, so the caller
        // waits for them all.
        for (var row = 0; row < slots.Length && Card_splitPath.Length >= row + 1; row++)
        {
            SetSlot(slots[row], LoadNewSprite(Card_splitPath[row], 100));
        }
    }

    public void EnableStatusImage()
    {
        imageStatus!.SetActive(true);
        Log.Write("image controller status");
        StartRoutine(WaitForLoadingStatus());
    }

    public void EnableSetFadeImages()
    {
        // All ten slots are switched on whatever the photo count; the routine later gives sprites
        // only to those that have a photo.
        ActivateSet(imageFade10, imageFade9, imageFade8, imageFade7, imageFade6, imageFade5, imageFade4, imageFade3, imageFade2, imageFade1);
        Log.Write("image controller fade");
        StartRoutine(WaitForLoadingFade());
    }

    public void EnableSetCutOffImages()
    {
        ActivateSet(imageCutOff10, imageCutOff9, imageCutOff8, imageCutOff7, imageCutOff6, imageCutOff5, imageCutOff4, imageCutOff3, imageCutOff2, imageCutOff1);
        Log.Write("image controller fade");
        StartRoutine(WaitForLoadingCutting());
    }

    public void EnableSetDissolveImages()
    {
        ActivateSet(imageDissolve10, imageDissolve9, imageDissolve8, imageDissolve7, imageDissolve6, imageDissolve5, imageDissolve4, imageDissolve3, imageDissolve2, imageDissolve1);
        Log.Write("image controller fade");
        StartRoutine(WaitForLoadingDissolve());
    }

    private IEnumerator WaitForLoadingStatus()
    {
        yield return new WaitSeconds(0.1f);
        LoadAllSprites(imageStatus);
        SetSlot(imageStatus, allSprite.Count > 0 ? allSprite[0] : NoPhotos());
    }

    private IEnumerator WaitForLoadingFade()
    {
        yield return new WaitSeconds(0.1f);
        LoadAllSprites(imageFade10, imageFade9, imageFade8, imageFade7, imageFade6, imageFade5, imageFade4, imageFade3, imageFade2, imageFade1);
        FillSet(imageFade10, imageFade9, imageFade8, imageFade7, imageFade6, imageFade5, imageFade4, imageFade3, imageFade2, imageFade1);
    }

    private IEnumerator WaitForLoadingCutting()
    {
        yield return new WaitSeconds(0.1f);
        LoadAllSprites(imageCutOff10, imageCutOff9, imageCutOff8, imageCutOff7, imageCutOff6, imageCutOff5, imageCutOff4, imageCutOff3, imageCutOff2, imageCutOff1);
        FillSet(imageCutOff10, imageCutOff9, imageCutOff8, imageCutOff7, imageCutOff6, imageCutOff5, imageCutOff4, imageCutOff3, imageCutOff2, imageCutOff1);
    }

    private IEnumerator WaitForLoadingDissolve()
    {
        yield return new WaitSeconds(0.1f);
        LoadAllSprites(imageDissolve10, imageDissolve9, imageDissolve8, imageDissolve7, imageDissolve6, imageDissolve5, imageDissolve4, imageDissolve3, imageDissolve2, imageDissolve1);
        FillSet(imageDissolve10, imageDissolve9, imageDissolve8, imageDissolve7, imageDissolve6, imageDissolve5, imageDissolve4, imageDissolve3, imageDissolve2, imageDissolve1);
    }

    private static void ActivateSet(params SceneObject?[] topDown)
    {
        foreach (var slot in topDown)
        {
            slot!.SetActive(true);
        }
    }

    /// <summary>
    /// The working step shared by the four routines: a new list, the photos that can be shown on
    /// <paramref name="topDown"/> decoded (all of them in parallel up front, so the frame is as
    /// short as the slowest photo rather than the sum; a list of a thousand would otherwise decode
    /// a thousand), then the per-photo steps in photo order, then the count. The slots about to be
    /// refilled let go of their photos first, within this frame, so that the pixels of the last
    /// load are freed before the new ones are decoded rather than held beside them.
    /// </summary>
    private void LoadAllSprites(params SceneObject?[] topDown)
    {
        allSprite = new List<Sprite>();
        var paths = DataController.Instance!.imagesArray!;
        var count = Math.Min(totalImage, Math.Min(topDown.Length, SlotsPerSet));
        foreach (var slot in topDown.Take(count))
        {
            slot!.GetComponent<Image>()!.OverrideSprite = null;
        }

        var decoded = Context.GetService<SlideDecoding>()!.DecodeAll(paths.Take(count).ToArray(), CurrentSlideSize(), CurrentSharpening());
        _unopened.Clear();
        for (var i = 0; i < count; i++)
        {
            var (texture, error) = i < decoded.Length ? decoded[i] : (null, "no photo");
            if (texture is null)
            {
                Log.Write("Couldn't load texture from " + paths[i]);
                _unopened[i] = error ?? "it cannot be opened";
                texture = TextureLoader.Placeholder();
            }
            else
            {
                _openedBefore.Add(i);
            }

            allSprite.Add(new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f));
            Log.Write("LOLO111" + allSprite.Count.ToString(CultureInfo.InvariantCulture));
        }

        Log.Write("Images " + allSprite.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Photo k goes to slot 10 - k; from photo 5 on only while the count reaches it; the first miss
    /// ends the filling. Without any photo the top slot says so rather than leaving the picture empty.
    /// </summary>
    private void FillSet(params SceneObject?[] topDown)
    {
        if (allSprite.Count == 0)
        {
            SetSlot(topDown[0], NoPhotos());
            return;
        }

        for (var row = 0; row < topDown.Length; row++)
        {
            var guarded = row >= 4;
            if ((guarded && totalImage < row + 1) || row >= allSprite.Count)
            {
                return;
            }

            SetSlot(topDown[row], allSprite[row]);
        }
    }

    private static Sprite NoPhotos()
    {
        var card = TextureLoader.NoPhotosCard();
        return new Sprite(card, new RectF(0, 0, card.Width, card.Height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>
    /// The slot must be assigned and carry an Image, otherwise this throws. Only the override
    /// sprite changes, not the Image's own Sprite.
    /// </summary>
    private static void SetSlot(SceneObject? slot, Sprite sprite) => slot!.GetComponent<Image>()!.OverrideSprite = sprite;
}
