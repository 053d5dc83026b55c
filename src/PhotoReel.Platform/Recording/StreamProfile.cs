namespace PhotoReel.Platform.Recording;

/// <summary>
/// One stream of a recording's file: the codec ffprobe must find, the ffmpeg encoder that makes it
/// and what to install when that encoder is missing; for video the pixel format the encoder writes.
/// </summary>
internal sealed record StreamProfile(string Codec, string Encoder, string MissingEncoderAdvice, string? PixelFormat = null);
