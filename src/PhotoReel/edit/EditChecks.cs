/*
 * Tests an edit's values against the program's tables, ranges and files, and gathers a message for
 * each rule that is broken. Problems runs the checks in a fixed order and none of them stops the
 * next, so one call can report several faults; an empty list means that none was found. InRange
 * adds its own message, while Quoted and Nearest only supply text for messages built in Problems.
 */
using System.Globalization;
using PhotoReel.Effects;
using PhotoReel.Export;
using PhotoReel.Launcher;
using PhotoReel.Screen;
using PhotoReel.Themes;

namespace PhotoReel.Edit;

/// <summary>
/// The values an edit may hold, each checked on its own so that every one that is wrong is named:
/// the names the program knows (theme, effect), the sliders' and the zoom's ranges, the size, and
/// the files (each photo, a track file) being there.
/// </summary>
internal static class EditChecks
{
    /// <summary>
    /// With checkFiles false, no photo or track path is looked up on disk.
    /// </summary>
    public static List<string> Problems(EditDocument edit, bool checkFiles)
    {
        var problems = new List<string>();
        var status = edit.Type == "status";
        if (edit.Type is not ("transition" or "status"))
        {
            problems.Add($"\"type\" must be \"transition\" or \"status\", got \"{Platform.Scene.UserText.Echo(edit.Type)}\"");
        }

        // Only a "status" edit skips the theme check; one with an unknown type is still checked,
        // so both faults can be reported together.
        if (!status && ThemeTable.Find(edit.Theme) is null)
        {
            problems.Add($"\"theme\": there is no theme \"{Platform.Scene.UserText.Echo(edit.Theme)}\"{Nearest(edit.Theme, ThemeTable.All.Select(t => t.Name))}");
        }

        if (edit.Photos.Count == 0)
        {
            problems.Add("\"photos\": none listed");
        }

        // The table has a "none" entry, but an edit expresses that as null, so "none" is refused
        // here and kept out of the suggestions.
        if (edit.Effect is { } effect && !EffectStripEntry.All.Any(e => e.Id == effect && e.Id != "none"))
        {
            problems.Add($"\"effect\": there is no effect \"{Platform.Scene.UserText.Echo(effect)}\"{Nearest(effect, EffectStripEntry.All.Select(e => e.Id).Where(id => id != "none"))}; null is none");
        }

        InRange(problems, "beatSlider", edit.BeatSlider, 0, 10);
        InRange(problems, "particleSlider", edit.ParticleSlider, 0, 3);
        InRange(problems, "zoom", edit.Zoom, 4.5f, 8);
        if (VideoSizeChoice.Parse(edit.Size) is null)
        {
            problems.Add($"\"size\" must be a 9:16 WIDTHxHEIGHT in even pixels such as \"720x1280\" or \"1080x1920\", got \"{Platform.Scene.UserText.Echo(edit.Size)}\"");
        }

        // An empty location is reported here and excluded from the file check below, so it is
        // named once; a null track passes both.
        if (edit.Track is { Location.Length: 0 })
        {
            problems.Add("\"track\": \"location\" is empty; null is no track");
        }

        if (checkFiles)
        {
            for (var i = 0; i < edit.Photos.Count; i++)
            {
                if (Platform.Files.RegularFile.Problem(edit.Photos[i]) is { } missing)
                {
                    problems.Add($"photo {i + 1} {Quoted(edit.Photos[i])}: {missing}");
                }
            }

            // A web address is not looked up as a file.
            if (edit.Track is { Location.Length: > 0 } track && !HostLink.TrackMessage.IsWebAddress(track.Location)
                && Platform.Files.RegularFile.Problem(track.Location) is { } noTrack)
            {
                problems.Add($"track {Quoted(track.Location)}: {noTrack}");
            }
        }

        return problems;
    }

    private static void InRange(List<string> problems, string name, float value, float least, float most)
    {
        // Both bounds are allowed, so a zoom of 4.5 or 8 passes. The negated test also catches
        // NaN, for which every comparison is false.
        if (!(value >= least && value <= most))
        {
            problems.Add(string.Format(CultureInfo.InvariantCulture, "\"{0}\" must be a number from {1} to {2}, got {3}", name, least, most, value));
        }
    }

    private static string Quoted(string path) => "\"" + Platform.Scene.UserText.Path(path) + "\"";

    private static string Nearest(string typed, IEnumerable<string> known)
    {
        var lower = typed.ToLowerInvariant();
        // The known names must not be empty, or there is no best match to measure below.
        // Lower-casing both sides keeps case from counting as a difference.
        var best = known.MinBy(n => EditDistance.Between(lower, n.ToLowerInvariant()))!;
        // The allowed distance is 3, or a third of the name's length if that is more: a 6-letter
        // name allows 3 and a 15-letter one allows 5. Beyond that no suggestion is added.
        return EditDistance.Between(lower, best.ToLowerInvariant()) <= Math.Max(3, best.Length / 3) ? $" (did you mean \"{best}\"?)" : string.Empty;
    }
}
