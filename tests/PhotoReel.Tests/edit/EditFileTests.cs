/*
 * Checks EditFile from text to edit and back, against real files in a temporary folder. Most tests
 * start from Full, a complete version 2 document, change a piece of it and compare either the
 * exact text written back or the exact list of problems. A document with any problem here gives no
 * edit, only the messages, so the wording and order of those messages are part of what is tested.
 * The last test goes through Write and Read on disk instead of Parse and Serialize.
 */
using PhotoReel.Edit;
using PhotoReel.Music;
using PhotoReel.Slides;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Edit;

/// <summary>The edit file's one reader and writer: what it keeps, what it upgrades, and every value it refuses, by name.</summary>
public sealed class EditFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder
    /// and none sees another's files.
    /// </summary>
    private readonly TempFolder _dir = new();

    /// <summary>
    /// The photos and the track hold just "x", and the edits naming them still parse with
    /// checkFiles on: the files have to exist, not to be real pictures or sound.
    /// </summary>
    public EditFileTests()
    {
        foreach (var name in new[] { "a.jpg", "b.jpg", "c.jpg", "d.jpg", "song.wav" })
        {
            _dir.Write(name, "x");
        }
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>A full edit as this program writes it, with a field at the top and one in the track that it does not know.</summary>
    private string Full(string? replace = null, string? with = null)
    {
        // With two dollar signs, single braces are plain JSON and only double ones insert a value.
        // Indentation, field order and the final newline matter, since Serialize must give back
        // this very text.
        var text = $$"""
            {
              "version": 2,
              "photos": [
                "{{_dir.File("a.jpg")}}",
                "{{_dir.File("b.jpg")}}",
                "{{_dir.File("c.jpg")}}",
                "{{_dir.File("d.jpg")}}"
              ],
              "theme": "Line CutOff",
              "type": "transition",
              "track": {
                "location": "{{_dir.File("song.wav")}}",
                "start": 42.5,
                "fadeNote": "from the chorus"
              },
              "effect": "fire",
              "text": "Grüße ♥",
              "beatSlider": 6.5,
              "particleSlider": 2.25,
              "framing": "fit",
              "beatCuts": false,
              "zoom": 6,
              "size": "1080x1920",
              "client": {
                "name": "Ada",
                "order": [
                  1,
                  2
                ]
              }
            }

            """;
        // A null "with" deletes the matched piece. If "replace" is not found the text stays valid,
        // and a test expecting a problem then fails instead of passing unnoticed.
        return replace is null ? text : text.Replace(replace, with, StringComparison.Ordinal);
    }

    [Fact]
    public void An_edit_written_back_is_the_file_it_was_read_from_unknown_fields_included()
    {
        var read = EditFile.Parse(Full(), _dir.Path, checkFiles: true);
        Assert.Empty(read.Problems);
        var edit = read.Edit!;
        // Compares all the choices at once; the track's "start" of 42.5 must come back as a start
        // in seconds, and "1080x1920" as a pair of numbers.
        Assert.Equal(new EditChoices("Line CutOff", "transition", _dir.File("song.wav"), new MusicStart(MusicStartMode.Seconds, 42.5), "fire", "Grüße ♥", 6.5f, 2.25f, SlideFraming.Fit, false, 6f, (1080, 1920)), edit.Choices);
        Assert.Equal(Full(), EditFile.Serialize(edit));

        // Changed and written again: the unknown fields stay, the change is in.
        edit.Choices = edit.Choices with { Effect = null, BeatCuts = null, MusicStart = MusicStart.Auto };
        var again = EditFile.Serialize(edit);
        // The expected text is the first one with three values swapped, so "client", "fadeNote"
        // and the place of every field must have stayed as they were. Values set to null are
        // written as null, not left out.
        Assert.Equal(Full().Replace("\"fire\"", "null").Replace("\"beatCuts\": false", "\"beatCuts\": null").Replace("42.5", "\"auto\""), again);
    }

    [Fact]
    public void A_version_1_edit_reads_as_the_video_it_made_then_and_is_written_as_the_current_version()
    {
        // Version 1 named the track alone; its videos restarted it from the beginning and cut on the timetable.
        var v1 = """
            { "version": 1, "photos": ["a.jpg", "b.jpg", "c.jpg", "d.jpg"], "theme": "Simple Fade", "type": "transition",
              "track": "song.wav", "effect": null, "text": "Hi", "beatSlider": 3, "particleSlider": 1, "framing": "cover", }
            """;
        // The photo and track names are relative here and are resolved against the folder passed
        // in. The comma before the closing brace must be accepted as well.
        var read = EditFile.Parse(v1, _dir.Path, checkFiles: true);
        Assert.Empty(read.Problems);
        var edit = read.Edit!;
        Assert.Equal([_dir.File("a.jpg"), _dir.File("b.jpg"), _dir.File("c.jpg"), _dir.File("d.jpg")], edit.Photos);
        // Fields version 1 lacks get fixed values: the Spec music start, beat cuts false, zoom 5
        // and size 720x1280. Beat cuts must be false and not null, since null means on for a clear
        // beat and would change the old video.
        Assert.Equal(new EditChoices("Simple Fade", "transition", _dir.File("song.wav"), MusicStart.Spec, null, "Hi", 3f, 1f, SlideFraming.Cover, false, 5f, (720, 1280)), edit.Choices);
        var written = EditFile.Serialize(edit);
        Assert.Contains("\"version\": 2", written, StringComparison.Ordinal);
        // Reading the upgraded text again must give equal choices, so the filled-in values survive
        // being written out.
        Assert.Equal(edit.Choices, EditFile.Parse(written, _dir.Path, checkFiles: true).Edit!.Choices);
    }

    [Theory]
    [InlineData("\"beatSlider\": 6.5", "\"beatSlider\": \"6\"", "\"beatSlider\" must be a number from 0 to 10, got \"6\"")]
    [InlineData("\"beatSlider\": 6.5", "\"beatSlider\": 11", "\"beatSlider\" must be a number from 0 to 10, got 11")]
    [InlineData("\"particleSlider\": 2.25", "\"particleSlider\": -1", "\"particleSlider\" must be a number from 0 to 3, got -1")]
    [InlineData("\"zoom\": 6", "\"zoom\": 9", "\"zoom\" must be a number from 4.5 to 8, got 9")]
    [InlineData("\"framing\": \"fit\"", "\"framing\": \"stretch\"", "\"framing\" must be \"cover\" or \"fit\", got \"stretch\"")]
    [InlineData("\"beatCuts\": false", "\"beatCuts\": \"yes\"", "\"beatCuts\" must be true, false or null (on for a clear beat), got \"yes\"")]
    [InlineData("\"text\": \"Grüße ♥\"", "\"text\": 12", "\"text\" must be null or a text, got 12")]
    [InlineData("\"start\": 42.5", "\"start\": -2", "\"track.start\" must be \"auto\", \"spec\" or seconds into the track (0 or more), got -2")]
    [InlineData("\"start\": 42.5", "\"start\": \"middle\"", "\"track.start\" must be \"auto\", \"spec\" or seconds into the track (0 or more), got \"middle\"")]
    [InlineData("\"theme\": \"Line CutOff\"", "\"theme\": \"Line Cutof\"", "\"theme\": there is no theme \"Line Cutof\" (did you mean \"Line CutOff\"?)")]
    [InlineData("\"effect\": \"fire\"", "\"effect\": \"fyre\"", "\"effect\": there is no effect \"fyre\" (did you mean \"fire\"?); null is none")]
    [InlineData("\"type\": \"transition\"", "\"type\": \"slideshow\"", "\"type\" must be \"transition\" or \"status\", got \"slideshow\"")]
    [InlineData("\"size\": \"1080x1920\"", "\"size\": \"720x720\"", "\"size\" must be a 9:16 WIDTHxHEIGHT in even pixels such as \"720x1280\" or \"1080x1920\", got \"720x720\"")]
    [InlineData("\"version\": 2", "\"version\": 3", "\"version\" 3 is newer than this program reads (2): the edit was made by a later PhotoReel")]
    [InlineData("\"version\": 2,", "", "\"version\" is missing: an edit file says which version of the edit it holds")]
    [InlineData("b.jpg\"", "missing.jpg\"", "photo 2 \"DIR/missing.jpg\": file not found")]
    [InlineData("song.wav\"", "gone.wav\"", "track \"DIR/gone.wav\": file not found")]
    public void Each_value_it_cannot_use_is_named_with_what_it_must_be(string replace, string with, string problem)
    {
        // Each row breaks one thing in an otherwise valid document, so exactly one problem is
        // expected and a follow-on message would fail the row.
        var read = EditFile.Parse(Full(replace, with), _dir.Path, checkFiles: true);
        Assert.Null(read.Edit);
        // Attribute values must be constants, so a row writes DIR for the folder, which is known
        // only when the test runs.
        Assert.Equal([problem.Replace("DIR", _dir.Path, StringComparison.Ordinal)], read.Problems);
    }

    /// <summary>
    /// Two ways of counting meet here: a wrong entry is named by its zero-based place, photos[1],
    /// while a missing file is named from one, so b.jpg is photo 2.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "an edit is a JSON object, this is an array")]
    [InlineData("{ \"version\": 2, \"photos\": \"a.jpg\" }", "\"photos\" must be a list of photo paths, got \"a.jpg\"")]
    [InlineData("{ \"version\": 2, \"photos\": [\"a.jpg\", 3] }", "\"photos\" (photos[1]) must be a photo's path, got 3")]
    [InlineData("{ \"version\": 2, \"photos\": [] }", "\"photos\": none listed")]
    public void A_document_of_the_wrong_shape_is_named_too(string text, string problem)
    {
        var read = EditFile.Parse(text, _dir.Path, checkFiles: true);
        Assert.Null(read.Edit);
        // The short documents leave out the theme, the track and the rest, yet only the photos
        // problem may be reported.
        Assert.Equal([problem], read.Problems);
    }

    [Fact]
    public void Every_value_out_of_range_and_every_missing_file_is_named_at_once()
    {
        var text = Full("\"zoom\": 6", "\"zoom\": 1").Replace("\"beatSlider\": 6.5", "\"beatSlider\": 40", StringComparison.Ordinal)
            .Replace("c.jpg\"", "lost.jpg\"", StringComparison.Ordinal);
        var read = EditFile.Parse(text, _dir.Path, checkFiles: true);
        // The list is compared in order: beatSlider before zoom, although zoom was replaced first,
        // and the missing photo last, although photos stand above both in the text.
        Assert.Equal(
            ["\"beatSlider\" must be a number from 0 to 10, got 40", "\"zoom\" must be a number from 4.5 to 8, got 1", $"photo 3 \"{_dir.File("lost.jpg")}\": file not found"],
            read.Problems);
    }

    [Fact]
    public void Writing_replaces_the_whole_file_and_leaves_no_temporary_behind()
    {
        var path = _dir.File("edits/e.json");
        var edit = EditFile.Parse(Full(), _dir.Path, checkFiles: true).Edit!;
        EditFile.Write(path, edit);
        edit.Choices = edit.Choices with { Text = "second" };
        // The second write meets an existing file and must replace it; reading back "second" shows
        // that it did.
        EditFile.Write(path, edit);
        Assert.Equal("second", EditFile.Read(path).Edit!.Text);
        // Listed after both writes, so a helper file left by either of them would show up beside
        // e.json.
        Assert.Equal(["e.json"], Directory.GetFiles(_dir.File("edits")).Select(Path.GetFileName));
    }
}
