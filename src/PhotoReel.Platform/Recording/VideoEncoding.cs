using System.Globalization;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// How the video encoder spends the recording's bitrate: its speed preset and profile, and the rate
/// control. The bitrate is an average over the video (ABR) with no VBV buffer: x264's VBV with
/// frame threads plans each frame's bits from how far the frames encoding beside it have got, so
/// the same frames encoded twice came out different (8 of 1020 frames alike) and a video's bits
/// hung on the machine's timing; without it the encode is the same every time. Key frames come
/// exactly every key-frame interval, never also at a cut the encoder thinks it sees (a
/// crossfade's middle), so the spacing of the format holds. Veryfast with High profile: on the
/// same frames it takes ultrafast's SSIM from 0.940 to 0.976 and halves the unevenness of a pan;
/// the slower presets add under 0.005 SSIM for much more encoder time, which the export shares
/// with drawing (bench/picture-quality/settings.sh).
/// </summary>
internal sealed record VideoEncoding(string Preset, string Profile)
{
    /// <summary>The encoder's options for <paramref name="format"/>; <paramref name="preset"/> overrides the usual one.</summary>
    public IEnumerable<string> Arguments(RecordingFormat format, string? preset = null)
    {
        var bitrate = Invariant(format.Bitrate);
        var keyInterval = Invariant(format.KeyFrameInterval);
        return
        [
            "-preset", preset ?? Preset, "-profile:v", Profile,
            "-b:v", bitrate,
            "-g", keyInterval, "-keyint_min", keyInterval, "-sc_threshold", "0",
        ];
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
