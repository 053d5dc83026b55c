using PhotoReel.Platform.Scene;

namespace PhotoReel.Edit;

/// <summary>
/// Keeps the edit on disk as the user makes it: after every frame it reads the screen's choices
/// (<see cref="EditOnScreen.Read"/>, so no control can change one unseen) and, when they differ
/// from the ones written last, hands the edit to the writer: at once after a pause, otherwise once
/// <see cref="SecondsBetweenWrites"/> have passed, so a drag writes a few times a second rather
/// than every frame, and a crash loses at most the change made in that moment.
/// </summary>
public sealed class EditAutosave : Behaviour
{
    /// <summary>The shortest time between two writes, in real seconds.</summary>
    public const double SecondsBetweenWrites = 0.2;

    private readonly EditDocument _document;
    private readonly Func<EditChoices> _read;
    private readonly string _path;
    private readonly EditWriter _writer;
    private readonly Func<double> _wallSeconds;
    private EditChoices _written;
    private double _writtenAt = double.NegativeInfinity;

    /// <param name="document">The edit as the screen started: its photos, its choices, what the program does not know in it.</param>
    /// <param name="read">The screen's choices now.</param>
    /// <param name="path">The file the edit is kept in.</param>
    /// <param name="wallSeconds">Real seconds, for the pace of writes.</param>
    public EditAutosave(EditDocument document, Func<EditChoices> read, string path, EditWriter writer, Func<double> wallSeconds)
    {
        ArgumentNullException.ThrowIfNull(document);
        _document = document;
        _read = read;
        _path = path;
        _writer = writer;
        _wallSeconds = wallSeconds;
        _written = document.Choices;
    }

    /// <summary>The file the edit is kept in.</summary>
    public string Path => _path;

    /// <summary>Edits handed to the writer on this screen.</summary>
    public int Writes { get; private set; }

    protected override void OnAfterFrame()
    {
        var now = _read();
        if (now == _written)
        {
            return;
        }

        var wall = _wallSeconds();
        if (wall - _writtenAt < SecondsBetweenWrites)
        {
            return;
        }

        var edit = _document.Copy();
        edit.Choices = now;
        _writer.Write(_path, edit);
        (_written, _writtenAt) = (now, wall);
        Writes++;
    }
}
