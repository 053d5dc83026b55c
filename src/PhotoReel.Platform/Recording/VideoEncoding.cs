using System.Globalization;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// How the video encoder spends the recording's bitrate: its speed preset and profile, and the rate
/// control. The bitrate is held over a buffer of <see cref="BufferSeconds"/> (VBV), so a key frame
/// cannot take a much larger share than the frames around it and the picture does not pulse once
/// a second; key frames come exactly every key-frame interval, never also at a cut the encoder
/// thinks it sees (a crossfade's middle), so the spacing of the format holds. Veryfast with High
/// profile: on the same frames it takes ultrafast's SSIM from 0.940 to 0.976 and halves the
/// unevenness of a pan; the slower presets add under 0.005 SSIM for much more encoder time, which
/// the export shares with drawing (bench/picture-quality/settings.sh).
/// </summary>
internal sealed record VideoEncoding(string Preset, string Profile, double BufferSeconds)
{
    /// <summary>The encoder's options for <paramref name="format"/>; <paramref name="preset"/> overrides the usual one.</summary>
    public IEnumerable<string> Arguments(RecordingFormat format, string? preset = null)
    {
        var bitrate = Invariant(format.Bitrate);
        var keyInterval = Invariant(format.KeyFrameInterval);
        return
        [
            "-preset", preset ?? Preset, "-profile:v", Profile,
            "-b:v", bitrate, "-maxrate", bitrate, "-bufsize", Invariant((int)Math.Round(format.Bitrate * BufferSeconds)),
            "-g", keyInterval, "-keyint_min", keyInterval, "-sc_threshold", "0",
        ];
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
