using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Launcher;

/// <summary>
/// Files dropped onto the window: 4 to 10 photos start the screen again with them; one photo onto
/// a status theme replaces its photo; an audio file becomes the track.
/// </summary>
public sealed class DroppedFiles(ScreenComposition composition)
{
    /// <summary>Photos dropped for a new screen: the launcher builds it anew with them.</summary>
    public IReadOnlyList<string>? RestartWithPhotos { get; private set; }

    public void Handle(IReadOnlyList<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (files.Count == 0)
        {
            return;
        }

        var log = composition.Context.Log;
        var host = composition.Host;
        var objects = composition.Objects;
        var photos = files.Where(f => ImageDecoder.TryReadSize(f, out _, out _)).ToList();
        var others = files.Except(photos).ToList();
        if (photos.Count is >= 4 and <= 10)
        {
            log.Write($"{photos.Count} photos dropped: the screen starts again with them");
            RestartWithPhotos = photos;
            host.Quit();
            return;
        }

        if (photos.Count == 1 && objects.Theme.themeType == "status")
        {
            var texture = TextureLoader.LoadSlide(photos[0], objects.Images.CurrentSlideSize(), out var error, objects.Images.CurrentSharpening());
            if (texture is null)
            {
                log.Warning($"the dropped photo could not be opened: {photos[0]}: {error}");
            }
            else
            {
                objects.ImageStatus.GetComponent<Image>()!.OverrideSprite = Sprite.Whole(texture, new Vector2(0.5f, 0.5f), 100f);
                log.Write("status photo replaced by " + photos[0]);
            }
        }
        else if (photos.Count > 0)
        {
            log.Warning($"{photos.Count} photos dropped: drop 4 to 10 photos to make a new video, or one onto a status theme");
        }

        if (others.Count > 0)
        {
            host.SendMessage("audio", "GetAudioClip", HostLink.TrackMessage.For(others[0]));
        }
    }
}
