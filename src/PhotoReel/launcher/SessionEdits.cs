using PhotoReel.Edit;

namespace PhotoReel.Launcher;

/// <summary>
/// The edit's part in one screen session: the edit it starts with laid onto the screen before its
/// first frame, the screen's edit kept on disk as it changes (in the live window), and the last
/// edit of these photos offered back; taking the offer starts the screen again with it.
/// </summary>
public sealed class SessionEdits
{
    private readonly Func<EditChoices> _read;

    /// <param name="launched">The edit the launch gives (the photos, theme, type and the command line's choices).</param>
    /// <param name="track">The location of the track the screen plays, or will.</param>
    public SessionEdits(ScreenComposition composition, SessionEdit edit, EditDocument launched, Func<string?> track)
    {
        ArgumentNullException.ThrowIfNull(composition);
        ArgumentNullException.ThrowIfNull(edit);
        var s = composition.Objects;
        Document = edit.Start?.Copy() ?? launched;
        if (edit.Start is { } start)
        {
            EditOnScreen.Apply(start.Choices, s);
            var plain = new EditDocument().Choices with { Theme = start.Theme, Type = start.Type, TrackLocation = start.Track?.Location, MusicStart = start.Choices.MusicStart, Size = start.Choices.Size };
            composition.Context.Log.Write("edit laid on: " + (RestoreOffer.Describe(start.Choices, plain) is { Length: > 0 } said ? said : "as a new screen"));
        }

        var opened = Document.Choices;
        Opened = opened;
        _read = () => EditOnScreen.Read(s, opened, track());
        if (edit.KeepIn is { } path && edit.Writer is { } writer)
        {
            Autosave = composition.Scene.CreateObject("edit").AddComponent(new EditAutosave(Document, _read, path, writer, composition.ExportClock.WallSeconds));
        }

        if (edit.Offer is { } offer && RestoreOffer.Show(s, offer.Choices, opened, () =>
        {
            composition.Context.Log.Write("the last edit of these photos is restored");
            RestoreRequested = offer;
            composition.Host.Quit();
        }))
        {
            composition.Context.Log.Write("offered: " + s.RestoreLine.Text);
        }
    }

    /// <summary>The edit as the screen opened: what it was laid on with, or what the launch gives.</summary>
    public EditDocument Document { get; }

    /// <summary>The choices the screen opened with.</summary>
    public EditChoices Opened { get; }

    /// <summary>The screen's choices now.</summary>
    public EditChoices Now => _read();

    /// <summary>Keeps the edit on disk as it changes; null where nothing is kept (a hidden run).</summary>
    public EditAutosave? Autosave { get; }

    /// <summary>The offered edit, once the user took it: the launcher starts the screen again with it.</summary>
    public EditDocument? RestoreRequested { get; private set; }
}
