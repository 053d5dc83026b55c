using System.Text.Json;
using System.Text.Json.Serialization;
using PhotoReel.Music;

namespace PhotoReel.Edit;

/// <summary>The edit's music: where the track is and where the video's music starts in it.</summary>
public sealed class EditTrack
{
    /// <summary>A file's absolute path (once read), or an http(s) address.</summary>
    public string Location { get; set; } = string.Empty;

    /// <summary>"auto" (the strongest span), "spec" (the track from its beginning), or seconds into the track.</summary>
    public MusicStart Start { get; set; } = MusicStart.Auto;

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Unknown { get; set; }
}
