namespace PhotoReel.Platform.Analysis;

/// <summary>What a chosen span starts on.</summary>
public enum SpanStartKind
{
    /// <summary>No beat was found: the span starts on an onset, or at the track's start.</summary>
    NoBeat,

    /// <summary>A beat, not the first of its bar.</summary>
    Beat,

    /// <summary>The first beat of a bar.</summary>
    Downbeat,
}
