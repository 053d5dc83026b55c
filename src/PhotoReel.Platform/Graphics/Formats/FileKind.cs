namespace PhotoReel.Platform.Graphics.Formats;

/// <summary>
/// What a file is, from its first bytes: a photo format the decoder reads, or something else named
/// as a person would name it ("a text file", "an MP4 video"), with what to do about it.
/// </summary>
/// <param name="Name">With its article: "a JPEG photo", "a ZIP archive".</param>
/// <param name="Format">The decoder that reads it, or <see cref="PhotoFormat.None"/>.</param>
/// <param name="Advice">What the user can do about a file that is not read.</param>
/// <param name="IsPicture">A picture in a format that is not read here, rather than something that is no picture at all.</param>
internal sealed record FileKind(string Name, PhotoFormat Format, string Advice, bool IsPicture = false)
{
    /// <summary>Why the file is not shown, as one sentence.</summary>
    public string WhyNotShown() => IsPicture
        ? $"It is {Name}, a format this program does not read: {Advice}."
        : $"It is {Name}, not a photo: {Advice}.";
}
