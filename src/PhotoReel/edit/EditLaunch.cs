using PhotoReel.Export;
using PhotoReel.Launcher;
using PhotoReel.Platform.Host;

namespace PhotoReel.Edit;

/// <summary>
/// How an edit and a launch meet. The host's launch data (selectedImages, transitionThemeName,
/// themeType; height and width are only logged) and the command line give the edit a screen opens
/// with; an edit gives a launch its photos, theme, type, track, music start, framing, beat cuts
/// and size, and the rest is laid onto the screen (<see cref="EditOnScreen.Apply"/>).
/// </summary>
public static class EditLaunch
{
    /// <summary>The options an edit holds, so none of them may come with --edit as well.</summary>
    public static readonly string[] HeldOptions = ["--theme", "--type", "--launch", "--music", "--music-start", "--framing", "--beat-sync", "--size"];

    /// <summary>The edit a screen opens with from this launch: its photos, theme and type, the command line's choices, the rest as a new screen has them.</summary>
    public static EditDocument FromLaunch(LaunchOptions options, HostBundle extras)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(extras);
        var edit = new EditDocument
        {
            Photos = [.. extras.GetStringArray("selectedImages") ?? []],
            Theme = extras.GetString("transitionThemeName") ?? string.Empty,
            Type = extras.GetString("themeType") ?? string.Empty,
            Framing = options.Framing,
            BeatCuts = options.BeatSync,
            Size = VideoSizeChoice.Name(options.Size ?? VideoSizeChoice.Standard),
        };
        if (options.Music is { Length: > 0 } music)
        {
            edit.Track = new EditTrack { Location = HostLink.TrackMessage.IsWebAddress(music) ? music : Path.GetFullPath(music), Start = options.MusicStart };
        }

        return edit;
    }

    /// <summary>The edit's launch: what the command line would have said for it.</summary>
    public static void Into(EditDocument edit, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(edit);
        ArgumentNullException.ThrowIfNull(options);
        options.Photos.Clear();
        options.Photos.AddRange(edit.Photos);
        options.Theme = edit.Theme;
        options.Type = edit.Type;
        options.Music = edit.Track?.Location;
        options.MusicStart = edit.Track?.Start ?? Music.MusicStart.Auto;
        options.Framing = edit.Framing;
        options.BeatSync = edit.BeatCuts;
        options.Size = VideoSizeChoice.Parse(edit.Size);
    }

    /// <summary>The launch data of a screen started again with an edit: its photos, theme and type.</summary>
    public static void Into(EditDocument edit, HostBundle extras)
    {
        ArgumentNullException.ThrowIfNull(edit);
        ArgumentNullException.ThrowIfNull(extras);
        extras.PutStringArray("selectedImages", [.. edit.Photos]);
        extras.PutString("transitionThemeName", edit.Theme);
        extras.PutString("themeType", edit.Type);
    }
}
