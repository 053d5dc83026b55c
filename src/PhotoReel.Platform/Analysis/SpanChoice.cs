namespace PhotoReel.Platform.Analysis;

/// <summary>
/// Where a video's music starts in its track, and what the span from there measures: its loudness
/// (the mean of its 1-second loudness, LUFS), its onsets a second, and whether it starts on a
/// downbeat (the first beat of a bar), on another beat, or where no beat was found.
/// </summary>
public sealed record SpanChoice(double StartSeconds, double Loudness, double OnsetsPerSecond, SpanStartKind StartsOn);
