using System.Text.Json;
using PhotoReel.Edit;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Edit;

/// <summary>The edit kept on disk as the screen changes: after a change, a few times a second during a drag, the last change always, nothing without one.</summary>
[Collection("Screen")]
public sealed class EditAutosaveTests
{
    [Fact]
    public void A_drag_is_written_a_few_times_a_second_and_ends_written_as_it_was_left()
    {
        using var dir = new TempFolder();
        var path = dir.File("edits/kept.json");
        var photos = PhotoFiles.Make(dir, 4);
        using var screen = new ScreenHarness(Harness.Extras(photos));
        var s = screen.S;
        var start = new EditDocument { Photos = [.. photos] };
        start.Unknown = new() { ["note"] = JsonSerializer.SerializeToElement("kept as it was") };
        var wall = 0.0;
        var writes = new List<(double At, float Beat)>();
        EditAutosave autosave;
        using (var writer = new EditWriter(screen.H.Log))
        {
            autosave = s.Picture.Scene.CreateObject("edit").AddComponent(new EditAutosave(start, () => EditOnScreen.Read(s, start.Choices, null), path, writer, () => wall));
            screen.H.Frames(30);
            Assert.Equal(0, autosave.Writes); // nothing changed yet

            // A drag of the Beat slider from 2 to 8 over two seconds, then the hand rests.
            for (var f = 0; f < 180; f++)
            {
                if (f < 120)
                {
                    s.BeatSlider.Value = 2f + (6f * f / 119f);
                }

                var before = autosave.Writes;
                screen.H.Frames(1);
                if (autosave.Writes > before)
                {
                    writes.Add((wall, s.BeatSlider.Value));
                }

                wall += 1.0 / 60;
            }
        }

        // At least 0.2 s between two writes, so 10 or 11 over the two seconds, and the rest written.
        Assert.All(writes.Zip(writes.Skip(1)), w => Assert.True(w.Second.At - w.First.At >= EditAutosave.SecondsBetweenWrites - 1e-9));
        Assert.InRange(writes.Count, 10, 12);
        Assert.Equal(8f, writes[^1].Beat);
        Assert.True(writes[^1].At <= (120 / 60.0) + EditAutosave.SecondsBetweenWrites, "the resting value came late");
        var kept = EditFile.Read(path).Edit!;
        Assert.Equal(8f, kept.BeatSlider);
        Assert.Equal(start.Photos, kept.Photos);
        Assert.Equal("kept as it was", kept.Unknown!["note"].GetString());
    }
}
