using System.Net.Security;

namespace PhotoReel.Platform.Audio;

/// <summary>Limits and choices for a <see cref="UrlLoader"/>. The defaults suit the application.</summary>
public sealed record UrlLoaderOptions
{
    /// <summary>Time allowed to open a connection (TCP and TLS).</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A download that receives nothing for this long fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A download (every redirect included) that has not finished after this long fails.</summary>
    public TimeSpan TotalTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Largest download accepted; a local file is read only as far as the decoder's seconds reach.</summary>
    public long MaxBytes { get; init; } = 200L * 1024 * 1024;

    public int MaxRedirects { get; init; } = 8;

    /// <summary>
    /// When true the load is done as soon as decoding has started, and the clip fills while it plays;
    /// otherwise the load is done once the whole file is decoded.
    /// </summary>
    public bool Streaming { get; init; }

    public FfmpegAudioDecoder Decoder { get; init; } = new();

    /// <summary>Lets tests trust their own loopback TLS server.</summary>
    internal RemoteCertificateValidationCallback? CertificateValidation { get; init; }
}
