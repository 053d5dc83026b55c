using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Launcher;

/// <summary>
/// Files dropped onto the window, told apart by their bytes: 4 to 10 photos start the screen again
/// with them (and with a track dropped beside them); one photo onto a status theme replaces its
/// photo; anything else that is no picture is offered as the track. A picture that cannot be
/// opened (a damaged photo) stays a photo, is left out and said; what cannot be used is said on the
/// window's message line.
/// </summary>
public sealed class DroppedFiles(ScreenComposition composition)
{
    /// <summary>Photos dropped for a new screen: the launcher builds it anew with them.</summary>
    public IReadOnlyList<string>? RestartWithPhotos { get; private set; }

    /// <summary>The track message of a track dropped together with those photos, for the new screen.</summary>
    public string? RestartWithTrack { get; private set; }

    /// <summary>What the new screen says first (the pictures of the drop that were left out).</summary>
    public string? RestartMessage { get; private set; }

    public void Handle(IReadOnlyList<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (files.Count == 0)
        {
            return;
        }

        composition.Ui.NoteUserAct();
        var log = composition.Context.Log;
        var objects = composition.Objects;
        var status = objects.Theme.themeType == "status";

        // Each picture is decoded small to find a damaged one now rather than on the new screen.
        var pictures = files.Where(ImageDecoder.IsPictureFile).ToList();
        var problems = pictures.AsParallel().AsOrdered().Select(p => (Path: p, Problem: ImageDecoder.Problem(p))).ToList();
        var photos = problems.Where(p => p.Problem is null).Select(p => p.Path).ToList();
        var refused = problems.Where(p => p.Problem is not null).Select(p => (p.Path, Problem: p.Problem!)).ToList();
        var track = files.Except(pictures).FirstOrDefault();
        foreach (var (path, problem) in refused)
        {
            log.Warning($"the dropped photo could not be opened: {path}: {problem}");
        }

        var said = new List<string>();
        if (refused.Count > 0)
        {
            var (path, problem) = refused[0];
            said.Add($"{Path.GetFileName(path)} cannot be opened: {problem.TrimEnd('.')}" + (refused.Count > 1 ? $" (and {refused.Count - 1} more)." : "."));
        }

        if (photos.Count is >= 4 and <= 10)
        {
            var message = said.Count > 0 ? said[0] : null;
            objects.Guard.ChangePhotos(photos.Count, () =>
            {
                log.Write($"{photos.Count} photos dropped: the screen starts again with them" + (track is null ? string.Empty : ", and the track"));
                RestartWithPhotos = photos;
                RestartWithTrack = track is null ? null : HostLink.TrackMessage.For(track);
                RestartMessage = message;
                composition.Host.Quit();
            });
            return;
        }

        if (status && photos.Count == 1)
        {
            ReplaceStatusPhoto(photos[0], said);
        }
        else if (photos.Count > 0)
        {
            var line = $"{Count(photos.Count)} dropped" + (refused.Count > 0 ? " that can be opened" : string.Empty)
                + (status ? ": drop one photo to show it, or 4 to 10 to make a video" : ": a video needs 4 to 10");
            log.Warning(line);
            said.Add(line + ".");
        }

        if (said.Count > 0)
        {
            objects.Message.Show(string.Join(' ', said));
        }

        if (track is not null)
        {
            objects.Guard.ChangeTrack(HostLink.TrackMessage.For(track));
        }
    }

    private void ReplaceStatusPhoto(string photo, List<string> said)
    {
        var log = composition.Context.Log;
        var images = composition.Objects.Images;
        var texture = TextureLoader.LoadSlide(photo, images.CurrentSlideSize(), out var error, images.CurrentSharpening());
        if (texture is null)
        {
            log.Warning($"the dropped photo could not be opened: {photo}: {error}");
            said.Add($"{Path.GetFileName(photo)} cannot be opened: {error}");
            return;
        }

        composition.Objects.ImageStatus.GetComponent<Image>()!.OverrideSprite = Sprite.Whole(texture, new Vector2(0.5f, 0.5f), 100f);
        log.Write("status photo replaced by " + photo);
    }

    private static string Count(int photos) => photos == 1 ? "1 photo" : $"{photos} photos";
}
